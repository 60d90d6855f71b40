/*
 * Runs the game headless in soak mode through GameProcess.RunWith while one peer misbehaves, then
 * judges the run from outside: its exit code, its error lines, the JSON report it writes and the
 * files left in its data folder. The mail test points the game at an SmtpPeer or a closed port;
 * the other test sets faults on the shared studio server or passes ad faults on the command line.
 * Both insist on a zero exit code before reading the report, and both finish by printing the
 * longest steady frame without judging it.
 */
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
        // An unusual string, so that finding it anywhere in the output can only mean the password
        // itself was printed.
        const string password = "mail-pw-5oak";
        // NoStartTls also offers login in the clear: a client that fell back to an unencrypted
        // login would then be caught in the peer's Logins. For Refused the peer is null, which a
        // using declaration accepts.
        using var peer = fault == MailFault.Refused ? null : new SmtpPeer(fault switch
        {
            MailFault.NoStartTls => new SmtpPeerOptions { StartTls = false, LoginInTheClear = true },
            MailFault.LoginInTheClearOffered => new SmtpPeerOptions { LoginInTheClear = true },
            _ => new SmtpPeerOptions(),
        });
        var port = peer?.Port ?? ClosedPort();
        var data = Path.Combine(_scratch.Path, "data");
        var report = Path.Combine(_scratch.Path, "run.json");

        // The soak length is longer than the time allowed for it: 600 seconds within 3 minutes, or
        // 3600 within 20, so the headless game has to run at least three times faster than the
        // clock. Raising the seconds means raising the timeout too.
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

        // Checked first, with the error lines as the message, because a run that died may have
        // left no report to parse below.
        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // Standard output, error lines and the log file are all searched. Reading the log throws
        // if it is missing, so the test also requires that the game wrote one.
        Assert.DoesNotContain(password, run.Out + string.Join("\n", run.Errors) + File.ReadAllText(Path.Combine(data, "logs", "featherdrop.log")));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // A control missing from the presses counts as 0, so the next assertion fails with its own
        // message instead of a missing-property exception.
        var mails = r.GetProperty("soak").GetProperty("presses").TryGetProperty("PURCHASE MAIL", out var n) ? n.GetInt32() : 0;
        // Without a tap no mail would be tried, and the password checks would pass while proving
        // nothing.
        Assert.True(mails > 0, "the soak never tapped the purchase mail control");
        if (peer is not null)
        {
            // No message was delivered and no login was attempted, so the password never reached
            // the peer.
            Assert.Empty(peer.Messages);
            Assert.Empty(peer.Logins);
        }
        _output.WriteLine($"{fault}: {mails} purchase mails tried; longest steady frame {r.GetProperty("longest_frame_ms").GetDouble():F1} ms");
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
