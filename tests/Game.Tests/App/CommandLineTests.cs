namespace Featherdrop.Game.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". The -7 after --seed must be taken as its
        // value, although it starts with a dash. The parser's error is passed as the assertion's
        // message, so a refusal shows its reason.
        Assert.True(CommandLine.TryParse(
            ["--headless", "--seconds", "2.5", "--data-dir=/tmp/d", "--offline", "--seed", "-7", "--report", "r.json", "--autoplay", "--ads", "fill=0.5"],
            out var o, out var error), error);
        // The whole object is compared, so an option that was not given must have kept its
        // default.
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Seconds = 2.5, DataDirectory = "/tmp/d", Offline = true, Seed = -7, ReportFile = "r.json", Autoplay = true,
            Ads = "fill=0.5",
        }, o);

        Assert.True(CommandLine.TryParse(["--screenshot", "shot.png", "--frames=30", "--audio-out", "run.wav"], out o, out error), error);
        Assert.Equal(("shot.png", 30, "run.wav"), (o.ScreenshotFile, o.Frames, o.AudioOutFile));
        Assert.True(CommandLine.TryParse(["--store-shots", "store", "--frames", "90", "--seed", "3"], out o, out error), error);
        Assert.Equal(("store", 90, 3), (o.StoreShotsFolder, o.Frames, o.Seed));
        // --audio-out is accepted with --headless as well as without it, unlike --screenshot and
        // --store-shots, which the next test sees refused there.
        Assert.True(CommandLine.TryParse(["--headless", "--audio-out=run.wav"], out o, out error), error);
        Assert.Equal("run.wav", o.AudioOutFile);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'. Run with --help to see the options.")]
    [InlineData("--seconds", "--seconds needs a value.")]
    [InlineData("--seconds --headless", "--seconds needs a value.")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--data-dir=", "--data-dir needs a value.")]
    [InlineData("--headless=yes", "--headless takes no value.")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; it cannot be used with --headless.")]
    [InlineData("--frames 10", "--frames only goes with --screenshot or --store-shots.")]
    [InlineData("--store-shots", "--store-shots needs a value.")]
    [InlineData("--store-shots --frames 10", "--store-shots needs a value.")]
    [InlineData("--headless --store-shots shots", "--store-shots needs the window; it cannot be used with --headless.")]
    [InlineData("--store-shots shots --screenshot a.png", "--store-shots and --screenshot cannot be used together.")]
    [InlineData("--store-shots shots --seconds 5", "--seconds does not go with --store-shots, which quits when its pictures are saved.")]
    [InlineData("--store-shots shots --frames 0", "--frames needs a positive whole number, not '0'.")]
    [InlineData("--ads", "--ads needs a value.")]
    [InlineData("--ads fill=2", "--ads: ad fill rate must be a number from 0 to 1, not '2'.")]
    [InlineData("--ads=latency=-1", "--ads: ad latency must be a number of seconds from 0 to 3600, not '-1'.")]
    [InlineData("--ads fail=popup", "--ads: ad kind must be banner, interstitial, rewarded or rewarded-interstitial, not 'popup'.")]
    [InlineData("--audio-out", "--audio-out needs a value.")]
    [InlineData("--audio-out=", "--audio-out needs a value.")]
    [InlineData("stray", "Unknown option 'stray'. Run with --help to see the options.")]
    public void A_bad_command_line_is_refused_with_a_clear_message(string line, string message)
    {
        // Splitting on single spaces means a case can't contain a value with a space in it.
        // "--data-dir=" stays one argument with an empty value.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1366X768", 1366, 768)]
    [InlineData("90x160", 90, 160)]          // the smallest window
    [InlineData("8192x8192", 8192, 8192)]    // the largest
    [InlineData("0540x0960", 540, 960)]
    public void A_window_size_is_width_x_height_within_the_windows_bounds(string size, int width, int height)
    {
        Assert.True(CommandLine.TryParse(["--window", size], out var o, out var error), error);
        Assert.Equal((width, height), o.Window);
        Assert.True(CommandLine.TryParse([$"--window={size}", "--screenshot", "a.png"], out o, out error), error);
        Assert.Equal((width, height), o.Window);
    }

    [Theory]
    [InlineData("89x160")]
    [InlineData("90x159")]
    [InlineData("8193x600")]
    [InlineData("600x8193")]
    [InlineData("0x0")]
    [InlineData("-540x960")]
    [InlineData("+540x960")]
    [InlineData("540x")]
    [InlineData("x960")]
    [InlineData("540")]
    [InlineData("540x960x2")]
    [InlineData("540*960")]
    [InlineData("540 x 960")]
    [InlineData("540.5x960")]
    [InlineData("99999999999x960")]
    [InlineData("５４０x960")]               // digits of another script
    [InlineData("540x960\u001b[2J")]     // a terminal escape: quoted escaped
    public void A_bad_window_size_is_one_usage_line_naming_the_bounds(string size)
    {
        Assert.False(CommandLine.TryParse(["--window", size], out _, out var error));
        Assert.Equal($"--window needs a size such as 540x960, from 90x160 to 8192x8192, not '{Featherdrop.Platform.Text.Quoted.Text(size)}'.", error);
        Assert.DoesNotContain('\u001b', error);
    }

    [Theory]
    [InlineData("--window", "--window needs a value.")]
    [InlineData("--window --headless", "--window needs a value.")]
    [InlineData("--headless --window 540x960", "--window needs the window; it cannot be used with --headless.")]
    [InlineData("--store-shots s --window 540x960", "--window does not go with --store-shots, which draws its pictures at the store sizes.")]
    public void The_window_size_goes_only_where_a_window_opens_for_a_player(string line, string message)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    // Past the bound a headless run would never end: 1e18 seconds are thirty billion years of frames.
    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("inf")]
    [InlineData("864000.5")]
    [InlineData("1e18")]
    [InlineData("1e308")]
    [InlineData("1e309")]
    public void Seconds_out_of_range_are_one_usage_line_naming_the_bound(string seconds)
    {
        Assert.False(CommandLine.TryParse(["--headless", "--seconds", seconds], out _, out var error));
        Assert.Equal($"--seconds needs a number of seconds above 0 and at most 864000 (ten days), not '{seconds}'.", error);
    }

    [Fact]
    public void Ten_days_is_the_longest_run_taken_and_the_help_says_so()
    {
        Assert.Equal(864000, LaunchOptions.MaxSeconds);
        foreach (var (text, value) in new[] { ("864000", 864000.0), ("8.64e5", 864000.0), ("0.001", 0.001) })
        {
            Assert.True(CommandLine.TryParse(["--headless", $"--seconds={text}"], out var o, out var error), error);
            Assert.Equal(value, o.Seconds);
        }
        Assert.Contains("at most 864000 (ten days", CommandLine.Usage);

        // The executable itself: one line, exit 2, nothing played.
        var run = GameProcess.Run("--headless", "--offline", "--seconds", "1e18", "--data-dir", Path.Combine(Path.GetTempPath(), "featherdrop-never-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(CommandLine.BadUsageExitCode, run.Code);
        Assert.Equal("--seconds needs a number of seconds above 0 and at most 864000 (ten days), not '1e18'.", Assert.Single(run.Errors));
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void Version_prints_the_name_and_the_builds_version_alone_and_exits_0()
    {
        // The build's version is the assembly's informational version, its commit dropped.
        var built = typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion.Split('+')[0];
        Assert.Matches(@"^\d+\.\d+\.\d+", built);
        Assert.Equal($"Featherdrop {built}", CommandLine.VersionLine);
        Assert.Contains("--version", CommandLine.Usage);

        // Before anything else: no data folder is made, no display is asked for.
        var folder = Path.Combine(Path.GetTempPath(), "featherdrop-never-" + Guid.NewGuid().ToString("N"));
        var run = GameProcess.Run("--version", "--data-dir", folder);
        Assert.Equal((0, $"Featherdrop {built}\n"), (run.Code, run.Out.Replace("\r", "")));
        Assert.Empty(run.Errors);
        Assert.False(Directory.Exists(folder));

        Assert.False(CommandLine.TryParse(["--version=1"], out _, out var error));
        Assert.Equal("--version takes no value.", error);
    }

    [Fact]
    public void A_headless_run_exits_cleanly_and_writes_its_report()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-app-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "out"));
            var report = Path.Combine(dir.FullName, "out", "report.json");
            var code = GameApp.Run(new LaunchOptions { Headless = true, Seconds = 1, DataDirectory = dir.FullName, ReportFile = report },
                TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            Assert.Contains("\"frames\": 60,", File.ReadAllText(report));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "logs", GameApp.LogFileName)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("missing/report.json", "the folder")]
    [InlineData("missing/deeper/report.json", "the folder")]
    [InlineData("taken", "is a folder")]
    public void A_report_that_cannot_be_written_where_asked_stops_the_start_with_one_line_before_anything_is_made_or_played(string report, string says)
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-report-place-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "taken"));
            var data = Path.Combine(dir.FullName, "data");
            var errors = new StringWriter();
            var output = new StringWriter();

            var code = GameApp.Run(new LaunchOptions { Headless = true, Seconds = 1, DataDirectory = data, ReportFile = Path.Combine(dir.FullName, report) },
                output, errors);

            Assert.Equal(CommandLine.BadUsageExitCode, code);
            var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("--report: ", line);
            Assert.Contains(says, line);
            Assert.Equal("", output.ToString());
            // Neither the report's folder nor the data folder was made: the start never began.
            Assert.Equal(["taken"], Directory.GetFileSystemEntries(dir.FullName).Select(Path.GetFileName));
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir.FullName, "taken")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_autoplay_report_names_every_figure_and_the_same_seed_gives_the_same_run()
    {
        // Each call uses a new data folder, so nothing saved by the first run can change the
        // second.
        string RunOnce()
        {
            var dir = Directory.CreateTempSubdirectory("featherdrop-report-");
            try
            {
                var report = Path.Combine(dir.FullName, "report.json");
                var code = GameApp.Run(new LaunchOptions { Headless = true, Autoplay = true, Seconds = 40, Seed = 3, DataDirectory = dir.FullName, ReportFile = report },
                    TextWriter.Null, TextWriter.Null);
                Assert.Equal(0, code);
                return File.ReadAllText(report);
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }

        var first = RunOnce();
        // The key is searched with its quotes and colon, so "levels_completed" can't stand in for
        // "level".
        foreach (var key in (string[])["game_seconds", "wall_seconds", "frames", "physics_steps", "levels_completed", "deaths", "restarts",
                     "coins", "level", "poo_hits", "walker_in_view_fraction", "log_info", "log_warnings", "log_errors", "exceptions", "alloc_bytes_per_frame", "peak_scene_objects", "longest_frame_ms"])
            Assert.Contains($"\"{key}\":", first);
        Assert.Contains("\"log_errors\": 0,", first);
        Assert.Contains("\"exceptions\": 0,", first);

        // Drops the two figures that depend on the speed of the machine. This relies on the report
        // having one figure to a line. Everything else must match exactly, alloc_bytes_per_frame
        // included.
        static string WithoutWallTime(string json) =>
            string.Join('\n', json.Split('\n').Where(line => !line.Contains("wall_seconds") && !line.Contains("longest_frame_ms")));
        Assert.Equal(WithoutWallTime(first), WithoutWallTime(RunOnce()));
    }

    [Fact]
    public void An_unusable_data_folder_is_a_usage_error()
    {
        // This creates a real file, so a folder beneath it can't be made, whatever rights the test
        // runs with.
        var file = Path.GetTempFileName();
        try
        {
            var errors = new StringWriter();
            var code = GameApp.Run(new LaunchOptions { Headless = true, Seconds = 1, DataDirectory = Path.Combine(file, "sub") }, TextWriter.Null, errors);
            Assert.Equal(CommandLine.BadUsageExitCode, code);
            Assert.StartsWith($"The data folder '{Path.Combine(file, "sub")}' can't be used", errors.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_headless_run_writes_its_sound_for_the_whole_run_and_an_unwritable_file_stops_it_at_start()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-wav-");
        try
        {
            var wav = Path.Combine(dir.FullName, "run.wav");
            var data = Path.Combine(dir.FullName, "data");
            var code = GameApp.Run(new LaunchOptions { Headless = true, Seconds = 2, Seed = 7, DataDirectory = data, AudioOutFile = wav },
                TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            // The sum is 176,444 bytes. An exact length shows that the sound follows game time,
            // not the time the run took, and that the file is complete when Run returns.
            Assert.Equal(44 + 2 * 44100 * 2, new FileInfo(wav).Length);

            // A folder that does not exist is not made: the run stops before it writes anything.
            var errors = new StringWriter();
            // Not created here, so a log file found in it later could only come from the refused
            // run.
            var fresh = Path.Combine(dir.FullName, "fresh");
            var missing = Path.Combine(dir.FullName, "nowhere", "run.wav");
            code = GameApp.Run(new LaunchOptions { Headless = true, Seconds = 1, DataDirectory = fresh, AudioOutFile = missing }, TextWriter.Null, errors);
            Assert.Equal(CommandLine.BadUsageExitCode, code);
            // Dropping empty entries removes the piece after the final line break; exactly one
            // line of text must remain.
            var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"The sound file '{missing}' can't be written", line);
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "nowhere")));
            // No log file means that the sound file is tried before logging to the data folder
            // starts.
            Assert.False(File.Exists(Path.Combine(fresh, "logs", GameApp.LogFileName)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
