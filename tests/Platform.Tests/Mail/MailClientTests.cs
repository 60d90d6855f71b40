/*
 * Runs MailClient against SmtpPeer, a server inside the test process, and checks both what the
 * server received and what the client reported. A typical test subscribes with Notices, starts a
 * send with SendAsync, and runs PumpUntil so that the completion notices queued for the main
 * thread are delivered. Failures are expected in the notice's Error, not as exceptions or log
 * lines. The last tests need no server: they check which addresses OutgoingMail.TryCreate accepts.
 */
using System.Net;
using System.Net.Sockets;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Time;
using Featherdrop.Testing;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Featherdrop.Platform.Tests.Mail;

/// <summary>The mail client against a real SMTP server on loopback, with STARTTLS and a login.</summary>
public sealed class MailClientTests
{
    private const string Token = "token of this send";
    /// <summary>
    /// Upper limit for a whole wait, far above the one-second client timeout used in the failure
    /// test, so a slow machine does not fail the tests.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();
    private readonly MainThreadQueue _mainThread;

    public MailClientTests()
    {
        // The log is captured because several tests assert that a send, good or bad, writes
        // nothing to it.
        _log.AddSink(_memory);
        _mainThread = new MainThreadQueue(_log);
    }

    private static OutgoingMail Mail(string subject = "Featherdrop Linux IAP: coins_small", string body = "Hi\nline two\n")
    {
        // Passing error as the assertion message shows the reason for a refusal if a test's own
        // mail is turned down.
        Assert.True(OutgoingMail.TryCreate("studio@example.test", "owner@example.test", subject, body, out var mail, out var error), error);
        return mail!;
    }

    /// <summary>
    /// Leaving out the password gives the peer's correct one; a test passes its own only to have
    /// the login refused.
    /// </summary>
    private static NetworkCredential Account(SmtpPeer peer, string? password = null) => new(peer.Options.User, password ?? peer.Options.Password);

    /// <summary>The notices the client gives from now on, as the main thread receives them.</summary>
    private static List<MailSendCompleted> Notices(MailClient client)
    {
        var seen = new List<MailSendCompleted>();
        // Subscribe before sending, or a notice could be missed. The handler runs inside
        // RunPending on the test's thread, so the list needs no lock.
        client.SendCompleted += seen.Add;
        return seen;
    }

    /// <summary>Runs the main thread's work until <paramref name="done"/> holds.</summary>
    private void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the mail client never told how its send ended");
            // The test thread plays the main thread: sleeping alone would never deliver a notice,
            // since the queue's work runs only here.
            _mainThread.RunPending();
            Thread.Sleep(5);
        }
    }

    private static MimeMessage Parse(SmtpPeerMessage received) => MimeMessage.Load(new MemoryStream(received.Raw));

    [Fact]
    public void A_mail_goes_over_starttls_with_the_login_and_arrives_as_written_and_each_send_is_told_once_with_its_token()
    {
        using var peer = new SmtpPeer();
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        var notices = Notices(client);

        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        // Started without waiting for the first, so the two sends may overlap and finish in either
        // order; the checks below sort for that reason.
        client.SendAsync(Mail(subject: "second"), SmtpPeer.Host, peer.Port, Account(peer), "other token");
        PumpUntil(() => notices.Count == 2);

        Assert.All(notices, n => Assert.True(n.Succeeded, n.Error?.ToString()));
        // In ordinal order "other token" comes before Token, because 'o' sorts before 't'.
        Assert.Equal(["other token", Token], notices.Select(n => (string)n.UserToken!).Order(StringComparer.Ordinal));
        // Each send makes its own login, and the Secure flag in the next check shows that it came
        // after the switch to TLS.
        Assert.Equal(2, peer.Logins.Count);
        Assert.All(peer.Logins, l => Assert.Equal(new SmtpPeerLogin(peer.Options.User, peer.Options.Password, Secure: true), l));
        // Ordinal order puts the capital 'F' before the small 's', so the first entry is the
        // default mail whichever arrived first.
        var messages = peer.Messages.Select(m => (Envelope: m, Mime: Parse(m))).OrderBy(m => m.Mime.Subject, StringComparer.Ordinal).ToList();
        var (envelope, mime) = messages[0];
        Assert.Equal("studio@example.test", envelope.From);
        Assert.Equal(["owner@example.test"], envelope.To);
        Assert.Equal("Featherdrop Linux IAP: coins_small", mime.Subject);
        Assert.Equal("studio@example.test", mime.From.Mailboxes.Single().Address);
        Assert.Equal("owner@example.test", mime.To.Mailboxes.Single().Address);
        Assert.Equal("text/plain", mime.Body!.ContentType.MimeType);
        // Mail travels with CRLF line ends, so they are brought back to "\n" before comparing.
        Assert.Equal("Hi\nline two\n", mime.TextBody!.ReplaceLineEndings("\n"));
        Assert.Equal("second", messages[1].Mime.Subject);
        Assert.Equal(0, client.InFlightCount);
        Assert.Empty(_memory.Entries);
    }

    /// <summary>
    /// These texts also select the setup inside the test, where the switch falls through to the
    /// last case for an unmatched text; change them in both places.
    /// </summary>
    public static TheoryData<string> RefusedCertificates => new() { "the system's validation", "another certificate trusted", "a certificate for another host" };

    [Theory]
    [MemberData(nameof(RefusedCertificates))]
    public void A_server_whose_certificate_is_not_trusted_for_its_host_is_left_before_the_login(string trust)
    {
        // Created for each case but given to the server only in the third. There the check trusts
        // this very certificate, and only its name, mail.example.test, fails to match the host
        // connected to.
        using var otherHost = SmtpPeer.CreateCertificate("CN=mail.example.test", "mail.example.test");
        using var peer = new SmtpPeer(trust == "a certificate for another host" ? new SmtpPeerOptions { Certificate = otherHost } : null);
        using var stranger = SmtpPeer.CreateCertificate();
        // A null check leaves the decision to the system's validation, which does not know the
        // peer's certificate.
        var check = trust switch
        {
            "the system's validation" => null,
            "another certificate trusted" => SmtpPeer.TrustOnly(stranger),
            _ => SmtpPeer.TrustOnly(otherHost),
        };
        using var client = new MailClient(_mainThread, check);
        var notices = Notices(client);

        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        PumpUntil(() => notices.Count == 1);

        Assert.IsType<SslHandshakeException>(notices[0].Error);
        Assert.Equal(Token, notices[0].UserToken);
        // Failing is not enough: the handshake must break off before the account's password is
        // sent.
        Assert.Empty(peer.Logins);
        Assert.Empty(peer.Messages);
    }

    [Fact]
    public void A_server_without_starttls_gets_no_password_even_when_it_offers_a_login_in_the_clear()
    {
        // The server would accept a login without encryption, so a client that fell back to plain
        // text would be caught by the empty Logins below.
        using var peer = new SmtpPeer(new SmtpPeerOptions { StartTls = false, LoginInTheClear = true });
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        var notices = Notices(client);

        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        PumpUntil(() => notices.Count == 1);

        // MailKit raises this when STARTTLS is required and the server does not offer it.
        Assert.IsType<NotSupportedException>(notices[0].Error);
        Assert.Empty(peer.Logins);
        Assert.Empty(peer.Messages);
    }

    /// <summary>
    /// The name selects the setup in the test and the type is the least specific error accepted,
    /// since the check also takes derived types.
    /// </summary>
    public static TheoryData<string, Type> Failures => new()
    {
        { "wrong password", typeof(AuthenticationException) },
        { "message refused", typeof(SmtpCommandException) },
        { "server too slow", typeof(TimeoutException) },
        { "no server", typeof(SocketException) },
        { "offline", typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_send_is_told_by_its_notice_and_nothing_escapes_or_is_logged(string failure, Type expected)
    {
        using var peer = new SmtpPeer(new SmtpPeerOptions { RefuseMessages = failure == "message refused", Stall = failure == "server too slow" });
        var port = peer.Port;
        if (failure == "no server")
        {
            // Takes a free port from the system and closes it again, so the connection is refused
            // there. The peer keeps running on its own port and must receive nothing.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
        }
        // The short timeout serves the stalled server: the send has to give up after a second,
        // well within Patience.
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate, new NetworkSettings(offline: failure == "offline"))
        {
            Timeout = TimeSpan.FromSeconds(1),
        };
        var notices = Notices(client);

        client.SendAsync(Mail(), SmtpPeer.Host, port, Account(peer, failure == "wrong password" ? "not the password" : null), Token);
        PumpUntil(() => notices.Count == 1);

        var error = notices[0].Error;
        Assert.NotNull(error);
        Assert.IsAssignableFrom(expected, error);
        // A failed send must return its token too, or the caller could not tell which mail was
        // lost.
        Assert.Equal(Token, notices[0].UserToken);
        Assert.Empty(peer.Messages);
        // Asserted for the offline case alone, because a refused message, for one, is turned down
        // only after a login has been made.
        if (failure == "offline") Assert.Empty(peer.Logins);
        // The notice is the only report of a failure; logging it is left to whoever receives it.
        Assert.Empty(_memory.Entries);
        Assert.Equal(0, client.InFlightCount);
    }

    [Theory]
    [InlineData("its own certificate", true)]
    [InlineData("another certificate", false)]
    [InlineData("a file that is no certificate", false)]
    public void A_named_certificate_file_is_trusted_besides_the_system_and_nothing_else_is(string named, bool delivered)
    {
        using var peer = new SmtpPeer();
        using var other = SmtpPeer.CreateCertificate();
        var file = Path.Combine(Path.GetTempPath(), $"featherdrop-mail-{Guid.NewGuid():N}.crt");
        // The guid in the file name keeps parallel runs apart; the content decides whether the
        // peer's certificate is the one named.
        File.WriteAllText(file, named switch
        {
            "its own certificate" => peer.Certificate.ExportCertificatePem(),
            "another certificate" => other.ExportCertificatePem(),
            _ => "not a certificate",
        });
        try
        {
            // The log is handed over because an unreadable file is reported there. It does not
            // throw: the client is still built and its send then fails by notice.
            using var client = new MailClient(_mainThread, MailClient.TrustingAlso(file, _log));
            var notices = Notices(client);

            client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
            PumpUntil(() => notices.Count == 1);

            Assert.Equal(delivered, notices[0].Succeeded);
            Assert.Equal(delivered ? 1 : 0, peer.Messages.Count);
            // Without trust the connection ends before the login, so the password stays unsent.
            if (!delivered) Assert.Empty(peer.Logins);
            var lines = _memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // Only the unreadable file gives an error line, and just one; a readable certificate
            // that belongs to another server is no error in itself.
            if (named == "a file that is no certificate") Assert.StartsWith($"The mail server's trusted certificate {file} cannot be read", Assert.Single(lines));
            else Assert.Empty(lines);
        }
        finally
        {
            // In finally, so that a failed assertion leaves no file in the shared temp folder.
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("coins\r\nBcc: thief@example.test")]
    [InlineData("coins\nBcc: thief@example.test")]
    [InlineData("coins\rBcc: thief@example.test")]
    [InlineData("coins\r\n\r\nA body of its own")]
    public void A_line_break_in_the_subject_adds_no_header_and_no_recipient(string product)
    {
        using var peer = new SmtpPeer();
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        var notices = Notices(client);

        client.SendAsync(Mail(subject: "Featherdrop Linux IAP: " + product, body: "the body\n"), SmtpPeer.Host, peer.Port, Account(peer), Token);
        PumpUntil(() => notices.Count == 1);

        Assert.True(notices[0].Succeeded, notices[0].Error?.ToString());
        var received = Assert.Single(peer.Messages);
        // The envelope decides who gets the mail, and the headers checked next are what the reader
        // sees; an injected Bcc must appear in neither.
        Assert.Equal(["owner@example.test"], received.To);
        var mime = Parse(received);
        Assert.Null(mime.Headers[HeaderId.Bcc]);
        Assert.Empty(mime.Bcc);
        // Each break becomes one space, and "\r\n" counts as one break: "coins\r\n\r\nA body"
        // turns into "coins", two spaces, "A body".
        Assert.Equal("Featherdrop Linux IAP: " + product.ReplaceLineEndings(" "), mime.Subject);
        // Shows that the text after a blank line in the subject did not become the start of the
        // body.
        Assert.Equal("the body\n", mime.TextBody!.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Lists and groups such as "team: a, b;" are refused although they are legal in a mail header,
    /// because exactly one address is wanted. The row with a line break expects a space in its
    /// place, so the error stays on one line.
    /// </summary>
    [Theory]
    [InlineData("", "to@example.test", "The mail's sender address is not set.")]
    [InlineData("studio", "to@example.test", "The mail's sender address 'studio' is not a valid address.")]
    [InlineData("studio@", "to@example.test", "The mail's sender address 'studio@' is not a valid address.")]
    [InlineData("@example.test", "to@example.test", "The mail's sender address '@example.test' is not a valid address.")]
    [InlineData("a@example.test, b@example.test", "to@example.test", "The mail's sender address 'a@example.test, b@example.test' is not a valid address.")]
    [InlineData("studio@example.test", "to@example.test\r\nBcc: x@example.test", "The mail's recipient address 'to@example.test Bcc: x@example.test' is not a valid address.")]
    [InlineData("studio@example.test", "to@@example.test", "The mail's recipient address 'to@@example.test' is not a valid address.")]
    [InlineData("studio@example.test", "Owner <to@example.test", "The mail's recipient address 'Owner <to@example.test' is not a valid address.")]
    [InlineData("studio@example.test", "team: a@example.test, b@example.test;", "The mail's recipient address 'team: a@example.test, b@example.test;' is not a valid address.")]
    [InlineData("studio@example.test", "", "The mail's recipient address is not set.")]
    public void An_address_that_is_not_one_valid_address_stops_the_mail_with_one_line_saying_which(string from, string to, string expected)
    {
        Assert.False(OutgoingMail.TryCreate(from, to, "s", "b", out var mail, out var error));
        Assert.Null(mail);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("studio@example.test", "studio@example.test")]
    [InlineData("Studio <studio@example.test>", "studio@example.test")]
    [InlineData("first.last+iap@mail.example.test", "first.last+iap@mail.example.test")]
    public void Valid_addresses_are_taken_with_or_without_a_display_name(string text, string address)
    {
        Assert.True(OutgoingMail.TryCreate(text, text, "s", "b", out var mail, out var error), error);
        Assert.Equal(address, mail!.FromAddress);
        Assert.Equal(address, mail.ToAddress);
    }
}
