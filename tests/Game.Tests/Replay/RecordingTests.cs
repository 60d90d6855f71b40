/*
 * Runs the game with the test's own folders and reads back what it left on disk. In-process runs
 * go through GameApp.Run; a signal, or a replay of a written recording, needs a separate process
 * from GameProcess. The test framework builds a fresh instance for each test, so the temporary
 * folder, and the data folder below it, carry state from one run to the next within a test but not
 * between tests. Results are checked from two sides, the stored best distance through
 * SettingsStore and the recording through ReplayReader, which must agree.
 */
using System.Runtime.InteropServices;
using Featherdrop.Game.Tests.App;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;
using Featherdrop.Replay;

namespace Featherdrop.Game.Tests.Replay;

/// <summary>
/// Where recordings are written: --record only into a folder that exists and never through a
/// link, whole after a signal too; the best run in the data folder, replaced only when an
/// attempt goes farther than the stored best distance.
/// </summary>
public sealed class RecordingTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-recording-tests-");

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_dir.FullName, name);
    /// <summary>
    /// Names the folder without creating it. The refusal test relies on that: if the folder exists
    /// afterwards, a game was started.
    /// </summary>
    private string Data => PathOf("data");
    private string BestRunFile => BestRun.PathIn(Data);

    /// <summary>
    /// Plays a headless autoplay run in this process and fails with the game's own error output on
    /// a nonzero exit code. Calls within one test share the data folder, so a later run meets the
    /// best distance and the best-run file an earlier one left.
    /// </summary>
    private void Play(int seed, double seconds = 120)
    {
        var errors = new StringWriter();
        var code = GameApp.Run(new LaunchOptions { Headless = true, Autoplay = true, Seconds = seconds, Seed = seed, DataDirectory = Data }, new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
    }

    private int StoredBest() => WithSettings(s => s.GetInt(RunRecord.BestDistanceKey, 0));

    /// <summary>
    /// Opens a fresh store for each call and disposes it before returning, so the test holds no
    /// store open while a game runs. Callbacks that just write return a dummy 0 to fit the
    /// signature.
    /// </summary>
    private T WithSettings<T>(Func<SettingsStore, T> use)
    {
        using var settings = new SettingsStore(Data, new Log());
        return use(settings);
    }

    private static ReplayFile Load(string path)
    {
        Assert.True(ReplayReader.TryLoad(path, out var file, out var error), error);
        return file;
    }

    [Fact]
    public void The_best_run_is_kept_replaced_only_when_beaten_and_replays_to_its_end()
    {
        // A first run: its farthest attempt is the best, and the file holds the run up to its end.
        Play(seed: 3);
        var best = StoredBest();
        Assert.True(best > 0);
        // The raw bytes are the baseline for the two later runs: equal after a run that doesn't
        // beat the best, different after one that does.
        var first = File.ReadAllBytes(BestRunFile);
        var kept = Load(BestRunFile);
        Assert.Equal(best, kept.End.Distance);
        // The attempt's start is counted from 1 and can't lie past the last recorded frame.
        Assert.InRange(kept.End.AttemptStart, 1, kept.End.Frames);
        // A leftover .tmp file would mean that a write was begun and not finished or cleaned up.
        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        var replay = GameProcess.Run("--headless", "--replay", BestRunFile);
        Assert.True(replay.Code == 0, replay.Out + string.Join("\n", replay.Errors));

        // Not beaten: a best far beyond any attempt leaves the file as it was.
        WithSettings(s => { s.SetInt(RunRecord.BestDistanceKey, 1_000_000); return 0; });
        Play(seed: 4);
        Assert.Equal(first, File.ReadAllBytes(BestRunFile));

        // Beaten: the file is the new run's.
        WithSettings(s => { s.SetInt(RunRecord.BestDistanceKey, 1); return 0; });
        // With the stored best lowered to 1, an attempt of this run beats it. The seed read back
        // below shows that the file is this run's and not merely a changed one.
        Play(seed: 5);
        var beaten = Load(BestRunFile);
        Assert.NotEqual(first, File.ReadAllBytes(BestRunFile));
        Assert.Equal(StoredBest(), beaten.End.Distance);
        Assert.Equal("5", beaten.ConfigValue("seed"));
    }

    [Fact]
    public void A_link_in_place_of_the_best_run_is_replaced_never_written_through()
    {
        Directory.CreateDirectory(Data);
        var outside = PathOf("outside.txt");
        File.WriteAllText(outside, "mine");
        // The data folder has to exist before the link can be made in it. No best distance is
        // stored yet, so the run that follows has a best run to write.
        File.CreateSymbolicLink(BestRunFile, outside);

        Play(seed: 3);

        Assert.Equal("mine", File.ReadAllText(outside));
        // An untouched target alone would also fit a run that wrote nothing; the link must be gone
        // and a loadable recording stand in its place.
        Assert.False(Featherdrop.Platform.Files.RegularFile.IsLink(BestRunFile));
        Assert.Equal(StoredBest(), Load(BestRunFile).End.Distance);
    }

    public static TheoryData<string, string> RecordRefusals => new()
    {
        { "missing-folder", "the folder '" },
        { "folder", "is a folder; name a file to write the recording to" },
        { "link", "is a symbolic link; the recording is written only as a plain file, never through a link" },
    };

    [Theory]
    [MemberData(nameof(RecordRefusals))]
    public void A_recording_is_written_only_where_asked_as_a_plain_file_in_a_folder_that_exists(string kind, string says)
    {
        // The "link" kind takes the last arm, which yields just a path; the link itself is made
        // below.
        var path = kind switch
        {
            "missing-folder" => PathOf("nowhere/run.fdreplay"),
            "folder" => Directory.CreateDirectory(PathOf("run.fdreplay")).FullName,
            _ => PathOf("run.fdreplay"),
        };
        // The link's target doesn't exist, so finding it at the end of the test would prove that
        // the recording was written through the link.
        if (kind == "link") File.CreateSymbolicLink(path, PathOf("elsewhere.fdreplay"));
        var errors = new StringWriter();

        var code = GameApp.Run(new LaunchOptions { Headless = true, Seconds = 1, DataDirectory = Data, RecordFile = path }, new StringWriter(), errors);

        Assert.Equal(CommandLine.BadUsageExitCode, code);
        // Assert.Single demands exactly one non-empty line of error output, and its text is then
        // searched for the reason.
        Assert.Contains(says, Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(Data)); // nothing was started
        Assert.False(File.Exists(PathOf("elsewhere.fdreplay")));
    }

    [Theory]
    [InlineData("--record", "a.fdreplay", "--soak", null, "--record does not go with --soak")]
    [InlineData("--replay", "a.fdreplay", "--seed", "3", "--seed does not go with --replay")]
    [InlineData("--replay", "a.fdreplay", "--autoplay", null, "--autoplay does not go with --replay")]
    [InlineData("--replay", "a.fdreplay", "--data-dir", "d", "--data-dir does not go with --replay")]
    public void Options_that_would_change_a_replay_or_a_recording_are_refused(string option, string value, string other, string? otherValue, string says)
    {
        // A null second value marks an option that takes none, such as --soak, so it must not
        // reach the parser as an argument.
        string[] args = otherValue is null ? [option, value, other] : [option, value, other, otherValue];
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.StartsWith(says, error);
    }

    /// <summary>
    /// The two signals differ in exit code, 0 for SIGTERM and a code of its own for SIGINT, but
    /// both must leave a recording that loads and replays.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 0)]
    [InlineData(PosixSignal.SIGINT, StopSignals.InterruptedExitCode)]
    public void A_signal_during_a_recording_leaves_a_whole_file_that_replays(PosixSignal signal, int code)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = PathOf("signalled.fdreplay");
        // 86400 seconds is a whole day of play, so the run can't reach its end before the signal
        // comes.
        using var game = GameProcess.Start("--headless", "--autoplay", "--seconds", "86400", "--seed", "9", "--data-dir", Data, "--record", path);
        // Looks for the line every 20 ms for up to 60 seconds. The step fails at once with the
        // error output if the process exits early, instead of waiting out the time.
        Pump.Until(() => game.ErrorLines.Any(l => l.Contains("STATCOUNTER", StringComparison.Ordinal)), "the game scene never came",
            step: () => Assert.False(game.HasExited, string.Join("\n", game.ErrorLines)), seconds: 60, pauseMs: 20);
        Thread.Sleep(500); // well into the run

        game.Signal(signal);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"the game kept running after {signal}");
        Assert.Equal(code, game.ExitCode);
        var file = Load(path);
        // Rules out a file that is whole but holds next to nothing, which would replay without
        // proving much.
        Assert.True(file.End.Frames > 100);
        var replay = GameProcess.Run("--headless", "--replay", path);
        Assert.True(replay.Code == 0, replay.Out + string.Join("\n", replay.Errors));
        // The same number on both sides: the replay must play through to the last recorded frame,
        // not stop at a part that matched.
        Assert.Contains($"{file.End.Frames} of {file.End.Frames} frames", replay.Out);
        Assert.Contains("Matched the recording", replay.Out);
    }
}
