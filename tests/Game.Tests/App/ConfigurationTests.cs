using Featherdrop.Configuration;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Game.Tests.App;

public sealed class ConfigurationTests : IDisposable
{
    /// <summary>
    /// A text distinctive enough to search for in messages and printed settings, where it must not
    /// turn up.
    /// </summary>
    private const string Secret = "s3cret-Pa55";
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-config-");

    private string Shipped => Path.Combine(_dir.FullName, "shipped.json");
    /// <summary>
    /// This file and the secrets file don't exist until a test writes them, and loading succeeds
    /// without them.
    /// </summary>
    private string User => Path.Combine(_dir.FullName, "user.json");
    private string Secrets => Path.Combine(_dir.FullName, "secrets.json");

    /// <summary>
    /// Works on a copy, so tests can overwrite or delete the shipped file without touching the one
    /// beside the test program.
    /// </summary>
    public ConfigurationTests() =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, ConfigurationSources.FileName), Shipped);

    public void Dispose() => _dir.Delete(recursive: true);

    private ConfigurationSources Sources(Dictionary<string, string?>? environment = null) => new()
    {
        ShippedFile = Shipped,
        UserFile = User,
        SecretsFile = Secrets,
        Environment = environment ?? [],
    };

    /// <summary>
    /// Loads with whatever files the test has written so far. A refusal fails the test and shows
    /// the loader's error.
    /// </summary>
    private (GameConfiguration Config, IReadOnlyList<ConfigurationNote> Notes) Load(
        Dictionary<string, string?>? environment = null, LaunchOptions? options = null)
    {
        Assert.True(GameConfigurationLoader.TryLoad(Sources(environment), options ?? new LaunchOptions(),
            out var config, out var notes, out var error), error);
        return (config, notes);
    }

    /// <summary>
    /// Holds two rules for each failure: the configuration handed back is the shared Desktop
    /// instance itself, so no part of the bad input is taken, and the error is a single line.
    /// </summary>
    private string LoadFails(Dictionary<string, string?>? environment = null, LaunchOptions? options = null)
    {
        Assert.False(GameConfigurationLoader.TryLoad(Sources(environment), options ?? new LaunchOptions(), out var config, out _, out var error));
        Assert.Same(GameConfiguration.Desktop, config);
        Assert.DoesNotContain('\n', error);
        return error;
    }

    [Fact]
    public void The_shipped_file_is_the_desktop_build_test_ads_on_ads_not_disabled_splash_on_no_fps_and_no_address()
    {
        var (c, notes) = Load();

        Assert.DoesNotContain(notes, n => n.Level != LogLevel.Info); // no secret, no unknown key, nothing to warn of
        Assert.Equal((true, false, false, false, true), (c.TESTADS, c.DISABLEADS, c.SHOWFPS, c.SPLASH_EDITOR, c.SPLASH_BUILD));
        // Both sides are sorted, so only the set of names counts: none may be missing and none
        // added.
        Assert.Equal(GameConfiguration.CorvaConfigFields.Order(), c.CorvaConfig.Keys.Order());
        Assert.All(GameConfiguration.CorvaConfigFields, f => Assert.Equal("", c.CorvaValue(f)));
        Assert.Equal(new StudioAddresses(), c.Studio);
        // Only whether a password is set is compared, so a failing assertion can't print one.
        Assert.Equal(("", 587, false), (c.Mail.Host, c.Mail.Port, c.Mail.Password.Length > 0));
        Assert.Equal(14, GameConfiguration.CorvaConfigFields.Count);
    }

    public static TheoryData<string, string> Layers => new()
    {
        // which layers set Build:SHOWFPS ("shipped" sets false); the winner's value is true
        { "user", "user" },
        { "user secrets", "secrets" },
        { "user env", "env" },
        { "user secrets env", "env" },
    };

    /// <summary>
    /// Studio:Server shows which source won; SHOWFPS shows that merging goes key by key. With "user
    /// env" the address comes from the variable, while SHOWFPS is still true from the user file,
    /// over the shipped false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_source_overrides_the_ones_before_it(string setBy, string winner)
    {
        var layers = setBy.Split(' ');
        if (layers.Contains("user")) File.WriteAllText(User, """{ "Build": { "SHOWFPS": "true" }, "Studio": { "Server": "https://user.example" } }""");
        if (layers.Contains("secrets")) File.WriteAllText(Secrets, """{ "Studio": { "Server": "https://secrets.example" }, "Build": { "SHOWFPS": "true" } }""");
        // A variable without the FEATHERDROP_ prefix must have no effect. In those with it, two
        // underscores separate section and key, so FEATHERDROP_Studio__Server sets Studio:Server.
        var env = new Dictionary<string, string?> { ["UNRELATED"] = "x" };
        if (layers.Contains("env")) env["FEATHERDROP_Studio__Server"] = "https://env.example";

        var (c, _) = Load(env);

        Assert.True(c.SHOWFPS);
        Assert.Equal($"https://{winner}.example", c.Studio.Server);
    }

    [Fact]
    public void The_command_line_wins_over_every_file_and_variable()
    {
        File.WriteAllText(User, """{ "Network": { "Offline": false }, "Ads": "fill=0.5,latency=3" }""");

        // The --ads text changes only the settings it names. It gives a latency of 0.5 and no fill
        // rate, so the fill rate stays at the variable's 0.25.
        var (c, _) = Load(new() { ["FEATHERDROP_Ads"] = "fill=0.25" }, new LaunchOptions { Offline = true, Ads = "latency=0.5" });

        Assert.True(c.Offline);
        Assert.Equal(0.25, c.Ads.FillRate);       // the environment's, over the file's
        Assert.Equal(0.5, c.Ads.LoadLatencySeconds); // --ads, over both
    }

    [Theory]
    [InlineData(false, AdViewer.Player)]
    [InlineData(true, AdViewer.Watch)]
    public void Nobody_sits_before_a_headless_run_so_its_ads_play_out_unless_told_otherwise(bool headless, AdViewer viewer)
    {
        Assert.Equal(viewer, Load(options: new LaunchOptions { Headless = headless }).Config.Ads.Viewer);
        // An explicit viewer wins over the default with and without a window.
        Assert.Equal(AdViewer.Skip, Load(options: new LaunchOptions { Headless = headless, Ads = "viewer=skip" }).Config.Ads.Viewer);
    }

    /// <summary>
    /// Messages are matched in part, and some cases check only that the key is named. Booleans must
    /// be spelled true or false, so "1" is refused. In the last case the line break inside the
    /// value comes out as a space, so a value can't start a line of its own in the error output.
    /// </summary>
    [Theory]
    [InlineData("FEATHERDROP_Build__TESTADS", "maybe", "'Build:TESTADS' from the environment must be true or false, not 'maybe'.")]
    [InlineData("FEATHERDROP_Build__SPLASH_BUILD", "1", "'Build:SPLASH_BUILD' from the environment must be true or false")]
    [InlineData("FEATHERDROP_Studio__Server", "ftp://files.example", "'Studio:Server' from the environment must be an http or https address")]
    [InlineData("FEATHERDROP_Studio__Facebook", "facebook.com/page", "'Studio:Facebook'")]
    [InlineData("FEATHERDROP_Studio__TrustedCertificate", "/no/such/studio-dev.crt", "'Studio:TrustedCertificate' from the environment must be a readable certificate file")]
    [InlineData("FEATHERDROP_Studio__Instagram", "https://user:pw@insta.example", "'Studio:Instagram'")]
    [InlineData("FEATHERDROP_Studio__Counter", "counter.example", "'Studio:Counter'")]
    [InlineData("FEATHERDROP_CorvaConfig__android_stat", "not an address", "'CorvaConfig:android_stat'")]
    [InlineData("FEATHERDROP_Mail__Port", "70000", "'Mail:Port' from the environment must be a port number from 1 to 65535")]
    [InlineData("FEATHERDROP_Mail__Host", "mail server!", "'Mail:Host'")]
    [InlineData("FEATHERDROP_Network__Reachability", "wifi", "'Network:Reachability' from the environment must be auto, local or carrier")]
    [InlineData("FEATHERDROP_Ads", "fill=7", "'Ads' from the environment: ad fill rate must be a number from 0 to 1")]
    [InlineData("FEATHERDROP_Build__DISABLEADS", "yes\n[error] forged", "not 'yes [error] forged'")]
    public void A_bad_value_is_one_line_naming_its_key_and_source_and_nothing_is_taken(string variable, string value, string message) =>
        Assert.Contains(message, LoadFails(new() { [variable] = value }));

    [Fact]
    public void A_trusted_certificate_that_reads_is_kept_as_a_full_path_and_one_that_does_not_stops_the_start()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        // Valid from yesterday until tomorrow, so small clock differences don't matter.
        using var made = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=dev", key, System.Security.Cryptography.HashAlgorithmName.SHA256)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var good = Path.Combine(_dir.FullName, "dev.crt");
        File.WriteAllText(good, made.ExportCertificatePem());
        var bad = Path.Combine(_dir.FullName, "bad.crt");
        // The file exists and begins like a certificate, so only an attempt to read it can tell
        // that it is bad.
        File.WriteAllText(bad, "-----BEGIN CERTIFICATE-----\nnot base64\n");

        Assert.Equal(good, Load(new() { ["FEATHERDROP_Studio__TrustedCertificate"] = good }).Config.Studio.TrustedCertificate);
        Assert.Contains("'Studio:TrustedCertificate'", LoadFails(new() { ["FEATHERDROP_Studio__TrustedCertificate"] = bad }));
    }

    /// <summary>
    /// The array in the last case is well-formed JSON but not an object, and it is refused with the
    /// same words.
    /// </summary>
    [Theory]
    [InlineData("{ \"Build\": { \"TESTADS\": tru } }", "is not valid JSON")]
    [InlineData("{ \"Build\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "is not valid JSON")]
    public void A_user_file_that_is_not_json_is_named_and_stops_the_start(string text, string message)
    {
        File.WriteAllText(User, text);
        var error = LoadFails();
        Assert.Contains(message, error);
        Assert.Contains(User, error);
    }

    [Fact]
    public void A_missing_shipped_file_says_to_reinstall()
    {
        // The shipped file is the one file that must exist.
        File.Delete(Shipped);
        Assert.Contains("is missing; reinstall the game", LoadFails());
    }

    [Fact]
    public void A_bad_value_in_a_file_names_the_file()
    {
        File.WriteAllText(User, """{ "Build": { "SHOWFPS": "often" } }""");
        Assert.Contains($"'Build:SHOWFPS' from the user configuration '{User}' must be true or false", LoadFails());
    }

    [Theory]
    [InlineData("env")]
    [InlineData("secrets")]
    public void The_mail_password_comes_from_the_environment_or_the_secrets_file_and_no_text_shows_it(string from)
    {
        Dictionary<string, string?> env = [];
        // A password is accepted from either of these places; the next test shows it ignored in
        // the shipped and user files.
        if (from == "env") env["FEATHERDROP_Mail__Password"] = Secret;
        else File.WriteAllText(Secrets, $$"""{ "Mail": { "Password": "{{Secret}}" } }""");
        env["FEATHERDROP_Mail__Host"] = "smtp.example";

        var (c, notes) = Load(env);

        Assert.Equal(Secret, c.Mail.Password);
        Assert.DoesNotContain(Secret, c.Mail.ToString());
        Assert.DoesNotContain(Secret, c.ToString());
        // Notes are searched as well as the settings' own texts, since each of them could carry
        // the value.
        Assert.All(notes, n => Assert.DoesNotContain(Secret, n.Text));
    }

    [Theory]
    [InlineData("shipped")]
    [InlineData("user")]
    public void A_password_in_a_configuration_file_is_ignored_with_a_warning_that_does_not_show_it(string where)
    {
        var file = where == "shipped" ? Shipped : User;
        // In the shipped case this replaces the whole file, and loading still succeeds: the file
        // must exist but need not set every key.
        File.WriteAllText(file, $$"""{ "Mail": { "Password": "{{Secret}}" } }""");

        var (c, notes) = Load();

        Assert.Equal("", c.Mail.Password);
        // Exactly one warning may appear, and it must name both the key and the file so that the
        // user can find the entry.
        var warning = Assert.Single(notes, n => n.Level == LogLevel.Warning);
        Assert.Contains("'Mail:Password'", warning.Text);
        Assert.Contains(file, warning.Text);
        Assert.DoesNotContain(Secret, warning.Text);
    }

    [Fact]
    public void An_empty_address_turns_its_feature_off_and_says_so_once_at_info_level()
    {
        var all = Load().Notes;
        // With every address empty there are six notes. The four addresses set below each remove
        // one, which leaves two.
        Assert.Equal(6, all.Count);
        Assert.All(all, n => Assert.Equal(LogLevel.Info, n.Level));

        var (_, notes) = Load(new()
        {
            ["FEATHERDROP_Studio__Server"] = "https://studio.example",
            ["FEATHERDROP_CorvaConfig__android_stat"] = "https://count.example/a",
            ["FEATHERDROP_Mail__Host"] = "smtp.example",
            ["FEATHERDROP_Studio__Counter"] = "https://counter.example",
        });
        Assert.Equal(2, notes.Count); // only the two pages are left off
        Assert.All(notes, n => Assert.Contains("page is configured", n.Text));
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_named_in_one_warning()
    {
        // TESTAD is one letter short of a real key inside a known section, and Colour is unknown
        // at the top level. Both must be found, with the nested one written as section, colon and
        // key.
        File.WriteAllText(User, """{ "Build": { "TESTAD": false }, "Colour": "pink" }""");

        var warnings = Load().Notes.Where(n => n.Level == LogLevel.Warning).ToList();

        var warning = Assert.Single(warnings);
        Assert.Contains("Build:TESTAD, Colour", warning.Text);
    }

    public enum BadFile { Fifo, LinkToEndlessDevice, OverTheCap, NotUtf8 }

    /// <summary>Puts <paramref name="bad"/> where <paramref name="source"/>'s file belongs; the file's path.</summary>
    private string Damage(string source, BadFile bad)
    {
        var path = source switch { "shipped" => Shipped, "user" => User, _ => Secrets };
        File.Delete(path);
        switch (bad)
        {
            case BadFile.Fifo: MakeFifo(path); break;
            case BadFile.LinkToEndlessDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case BadFile.OverTheCap:
                // One 64 MB value: the whole of it must never reach a line.
                using (var file = File.Create(path))
                {
                    file.Write("{ \"Studio\": { \"Server\": \""u8);
                    var chunk = new byte[1024 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    for (var i = 0; i < 64; i++) file.Write(chunk);
                    file.Write("\" } }"u8);
                }
                break;
            case BadFile.NotUtf8:
                // A lone continuation byte in a value: the JSON reader alone would pass it on as U+FFFD.
                File.WriteAllBytes(path, [.. "{ \"Mail\": { \"User\": \"st"u8, 0x80, .. "udio\" } }"u8]);
                break;
        }
        return path;
    }

    private static void MakeFifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    /// <summary>The load's error, from a load that must not wait on <paramref name="fifo"/>; a writer is attached if it does, so the test fails rather than hangs.</summary>
    private string LoadFailsAtOnce(string fifo, Dictionary<string, string?>? environment = null)
    {
        var load = Task.Run(() => LoadFails(environment));
        if (!load.Wait(TimeSpan.FromSeconds(10)))
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            load.Wait(TimeSpan.FromSeconds(10));
            Assert.Fail($"the start waited on the FIFO {fifo}");
        }
        return load.Result;
    }

    public static TheoryData<string, BadFile, string> BadFiles => new()
    {
        { "shipped", BadFile.Fifo, "it is not a regular file (a pipe or a device)." },
        { "user", BadFile.Fifo, "it is not a regular file (a pipe or a device)." },
        { "secrets", BadFile.Fifo, "it is not a regular file (a pipe or a device)." },
        { "shipped", BadFile.LinkToEndlessDevice, "it is larger than 1 MB." },
        { "user", BadFile.LinkToEndlessDevice, "it is larger than 1 MB." },
        { "secrets", BadFile.LinkToEndlessDevice, "it is larger than 1 MB." },
        { "secrets", BadFile.OverTheCap, "it is larger than 1 MB." },
        { "shipped", BadFile.NotUtf8, "it is not valid UTF-8 (byte 24)." },
        { "user", BadFile.NotUtf8, "it is not valid UTF-8 (byte 24)." },
        { "secrets", BadFile.NotUtf8, "it is not valid UTF-8 (byte 24)." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_configuration_file_that_is_a_pipe_an_endless_device_too_large_or_not_UTF8_stops_the_start_with_one_line_naming_it(
        string source, BadFile bad, string why)
    {
        var path = Damage(source, bad);

        var error = LoadFailsAtOnce(path);

        Assert.Equal($"The configuration file '{path}' can't be read: {why}", error);
    }

    [Fact]
    public void A_configuration_file_that_begins_with_a_byte_order_mark_reads_as_usual()
    {
        File.WriteAllBytes(User, [0xEF, 0xBB, 0xBF, .. "{ \"Build\": { \"SHOWFPS\": true }, \"Mail\": { \"User\": \"stüdio\" } }"u8]);

        var (c, _) = Load();

        Assert.True(c.SHOWFPS);
        Assert.Equal("stüdio", c.Mail.User);
    }

    public static TheoryData<string, string, string> RejectedValues => new()
    {
        // variable, value, what the line quotes of it
        { "FEATHERDROP_Studio__Server", "https://admin:hunter2@127.0.0.1/", "not 'https://…@127.0.0.1/'." },
        { "FEATHERDROP_Studio__Instagram", "https://admin:hunter2@insta.example/p", "not 'https://…@insta.example/p'." },
        { "FEATHERDROP_CorvaConfig__ios_stat", "http://u:hunter2@count.example", "not 'http://…@count.example'." },
        { "FEATHERDROP_Mail__Host", "admin:hunter2@smtp.example", "not '…@smtp.example'." },
        { "FEATHERDROP_Build__SHOWFPS", new string('y', 120 * 1024), $"not '{new string('y', 120)}…'." },
        { "FEATHERDROP_Studio__Facebook", "https://admin:hunter2@fb.example/" + new string('p', 300), "not 'https://…@fb.example/ppp" },
        { "FEATHERDROP_Build__TESTADS", "\u001b[2J\u001b]0;owned\u0007", "not '\\x1b[2J\\x1b]0;owned\\x07'." },
        { "FEATHERDROP_Network__Reachability", "wifi\u202egnp.exe", "not 'wifi\\u202egnp.exe'." },
        { "FEATHERDROP_Ads", "fill=\u001b[2J" + new string('9', 200), "ad fill rate must be a number from 0 to 1, not '\\x1b[2J999" },
        { "FEATHERDROP_Ads", "viewer=https://admin:hunter2@ads.example", "not 'https://…@ads.example'." },
    };

    [Theory]
    [MemberData(nameof(RejectedValues))]
    public void A_rejected_value_is_quoted_without_user_info_escaped_and_cut_after_120_characters(string variable, string value, string quoted)
    {
        var error = LoadFails(new() { [variable] = value });

        Assert.Contains(quoted, error);
        Assert.DoesNotContain("hunter2", error);
        Assert.DoesNotContain("admin", error);
        Assert.DoesNotContain(error, char.IsControl);
        Assert.InRange(error.Length, 1, 300);
    }

    [Fact]
    public void A_long_rejected_value_in_a_file_is_cut_as_well()
    {
        File.WriteAllText(User, $$"""{ "Mail": { "Port": "{{new string('7', 900 * 1024)}}" } }""");

        var error = LoadFails();

        Assert.Equal($"Configuration value 'Mail:Port' from the user configuration '{User}' must be a port number from 1 to 65535, not '{new string('7', 120)}…'.", error);
    }

    [Fact]
    public void A_key_the_game_does_not_know_is_named_escaped_and_cut_short()
    {
        File.WriteAllText(User, $$"""{ "Colour\u001b[2J": 1, "{{new string('k', 5000)}}": 2 }""");

        var warning = Assert.Single(Load().Notes, n => n.Level == LogLevel.Warning);

        Assert.Contains("Colour\\x1b[2J", warning.Text);
        Assert.DoesNotContain(warning.Text, char.IsControl);
        Assert.InRange(warning.Text.Length, 1, 400);
    }

    public enum BadCertificate { Fifo, LinkToEndlessDevice, OverTheCap }

    public static TheoryData<string, BadCertificate, string> BadCertificates => new()
    {
        { "Studio", BadCertificate.Fifo, "it is not a regular file (a pipe or a device)" },
        { "Mail", BadCertificate.Fifo, "it is not a regular file (a pipe or a device)" },
        { "Studio", BadCertificate.LinkToEndlessDevice, "it is larger than 64 KB" },
        { "Mail", BadCertificate.LinkToEndlessDevice, "it is larger than 64 KB" },
        { "Studio", BadCertificate.OverTheCap, "it is larger than 64 KB" },
        { "Mail", BadCertificate.OverTheCap, "it is larger than 64 KB" },
    };

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public void A_trusted_certificate_that_is_a_pipe_an_endless_device_or_over_64_KB_stops_the_start_with_one_line_naming_it(
        string section, BadCertificate bad, string why)
    {
        var path = Path.Combine(_dir.FullName, "dev.crt");
        switch (bad)
        {
            case BadCertificate.Fifo: MakeFifo(path); break;
            case BadCertificate.LinkToEndlessDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case BadCertificate.OverTheCap: File.WriteAllText(path, MadeCertificatePem() + new string('\n', 64 * 1024)); break;
        }

        var error = LoadFailsAtOnce(path, new() { [$"FEATHERDROP_{section}__TrustedCertificate"] = path });

        Assert.Equal($"Configuration value '{section}:TrustedCertificate' from the environment must be a readable certificate file, PEM or DER (or empty), not '{path}': {why}.", error);
    }

    [Theory]
    [InlineData("Studio")]
    [InlineData("Mail")]
    public void A_trusted_certificate_reads_as_PEM_or_DER(string section)
    {
        var pem = Path.Combine(_dir.FullName, "dev.pem");
        var der = Path.Combine(_dir.FullName, "dev.der");
        File.WriteAllText(pem, MadeCertificatePem());
        File.WriteAllBytes(der, System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(pem).RawData);

        foreach (var file in new[] { pem, der })
        {
            var c = Load(new() { [$"FEATHERDROP_{section}__TrustedCertificate"] = file }).Config;
            Assert.Equal(file, section == "Studio" ? c.Studio.TrustedCertificate : c.Mail.TrustedCertificateFile);
        }
    }

    private static string MadeCertificatePem()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        using var made = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=dev", key, System.Security.Cryptography.HashAlgorithmName.SHA256)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return made.ExportCertificatePem();
    }

    [Fact]
    public void The_game_prints_a_rejected_value_without_its_password_and_without_raw_escapes()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var (code, output, errors) = GameProcess.RunWith(new Dictionary<string, string> { ["FEATHERDROP_Studio__Server"] = "https://admin:hunter2@127.0.0.1/\u001b[2J\u001b]0;owned\u0007" },
            "--headless", "--seconds", "1", "--data-dir", data);

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Equal("Configuration value 'Studio:Server' from the environment must be an http or https address without a user name (or empty), not 'https://…@127.0.0.1/\\x1b[2J\\x1b]0;owned\\x07'.", line);
        Assert.DoesNotContain("hunter2", output);
    }

    [Fact]
    public void The_game_exits_2_with_one_line_on_bad_configuration_and_writes_nothing()
    {
        var data = Path.Combine(_dir.FullName, "data");
        // Runs the game as a process of its own, because the exit code and the exact error output
        // are what is checked.
        var (code, _, errors) = GameProcess.RunWith(new Dictionary<string, string> { ["FEATHERDROP_Build__TESTADS"] = "maybe" },
            "--headless", "--seconds", "1", "--data-dir", data);

        Assert.Equal(2, code);
        Assert.Equal(["Configuration value 'Build:TESTADS' from the environment must be true or false, not 'maybe'."], errors);
        // The folder may be missing or empty; either way nothing was written to it.
        Assert.Empty(Directory.Exists(data) ? Directory.EnumerateFileSystemEntries(data) : []);
    }
}
