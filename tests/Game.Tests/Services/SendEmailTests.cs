/*
 * Drives the game scene's SendEmail component against an SmtpPeer on loopback and compares what
 * the server took in, how each send ended and what was logged. Start boots a ShellFixture whose
 * mail client trusts the peer's certificate, and has to run before Mailer, which looks in the
 * shell that Start stored. A test then calls SendIAPNotification and steps frames until _notices,
 * filled by the client's SendCompleted event, holds enough entries. The last test builds the
 * engine from configuration instead and leaves the shell unset.
 */
using Featherdrop.Configuration;
using Featherdrop.Game.Tests.Framework;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Testing;
using MimeKit;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The purchase mail from the game scene, through a real SMTP server on loopback with STARTTLS and a login.</summary>
public sealed class SendEmailTests : IDisposable
{
    private const string From = "studio@example.test";
    private const string To = "owner@example.test";
    /// <summary>
    /// Frames the user data in the mail body, which is compared character for character, so the
    /// length of 58 counts.
    /// </summary>
    private static readonly string Rule = new('-', 58);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so logins and messages start
    /// empty and Assert.Single can count them.
    /// </summary>
    private readonly SmtpPeer _peer = new(new SmtpPeerOptions { User = From, Password = "the studio's password" });
    private readonly List<MailSendCompleted> _notices = [];
    private ShellFixture? _shell;

    public void Dispose()
    {
        // The shell is null in the test that builds its own engine. Where a test has already
        // disposed it, this is a second Dispose, which the fixture has to bear.
        _shell?.Dispose();
        _peer.Dispose();
    }

    private MailSettings Configured => new() { Host = SmtpPeer.Host, Port = _peer.Port, From = From, To = To, Password = _peer.Options.Password };

    /// <summary>
    /// The peer argument only picks whose certificate is trusted; the host and port come from the
    /// mail settings. A test with its own server therefore passes both, or the client would connect
    /// to one server and trust another.
    /// </summary>
    private ShellFixture Start(MailSettings? mail = null, bool showFps = false, SmtpPeer? peer = null)
    {
        var server = peer ?? _peer;
        _shell = new ShellFixture(
            shell: new ShellSettings { SPLASH_BUILD = false, SHOWFPS = showFps },
            beforeLoad: engine =>
            {
                engine.Services.Add(mail ?? Configured);
                var client = new MailClient(engine.MainThread, server.TrustOwnCertificate);
                // Subscribed before the client is handed to the engine, so no send can end
                // unheard.
                client.SendCompleted += _notices.Add;
                engine.Services.Add(client);
            });
        return _shell;
    }

    /// <summary>
    /// Single throws when the scene has no root named Services or more than one, so a changed scene
    /// fails here and not in a later assertion.
    /// </summary>
    private SendEmail Mailer => _shell!.Scene.Roots.Single(r => r.Name == "Services").GetComponent<SendEmail>()!;

    /// <summary>Runs frames until <paramref name="count"/> sends have told how they ended; the server works in real time.</summary>
    private void UntilNotices(int count) =>
        Pump.Until(() => _notices.Count >= count, () => $"{_notices.Count} of {count} sends ended within 20 s", step: () => _shell!.Frames(1));

    private static MimeMessage Parse(SmtpPeerMessage m) => MimeMessage.Load(new MemoryStream(m.Raw));

    /// <summary>The Subject header line as the server took it in (the bytes, not a reader's parse).</summary>
    private static string WireSubject(SmtpPeerMessage m) =>
        System.Text.Encoding.ASCII.GetString(m.Raw).Split("\r\n").Single(l => l.StartsWith("Subject:", StringComparison.Ordinal));

    private string Sent => $"The mail through 127.0.0.1:{_peer.Port} was sent.";

    [Theory]
    [InlineData("coins_small")]
    [InlineData("")]
    public void A_purchase_mails_the_studio_the_exact_report_from_the_account_over_tls(string product)
    {
        var shell = Start();
        var app = shell.Game.Service<AppInfo>();
        // Counted after start-up, so that skipping this many entries leaves just what the purchase
        // logged.
        var started = shell.Memory.Entries.Count;

        Mailer.SendIAPNotification(product);
        UntilNotices(1);

        var notice = Assert.Single(_notices);
        Assert.True(notice.Succeeded, notice.Error?.ToString());
        Assert.Equal("Request Email", notice.UserToken);
        // Secure says the login came after the switch to TLS. Single also rules out a second
        // attempt.
        Assert.Equal(new SmtpPeerLogin(From, _peer.Options.Password, Secure: true), Assert.Single(_peer.Logins));
        var received = Assert.Single(_peer.Messages);
        Assert.Equal(From, received.From);
        Assert.Equal([To], received.To);
        // The parse serves the body only. The subject is compared as raw bytes because a parser
        // would decode it: in the encoded form "_" stands for a blank, so "IAP:_?=" keeps the
        // blank at the end.
        var mime = Parse(received);
        // An empty product's subject ends in a blank, which a plain header would lose on the wire.
        Assert.Equal(product.Length > 0 ? $"Subject: Featherdrop {app.Platform} IAP: {product}" : $"Subject: =?us-ascii?q?Featherdrop_{app.Platform}_IAP:_?=",
            WireSubject(received));
        // Mail travels with CRLF line ends, so they are turned into "\n" before the body is
        // compared as a whole.
        Assert.Equal(
            "Hi\nThere is an IAP Purchase on your application!\n\nUser Data:\n" + Rule + "\n" +
            "Application: Featherdrop\n" +
            $"Build Version: {app.Version}\n" +
            $"Device Language: {app.Language}\n" +
            $"Platform: {app.Platform}\n" +
            Rule + "\n",
            mime.TextBody!.ReplaceLineEndings("\n"));
        // The expected texts above take the platform from the same AppInfo, so they would agree on
        // a wrong name too. This pins the actual word on one system.
        if (OperatingSystem.IsLinux()) Assert.Equal("Linux", app.Platform);
        Assert.Equal([new LogEntry(LogLevel.Info, Sent)], shell.Memory.Entries.Skip(started));
    }

    [Fact]
    public void Two_purchases_in_a_row_are_two_sends_of_their_own_and_the_call_never_waits_for_one()
    {
        // The stalling server holds each message until ReleaseStalled, which keeps both sends
        // under way for as long as the test needs.
        using var stalling = new SmtpPeer(new SmtpPeerOptions { User = From, Password = "p", Stall = true });
        var shell = Start(new MailSettings { Host = SmtpPeer.Host, Port = stalling.Port, From = From, To = To, Password = "p" }, peer: stalling);
        var client = shell.Game.Service<MailClient>();
        var started = shell.Memory.Entries.Count;

        // No frame runs between the two calls. A call that waited for its send would hang here,
        // because the release comes later on this same thread.
        Mailer.SendIAPNotification("coins_small");
        Mailer.SendIAPNotification("coins_big");
        Pump.Until(() => stalling.StalledCount >= 2, "both mails reach the server", step: () => shell.Frames(1)); // the game goes on meanwhile
        // Extra frames give an early notice or log line the chance to appear before the checks
        // that there is none.
        shell.Frames(30);

        Assert.Equal(2, client.InFlightCount);
        Assert.Empty(_notices);
        Assert.Equal(started, shell.Memory.Entries.Count); // nothing is said while they are under way
        // Once released, the server answers both messages with 554, so both sends end as failures.
        stalling.ReleaseStalled();
        UntilNotices(2);
        Assert.All(_notices, n => Assert.False(n.Succeeded));
        var refused = new LogEntry(LogLevel.Warning, $"The mail through 127.0.0.1:{stalling.Port} was not sent (refused): the server refused the message (554).");
        // The two expected lines are equal, so it doesn't matter which send ends first.
        Assert.Equal([refused, refused], shell.Memory.Entries.Skip(started));
    }

    /// <summary>The game ends (its engine let go) while a purchase mail is still on its way to a slow server: it still arrives.</summary>
    [Fact]
    public void A_purchase_mail_sent_just_before_the_game_ends_still_arrives()
    {
        // One second is far longer than the single frame run below, so the mail is still under way
        // when the shell is disposed.
        using var slow = new SmtpPeer(new SmtpPeerOptions { User = From, Password = "p", AcceptDelay = TimeSpan.FromSeconds(1) });
        var shell = Start(new MailSettings { Host = SmtpPeer.Host, Port = slow.Port, From = From, To = To, Password = "p" }, peer: slow);

        Mailer.SendIAPNotification("coins_small");
        shell.Frames(1);
        shell.Dispose();

        // Nothing waits between Dispose and this line, so disposing must itself hold on until the
        // mail has been delivered and its result logged.
        Assert.Equal([To], Assert.Single(slow.Messages).To);
        Assert.Equal(1, shell.Lines(LogLevel.Info, $"The mail through 127.0.0.1:{slow.Port} was sent."));
    }

    /// <summary>
    /// The cases are an address without a domain, an empty one, which has a message of its own
    /// ("not set"), and two addresses in one string, which is refused and not split at the comma.
    /// </summary>
    [Theory]
    [InlineData("studio", To, "The purchase mail can't be sent: The mail's sender address 'studio' is not a valid address.")]
    [InlineData(From, "", "The purchase mail can't be sent: The mail's recipient address is not set.")]
    [InlineData(From, "owner@example.test, other@example.test", "The purchase mail can't be sent: The mail's recipient address 'owner@example.test, other@example.test' is not a valid address.")]
    public void An_invalid_sender_or_recipient_is_one_error_line_and_nothing_is_sent(string from, string to, string line)
    {
        var shell = Start(new MailSettings { Host = SmtpPeer.Host, Port = _peer.Port, From = from, To = to, Password = _peer.Options.Password });

        Mailer.SendIAPNotification("coins_small");
        // There is no notice to wait for, so a fixed number of frames gives a wrongly started send
        // time to show.
        shell.Frames(30);

        Assert.Equal(line, Assert.Single(shell.Memory.Entries, e => e.Level == LogLevel.Error).Message);
        Assert.Equal(0, shell.Game.Service<MailClient>().InFlightCount);
        Assert.Empty(_notices);
        Assert.Empty(_peer.Logins);
    }

    [Fact]
    public void Without_a_mail_server_the_purchase_mail_is_off_and_says_so()
    {
        // Host is left out, and that alone turns the mail off: the call logs one Info line, starts
        // no send and raises no notice.
        var shell = Start(new MailSettings { From = From, To = To, Password = "p" });

        Mailer.SendIAPNotification("coins_small");
        shell.Frames(5);

        Assert.Equal(1, shell.Lines(LogLevel.Info, "The purchase mail is off: no mail server is configured (Mail:Host)."));
        Assert.Equal(0, shell.Game.Service<MailClient>().InFlightCount);
        Assert.Empty(_notices);
    }

    [Fact]
    public void A_refused_login_is_one_line_naming_the_login_and_the_password_is_never_in_the_log()
    {
        // A phrase found nowhere else, so searching the log for it can't hit by chance.
        const string wrong = "a wrong password";
        var shell = Start(new MailSettings { Host = SmtpPeer.Host, Port = _peer.Port, From = From, To = To, Password = wrong });
        var before = shell.Memory.Entries.Count;

        Mailer.SendIAPNotification("coins_small");
        UntilNotices(1);
        // A few frames past the notice, so that a second log line for the same failure would be
        // caught.
        shell.Frames(5);

        Assert.IsType<MailKit.Security.AuthenticationException>(_notices[0].Error);
        Assert.NotEmpty(_peer.Logins); // one per login method the server offers
        // Even the refused attempts must come over TLS, since each carries a password.
        Assert.All(_peer.Logins, l => Assert.Equal(new SmtpPeerLogin(From, wrong, Secure: true), l));
        Assert.Empty(_peer.Messages);
        Assert.Equal([new LogEntry(LogLevel.Warning, $"The mail through 127.0.0.1:{_peer.Port} was not sent (login): the server refused the login.")],
            shell.Memory.Entries.Skip(before));
        Assert.DoesNotContain(shell.Memory.Entries, e => e.Message.Contains(wrong, StringComparison.Ordinal));
        // Settings may be printed whole, so their text form has to leave the password out as well.
        Assert.DoesNotContain(wrong, shell.Game.Service<MailSettings>().ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_test_purchase_mail_control_shows_with_the_frame_rate_display_and_sends_a_test_purchase(bool showFps)
    {
        var shell = Start(showFps: showFps);

        // The caption is also the object's name in the path, so a changed caption is followed here
        // without an edit.
        const string path = "DebugCanvas/FPSQuality/Controls/" + ServicesUi.TestMailCaption;
        Assert.Equal(showFps, shell.Find(path).ActiveInHierarchy);
        // With the display off the control is hidden and there is nothing to tap, so that case
        // ends here.
        if (!showFps) return;
        Assert.True(shell.Tap(path));
        UntilNotices(1);

        Assert.True(_notices[0].Succeeded, _notices[0].Error?.ToString());
        // Only the end is compared, because the text before it holds the platform's name.
        Assert.EndsWith(" IAP: test_purchase", Parse(Assert.Single(_peer.Messages)).Subject);
    }

    [Fact]
    public void The_configuration_alone_sends_the_mail_to_a_local_server_whose_certificate_it_names()
    {
        var folder = Directory.CreateTempSubdirectory("featherdrop-mailconfig-");
        try
        {
            var certificate = Path.Combine(folder.FullName, "mail.crt");
            // The client here comes from GameSetup and not from Start, so this file, named in the
            // settings below, is what makes it accept the peer's certificate.
            File.WriteAllText(certificate, _peer.Certificate.ExportCertificatePem());
            // A double underscore parts section and key: FEATHERDROP_Mail__Host sets Mail:Host.
            // The shipped file supplies whatever the environment leaves out.
            var sources = new ConfigurationSources
            {
                ShippedFile = Path.Combine(AppContext.BaseDirectory, ConfigurationSources.FileName),
                Environment = new Dictionary<string, string?>
                {
                    ["FEATHERDROP_Mail__Host"] = SmtpPeer.Host,
                    ["FEATHERDROP_Mail__Port"] = _peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["FEATHERDROP_Mail__From"] = From,
                    ["FEATHERDROP_Mail__To"] = To,
                    ["FEATHERDROP_Mail__Password"] = _peer.Options.Password,
                    ["FEATHERDROP_Mail__TrustedCertificate"] = certificate,
                    ["FEATHERDROP_Build__SPLASH_BUILD"] = "false",
                },
            };
            Assert.True(GameConfigurationLoader.TryLoad(sources, new LaunchOptions(), out var config, out _, out var error), error);
            var log = new Log();
            // Added before the engine is made, so the search for the password at the end covers
            // the start-up lines too.
            var memory = new MemoryLogSink();
            log.AddSink(memory);
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder holding its data.
            using var engine = GameSetup.CreateEngine(log, Path.Combine(folder.FullName, "data"), offline: false, seed: 1, configuration: config);
            engine.Services.Get<MailClient>().SendCompleted += _notices.Add;
            engine.LoadSceneNow(1);
            engine.Tick(1f / 60f);

            // Mailer can't be used here because it reads the shell, which this test never starts.
            engine.CurrentScene!.Roots.Single(r => r.Name == "Services").GetComponent<SendEmail>()!.SendIAPNotification("coins_small");
            Pump.Until(() => _notices.Count > 0, "the send never ended", step: () => engine.Tick(1f / 60f));

            Assert.True(Assert.Single(_notices).Succeeded, _notices[0].Error?.ToString());
            Assert.Equal(From, Assert.Single(_peer.Messages).From);
            Assert.DoesNotContain(memory.Entries, e => e.Message.Contains(_peer.Options.Password, StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
