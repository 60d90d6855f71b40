using System.Text.Json;
using Featherdrop.Game.Tests.App;
using Featherdrop.Proof.Tests.Support;
using Featherdrop.Testing;
using Xunit.Abstractions;

namespace Featherdrop.Proof.Tests.Faults;

/// <summary>
/// The game soaks while the studio server misbehaves on the catalogue and the icons, or the ad
/// network fails: it survives, logs only the failures themselves, keeps its progress, and
/// reports its longest steady frame (printed beside the run; the 50 ms target is a machine's
/// figure, not a test's).
/// </summary>
[Trait("Category", "Faults")]
public sealed class FaultRunTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private const string CataloguePath = "/crosspromo/com.corvalen.featherdrop.json";
    private readonly StudioServerFixture _studio;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance of this class for each theory row, so every row gets its own
    /// folder and starts with no stored progress, while the studio server is shared by all of them.
    /// </summary>
    private readonly ScratchFolder _scratch = new();

    public FaultRunTests(StudioServerFixture studio, ITestOutputHelper output)
    {
        _studio = studio;
        _output = output;
        // The server outlives a single case, so its sample content is written again before each
        // one.
        _studio.WriteSample();
    }

    public void Dispose()
    {
        // Faults are set on the shared server; left in place they would carry over into the next
        // case, including the rows that expect a healthy server and test only the ads.
        _studio.ClearFaults();
        _scratch.Dispose();
    }

    /// <summary>
    /// Refused runs with no peer at all; the others choose SmtpPeer options, UntrustedCertificate
    /// by falling through to the defaults.
    /// </summary>
    public enum MailFault { Refused, NoStartTls, UntrustedCertificate, LoginInTheClearOffered }

    /// <summary>
    /// The purchase mail (the debug display's control, which the soak taps) to a mail server that
    /// refuses, offers no STARTTLS, or shows a certificate the game doesn't trust: the run goes on
    /// without an error line, the password never shows, and it never reaches such a server.
    /// </summary>
    [Theory]
    [InlineData(MailFault.Refused)]
    [InlineData(MailFault.NoStartTls)]
    [InlineData(MailFault.UntrustedCertificate)]
    [InlineData(MailFault.LoginInTheClearOffered)]
    public void A_failing_mail_server_costs_only_the_mail_and_never_gets_the_password(MailFault fault)
    {
        const string password = "mail-pw-5oak";
        using var peer = fault == MailFault.Refused ? null : new SmtpPeer(fault switch
        {
            MailFault.NoStartTls => new SmtpPeerOptions { StartTls = false, LoginInTheClear = true },
            MailFault.LoginInTheClearOffered => new SmtpPeerOptions { LoginInTheClear = true },
            _ => new SmtpPeerOptions(),
        });
        var port = peer?.Port ?? ClosedPort();
        var data = Path.Combine(_scratch.Path, "data");
        var report = Path.Combine(_scratch.Path, "run.json");

        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Build__SHOWFPS"] = "true",
                ["FEATHERDROP_Mail__Host"] = SmtpPeer.Host,
                ["FEATHERDROP_Mail__Port"] = port.ToString(),
                ["FEATHERDROP_Mail__From"] = "game@example.test",
                ["FEATHERDROP_Mail__To"] = "studio@example.test",
                ["FEATHERDROP_Mail__User"] = "studio@example.test",
                ["FEATHERDROP_Mail__Password"] = password,
            },
            TimeSpan.FromMinutes(ProofScale.Pick(3, 20)),
            "--headless", "--soak", "--seconds", ProofScale.Pick(600, 3600).ToString(), "--seed", "8", "--offline", "--data-dir", data, "--report", report);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.DoesNotContain(password, run.Out + string.Join("\n", run.Errors) + File.ReadAllText(Path.Combine(data, "logs", "featherdrop.log")));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        var mails = r.GetProperty("soak").GetProperty("presses").TryGetProperty("PURCHASE MAIL", out var n) ? n.GetInt32() : 0;
        Assert.True(mails > 0, "the soak never tapped the purchase mail control");
        if (peer is not null)
        {
            Assert.Empty(peer.Messages);
            Assert.Empty(peer.Logins);
        }
        // Each press is one line in the log file: why it failed, or that the soak had switched the network off.
        var reason = fault switch
        {
            MailFault.Refused => "refused",
            MailFault.NoStartTls => "no STARTTLS",
            _ => "certificate",
        };
        var outcomes = MailOutcomes(Path.Combine(data, "logs", "featherdrop.log"));
        Assert.Equal(mails, outcomes.Values.Sum());
        Assert.True(outcomes.Keys.All(k => k is "offline" || k == reason), string.Join(", ", outcomes.Keys));
        _output.WriteLine($"{fault}: {mails} purchase mails tried ({string.Join(", ", outcomes.Select(o => $"{o.Value} {o.Key}"))}); longest steady frame {r.GetProperty("longest_frame_ms").GetDouble():F1} ms");
    }

    /// <summary>
    /// The soak's purchase mails to a server that takes them, slowly, and a run that ends soon after
    /// the last press: every mail not stopped by the soak's own network switch arrives, none is
    /// abandoned at the end, and each is one line in the log file.
    /// </summary>
    [Fact]
    public void Purchase_mails_pressed_up_to_the_end_of_a_run_reach_a_server_that_takes_them()
    {
        const string password = "mail-pw-5oak";
        using var peer = new SmtpPeer(new SmtpPeerOptions { User = "studio@example.test", Password = password, AcceptDelay = TimeSpan.FromSeconds(1) });
        var certificate = Path.Combine(_scratch.Path, "mail.crt");
        File.WriteAllText(certificate, peer.Certificate.ExportCertificatePem());
        var data = Path.Combine(_scratch.Path, "data");
        var report = Path.Combine(_scratch.Path, "run.json");

        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Build__SHOWFPS"] = "true",
                ["FEATHERDROP_Mail__Host"] = SmtpPeer.Host,
                ["FEATHERDROP_Mail__Port"] = peer.Port.ToString(),
                ["FEATHERDROP_Mail__From"] = "game@example.test",
                ["FEATHERDROP_Mail__To"] = "studio@example.test",
                ["FEATHERDROP_Mail__User"] = "studio@example.test",
                ["FEATHERDROP_Mail__Password"] = password,
                ["FEATHERDROP_Mail__TrustedCertificate"] = certificate,
            },
            TimeSpan.FromMinutes(ProofScale.Pick(3, 20)),
            "--headless", "--soak", "--seconds", ProofScale.Pick(300, 3600).ToString(), "--seed", "13", "--data-dir", data, "--report", report);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        var log = File.ReadAllText(Path.Combine(data, "logs", "featherdrop.log"));
        Assert.DoesNotContain(password, run.Out + string.Join("\n", run.Errors) + log);
        Assert.DoesNotContain("abandoned", log);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var mails = doc.RootElement.GetProperty("soak").GetProperty("presses").TryGetProperty("PURCHASE MAIL", out var n) ? n.GetInt32() : 0;
        Assert.True(mails > 0, "the soak never tapped the purchase mail control");
        var outcomes = MailOutcomes(Path.Combine(data, "logs", "featherdrop.log"));
        Assert.Equal(mails, outcomes.Values.Sum());
        Assert.True(outcomes.Keys.All(k => k is "sent" or "offline"), string.Join(", ", outcomes.Keys));
        Assert.Equal(outcomes.GetValueOrDefault("sent"), peer.Messages.Count);
        Assert.All(peer.Messages, m => Assert.Equal(["studio@example.test"], m.To));
        _output.WriteLine($"{mails} purchase mails pressed: {peer.Messages.Count} delivered, {outcomes.GetValueOrDefault("offline")} while the soak had the network off");
    }

    /// <summary>The mail lines of a log file by outcome ("sent" or the reason), a line said again counted as often as it was.</summary>
    private static Dictionary<string, int> MailOutcomes(string logFile)
    {
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        string? last = null;
        foreach (var line in File.ReadLines(logFile))
        {
            var repeated = System.Text.RegularExpressions.Regex.Match(line, @"\(the line above repeated (\d+) more times?\)$");
            if (repeated.Success)
            {
                if (last is not null) outcomes[last] += int.Parse(repeated.Groups[1].Value);
                continue;
            }
            var mail = System.Text.RegularExpressions.Regex.Match(line, @"\] The mail through [^ ]+ was (sent|not sent \(([^)]+)\))");
            last = mail.Success ? (mail.Groups[2].Success ? mail.Groups[2].Value : "sent") : null;
            if (last is not null) outcomes[last] = outcomes.GetValueOrDefault(last) + 1;
        }
        return outcomes;
    }

    /// <summary>
    /// A studio server whose replies hold terminal escapes (a screen clear, a window title and its
    /// bell in the reason phrase), on the catalogue (logged to the file) or on the icons (an error
    /// line on the console too): the console and the log file show them only escaped.
    /// </summary>
    [Theory]
    [InlineData(CataloguePath)]
    [InlineData("/icons/*")]
    public void Terminal_escapes_in_a_server_reply_reach_the_console_and_the_log_file_only_escaped(string path)
    {
        _studio.SetFaults((path, "hostile-reason"));
        var data = Path.Combine(_scratch.Path, "data");

        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
            },
            TimeSpan.FromMinutes(3), "--headless", "--seconds", "60", "--seed", "21", "--data-dir", data);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        const string escaped = @"503 Unavailable \x1b[2J\x1b]0;pwned\x07 \x7f";
        var log = File.ReadAllText(Path.Combine(data, "logs", "featherdrop.log"));
        Assert.Contains(escaped, log);
        if (path != CataloguePath) Assert.Contains(run.Errors, l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains(escaped, StringComparison.Ordinal));
        Assert.DoesNotContain(log + run.Out + string.Join("\n", run.Errors), c => char.IsControl(c) && c is not '\n' and not '\r');
    }

    /// <summary>A setting holding terminal escapes stops the start with its one line, the escapes shown, not played.</summary>
    [Fact]
    public void Terminal_escapes_in_a_setting_are_shown_escaped_in_the_line_that_stops_the_start()
    {
        var data = Path.Combine(_scratch.Path, "data");

        var run = GameProcess.RunWith(new Dictionary<string, string> { ["FEATHERDROP_Studio__Server"] = "\u001b[2J\u001b]0;pwned\u0007" },
            "--headless", "--seconds", "1", "--data-dir", data);

        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.Errors);
        Assert.Contains(@"\x1b[2J\x1b]0;pwned\x07", line);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.False(File.Exists(Path.Combine(data, "logs", "featherdrop.log")));
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The number has to be read between Start and
    /// Stop, since the real port is known only while the listener is active; after Stop nothing
    /// listens there and a connection is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Each row fills exactly one argument: eight break the studio server, two break the ads. The
    /// null one leaves the other peer working as usual.
    /// </summary>
    [Theory]
    [InlineData("reset", null)]
    [InlineData("hang", null)]
    [InlineData("drip:50", null)]
    [InlineData("cut", null)]
    [InlineData("garbage", null)]
    [InlineData("gzipbomb", null)]
    [InlineData("redirect-loop", null)]
    [InlineData("status:503", null)]
    [InlineData(null, "fill=0,fail=interstitial:present+rewarded:network+banner:internal+rewarded-interstitial:no-fill")]
    [InlineData(null, "latency=8,fail=rewarded:present")]
    public void The_game_survives_a_failing_peer_and_keeps_its_progress(string? serverFault, string? adFaults)
    {
        // The catalogue and every icon get the same fault.
        if (serverFault is not null) _studio.SetFaults((CataloguePath, serverFault), ("/icons/*", serverFault));
        var data = Path.Combine(_scratch.Path, "data");
        var report = Path.Combine(_scratch.Path, "run.json");
        var args = new List<string> { "--headless", "--soak", "--seconds", ProofScale.Pick(120, 3600).ToString(), "--seed", "21", "--data-dir", data, "--report", report };
        if (adFaults is not null) args.AddRange(["--ads", adFaults]);

        // The certificate file is handed over so the game accepts the fixture's own HTTPS
        // certificate; otherwise each connection would fail on trust and the chosen fault would
        // never be met.
        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
            },
            TimeSpan.FromMinutes(ProofScale.Pick(3, 20)), [.. args]);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        // The failures themselves, once each: a download cut off, or a catalogue that isn't one.
        var unexpected = run.Errors.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)
            && !l.StartsWith("[error] Cannot connect to destination host", StringComparison.Ordinal)
            && !l.Contains("URL: https://127.0.0.1", StringComparison.Ordinal)
            && !l.StartsWith("[error] The cross-promotion catalogue can't be read", StringComparison.Ordinal)).ToArray();
        // Only error lines that match none of the three tolerated patterns are left here. A new
        // kind of expected failure needs its own pattern above.
        Assert.True(unexpected.Length == 0, string.Join("\n", unexpected));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // Guards against a run that ends cleanly without having played.
        Assert.True(r.GetProperty("frames").GetInt64() > 0);
        // Nothing lost: the stored progress is the run's last.
        using (var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json"))))
        {
            // A key that was never written reads as 0, so a run that earned nothing still compares
            // equal.
            int Stored(string key) => settings.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            Assert.Equal(r.GetProperty("coins").GetInt32(), Stored("coins"));
            // Levels start at 1 in the report, while a file without a stored level gives 0:
            // Math.Max turns 0 into 1 and leaves a stored 3 as 3.
            Assert.Equal(r.GetProperty("level").GetInt32(), Math.Max(1, Stored("level")));
        }
        // The search covers subfolders, so interrupted icon writes are found as well as
        // interrupted settings.
        Assert.False(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories).Any(), "a write was left half done");
        _output.WriteLine($"{serverFault ?? adFaults}: longest steady frame {r.GetProperty("longest_frame_ms").GetDouble():F1} ms, "
            + $"{r.GetProperty("game_seconds").GetDouble():F0} game s, ads shown {r.GetProperty("ads_shown")}, coins {r.GetProperty("coins")}, level {r.GetProperty("level")}");
    }
}
