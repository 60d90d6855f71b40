/*
 * Drives MailClient against SmtpPeer, an SMTP server on loopback, and compares three accounts of a
 * send: what the server recorded, the notice the client raised and the lines in the log. A sending
 * test builds a peer and a client, subscribes through Notices, calls SendAsync and then pumps the
 * main-thread queue with PumpUntil, because notices arrive through that queue. WireSubject and
 * DecodeWords read the raw bytes for the subject tests, and the last two theories check
 * OutgoingMail.TryCreate without any server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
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
    /// An upper bound, not a delay: a wait ends as soon as its condition holds, so a generous value
    /// costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Log _log = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this sink holds the lines of
    /// one case and exact counts of its entries are possible.
    /// </summary>
    private readonly MemoryLogSink _memory = new();
    private readonly MainThreadQueue _mainThread;

    public MailClientTests()
    {
        _log.AddSink(_memory);
        _mainThread = new MainThreadQueue(_log);
    }

    /// <summary>
    /// Asserts that the mail could be made, so a bad address in a test's setup fails here with
    /// TryCreate's own error and not later as a null mail.
    /// </summary>
    private static OutgoingMail Mail(string subject = "Featherdrop Linux IAP: coins_small", string body = "Hi\nline two\n")
    {
        Assert.True(OutgoingMail.TryCreate("studio@example.test", "owner@example.test", subject, body, out var mail, out var error), error);
        return mail!;
    }

    /// <summary>
    /// A null password means the one the peer expects; passing another makes the login fail.
    /// </summary>
    private static NetworkCredential Account(SmtpPeer peer, string? password = null) => new(peer.Options.User, password ?? peer.Options.Password);

    /// <summary>The notices the client gives from now on, as the main thread receives them.</summary>
    private static List<MailSendCompleted> Notices(MailClient client)
    {
        // Must be called before SendAsync, or a notice could be missed. A plain List is enough
        // because the handlers run inside RunPending, which PumpUntil calls on the test's own
        // thread.
        var seen = new List<MailSendCompleted>();
        client.SendCompleted += seen.Add;
        return seen;
    }

    /// <summary>Runs the main thread's work until <paramref name="done"/> holds.</summary>
    private void PumpUntil(Func<bool> done) =>
        Pump.Until(done, "the mail client never told how its send ended", step: _mainThread.RunPending, seconds: Patience.TotalSeconds, pauseMs: 5);

    /// <summary>
    /// Parses the bytes the server took in, so the assertions see what travelled and not the
    /// objects the client built.
    /// </summary>
    private static MimeMessage Parse(SmtpPeerMessage received) => MimeMessage.Load(new MemoryStream(received.Raw));

    [Fact]
    public void A_mail_goes_over_starttls_with_the_login_and_arrives_as_written_and_each_send_is_told_once_with_its_token()
    {
        using var peer = new SmtpPeer();
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        var notices = Notices(client);

        // The second send starts without waiting for the first, so the two may finish in either
        // order; the assertions below sort before they compare.
        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        client.SendAsync(Mail(subject: "second"), SmtpPeer.Host, peer.Port, Account(peer), "other token");
        PumpUntil(() => notices.Count == 2);

        Assert.All(notices, n => Assert.True(n.Succeeded, n.Error?.ToString()));
        // Sorted ordinally, "other token" comes before "token of this send", whichever send ended
        // first. Two distinct tokens also show that neither notice was given twice in place of the
        // other.
        Assert.Equal(["other token", Token], notices.Select(n => (string)n.UserToken!).Order(StringComparer.Ordinal));
        Assert.Equal(2, peer.Logins.Count);
        Assert.All(peer.Logins, l => Assert.Equal(new SmtpPeerLogin(peer.Options.User, peer.Options.Password, Secure: true), l));
        // Ordinal order puts the capital F of "Featherdrop" before the small s of "second", so
        // messages[0] is the first mail whatever the order of arrival.
        var messages = peer.Messages.Select(m => (Envelope: m, Mime: Parse(m))).OrderBy(m => m.Mime.Subject, StringComparer.Ordinal).ToList();
        var (envelope, mime) = messages[0];
        Assert.Equal("studio@example.test", envelope.From);
        Assert.Equal(["owner@example.test"], envelope.To);
        Assert.Equal("Featherdrop Linux IAP: coins_small", mime.Subject);
        Assert.Equal("studio@example.test", mime.From.Mailboxes.Single().Address);
        Assert.Equal("owner@example.test", mime.To.Mailboxes.Single().Address);
        Assert.Equal("text/plain", mime.Body!.ContentType.MimeType);
        // SMTP carries lines ended by \r\n, so the endings are brought back to \n before the
        // comparison.
        Assert.Equal("Hi\nline two\n", mime.TextBody!.ReplaceLineEndings("\n"));
        Assert.Equal("second", messages[1].Mime.Subject);
        Assert.Equal(0, client.InFlightCount);
        Assert.Equal(2, _memory.Entries.Count);
        // Both mails go through the same port, so the two log lines are identical and one expected
        // entry serves for both.
        Assert.All(_memory.Entries, e => Assert.Equal(new LogEntry(LogLevel.Info, $"The mail through 127.0.0.1:{peer.Port} was sent."), e));
    }

    public static TheoryData<string> RefusedCertificates => new() { "the system's validation", "another certificate trusted", "a certificate for another host" };

    [Theory]
    [MemberData(nameof(RefusedCertificates))]
    public void A_server_whose_certificate_is_not_trusted_for_its_host_is_left_before_the_login(string trust)
    {
        // The host case trusts this very certificate, so the name is what is left to object to: it
        // is issued for mail.example.test while the client connects to SmtpPeer.Host.
        using var otherHost = SmtpPeer.CreateCertificate("CN=mail.example.test", "mail.example.test");
        // Null options leave the peer with its default certificate, which the other two cases
        // refuse: one by the system's validation, one because a different certificate is trusted.
        using var peer = new SmtpPeer(trust == "a certificate for another host" ? new SmtpPeerOptions { Certificate = otherHost } : null);
        using var stranger = SmtpPeer.CreateCertificate();
        // A null check leaves the decision to the system's validation, which doesn't know the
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
        // The exception alone wouldn't show when the client left. No recorded login shows that the
        // password was not handed over first.
        Assert.Empty(peer.Logins);
        Assert.Empty(peer.Messages);
    }

    [Fact]
    public void A_server_without_starttls_gets_no_password_even_when_it_offers_a_login_in_the_clear()
    {
        // The peer would accept a login without TLS, so what keeps the password back here is the
        // client's own insistence on STARTTLS.
        using var peer = new SmtpPeer(new SmtpPeerOptions { StartTls = false, LoginInTheClear = true });
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        var notices = Notices(client);

        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        PumpUntil(() => notices.Count == 1);

        Assert.IsType<NotSupportedException>(notices[0].Error);
        Assert.Empty(peer.Logins);
        Assert.Empty(peer.Messages);
    }

    public static TheoryData<string, Type, string> Failures => new()
    {
        { "wrong password", typeof(AuthenticationException), "login): the server refused the login." },
        { "message refused", typeof(SmtpCommandException), "refused): the server refused the message (554)." },
        { "server too slow", typeof(TimeoutException), "timeout): no answer within 1 s while sending." },
        { "no server", typeof(SocketException), "refused): nothing takes connections on that port." },
        { "no STARTTLS", typeof(NotSupportedException), "no STARTTLS): the server can't start TLS, so it was left before the login." },
        { "untrusted certificate", typeof(SslHandshakeException), "certificate): the server's certificate was not accepted for its name, or no secure connection could be agreed." },
        { "offline", typeof(InvalidOperationException), "offline): the game runs offline." },
    };

    /// <summary>
    /// Each way a send can fail is told by its notice and by one line naming the reason, which a
    /// studio engineer can act on; the line never holds the password, the addresses or the mail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_send_is_told_by_its_notice_and_one_line_with_the_reason_and_no_secret(string failure, Type expected, string reason)
    {
        // The options below cover three of the failures. The others come from the port, the
        // certificate check, the network settings or the password, and leave the peer at its
        // defaults.
        using var peer = new SmtpPeer(new SmtpPeerOptions
        {
            RefuseMessages = failure == "message refused",
            Stall = failure == "server too slow",
            StartTls = failure != "no STARTTLS",
            LoginInTheClear = failure == "no STARTTLS",
        });
        var port = peer.Port;
        // In the "no server" case this replaces port with one that is bound but not listening. The
        // socket has to live until the test ends, or another process could take the port and
        // answer on it.
        using var closed = failure == "no server" ? Net.LocalHttpServer.ClosedPort(out port) : null;
        using var stranger = SmtpPeer.CreateCertificate();
        var check = failure == "untrusted certificate" ? SmtpPeer.TrustOnly(stranger) : peer.TrustOwnCertificate;
        // The one-second Timeout keeps the stalled case short and is the "1 s" in its expected
        // message; changing one means changing the other.
        using var client = new MailClient(_mainThread, check, new NetworkSettings(offline: failure == "offline"))
        {
            Timeout = TimeSpan.FromSeconds(1),
        };
        var notices = Notices(client);

        const string password = "not the password";
        client.SendAsync(Mail(body: "the secret body\n"), SmtpPeer.Host, port, Account(peer, failure == "wrong password" ? password : null), Token);
        PumpUntil(() => notices.Count == 1);

        var error = notices[0].Error;
        Assert.NotNull(error);
        // Accepts derived types too, so a more specific exception of the same family still passes.
        Assert.IsAssignableFrom(expected, error);
        Assert.Equal(Token, notices[0].UserToken);
        Assert.Empty(peer.Messages);
        // The remaining three failures happen at the login or after it, so nothing is claimed
        // about the logins there.
        if (failure is "offline" or "no STARTTLS" or "untrusted certificate" or "no server") Assert.Empty(peer.Logins);
        var line = Assert.Single(_memory.Entries);
        // Running offline is logged as information, the other failures as warnings.
        Assert.Equal(failure == "offline" ? LogLevel.Info : LogLevel.Warning, line.Level);
        // Comparing the whole line, not a part of it, is what shows that no password, address or
        // body text slipped in.
        Assert.Equal($"The mail through 127.0.0.1:{port} was not sent ({reason}", line.Message);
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
        // The random name keeps test runs that share the temp folder from overwriting each other's
        // file; the finally block below removes it.
        var file = Path.Combine(Path.GetTempPath(), $"featherdrop-mail-{Guid.NewGuid():N}.crt");
        File.WriteAllText(file, named switch
        {
            "its own certificate" => peer.Certificate.ExportCertificatePem(),
            "another certificate" => other.ExportCertificatePem(),
            _ => "not a certificate",
        });
        try
        {
            // TrustingAlso gets the log because a file it can't use is reported there, apart from
            // the line about the send itself.
            using var client = new MailClient(_mainThread, MailClient.TrustingAlso(file, _log));
            var notices = Notices(client);

            client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
            PumpUntil(() => notices.Count == 1);

            Assert.Equal(delivered, notices[0].Succeeded);
            Assert.Equal(delivered ? 1 : 0, peer.Messages.Count);
            if (!delivered) Assert.Empty(peer.Logins);
            // Error entries are kept apart from the line about the send. In the "no certificate"
            // case the log holds both: one error about the file and one "The mail through" line
            // for the refused send.
            var lines = _memory.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            Assert.Single(_memory.Entries, e => e.Message.StartsWith("The mail through", StringComparison.Ordinal));
            if (named == "a file that is no certificate") Assert.StartsWith($"The mail server's trusted certificate {file} cannot be read", Assert.Single(lines));
            else Assert.Empty(lines);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// If they reached the wire as they stand, the first three would start a Bcc header, and the
    /// last, with its empty line, would end the headers and begin a body.
    /// </summary>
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
        // The envelope decides who gets the mail and the headers what a reader shows, so the added
        // recipient is looked for in both.
        Assert.Equal(["owner@example.test"], received.To);
        var mime = Parse(received);
        Assert.Null(mime.Headers[HeaderId.Bcc]);
        Assert.Empty(mime.Bcc);
        // A break becomes one blank, with \r\n counted as one: "coins\r\nBcc: ..." arrives as
        // "coins Bcc: ...", and "\r\n\r\n" leaves two blanks.
        Assert.Equal("Featherdrop Linux IAP: " + product.ReplaceLineEndings(" "), mime.Subject);
        Assert.Equal("the body\n", mime.TextBody!.ReplaceLineEndings("\n"));
    }

    /// <summary>The Subject header as the server received it, its folded lines joined.</summary>
    private static string WireSubject(SmtpPeerMessage received)
    {
        // The first empty line ends the headers, so text in the body that starts with "Subject:"
        // can't be picked up.
        var header = Encoding.ASCII.GetString(received.Raw).Split("\r\n\r\n")[0];
        // A line that begins with a blank or a tab continues the header before it. Turning its
        // \r\n into \n keeps it in one piece when the next line splits at \r\n: "Subject: a\r\n
        // b\r\nTo: c" gives "Subject: a\n b" and "To: c".
        var unfolded = header.Replace("\r\n ", "\n ").Replace("\r\n\t", "\n\t");
        return unfolded.Split("\r\n").Single(l => l.StartsWith("Subject:", StringComparison.Ordinal));
    }

    /// <summary>Decodes the encoded words of a header value by the book, keeping every blank they carry.</summary>
    private static string DecodeWords(string value)
    {
        var text = new StringBuilder();
        // Blanks between encoded words only separate them and are dropped here; blanks that belong
        // to the subject are inside the words, as _ or =20.
        foreach (var word in value.Split(['\n', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            // "=?utf-8?q?Caf=C3=A9?=" splits into "=", "utf-8", "q", "Caf=C3=A9" and "=". A
            // question mark left unencoded in the text would give more than five parts and fail
            // the assertion.
            var parts = word.Split('?');
            Assert.True(parts.Length == 5 && parts[0] == "=" && parts[2] == "q" && parts[4] == "=", $"not an encoded word: {word}");
            // 75 characters is the longest encoded word that mail allows; a longer subject has to
            // be split into several.
            Assert.True(word.Length <= 75, $"an encoded word is {word.Length} characters long");
            // The bytes of a word are gathered before decoding because one character may take
            // several: é is C3 A9. Words are decoded one by one, so a character split between two
            // of them would come out damaged and fail the comparison.
            var bytes = new List<byte>();
            for (var i = 0; i < parts[3].Length; i++)
            {
                var c = parts[3][i];
                // An underscore stands for a blank. An equals sign is followed by two hex digits,
                // so i moves on by two besides the loop's own step.
                if (c == '_') bytes.Add((byte)' ');
                else if (c == '=') { bytes.Add(Convert.ToByte(parts[3].Substring(i + 1, 2), 16)); i += 2; }
                else bytes.Add((byte)c);
            }
            text.Append(Encoding.GetEncoding(parts[1]).GetString(bytes.ToArray()));
        }
        return text.ToString();
    }

    /// <summary>
    /// The second value is the exact header line, or null where only the decoded text and the line
    /// lengths are checked. Plain ASCII goes as it is, while a blank at either end or a letter such
    /// as é makes the subject travel as encoded words. The long row mixes =, ? and _, which have a
    /// meaning inside encoded words, with a run of 90 letters that can't fit on one line.
    /// </summary>
    public static TheoryData<string, string?> WireSubjects => new()
    {
        { "Featherdrop Linux IAP: ", "Subject: =?us-ascii?q?Featherdrop_Linux_IAP:_?=" },
        { "Featherdrop Linux IAP: coins_small", "Subject: Featherdrop Linux IAP: coins_small" },
        { " leading blank", "Subject: =?us-ascii?q?_leading_blank?=" },
        { "Café IAP:  ", "Subject: =?utf-8?q?Caf=C3=A9_IAP:__?=" },
        { "A subject of many words = more than a line ? with_underscores and a blank at the end " + new string('x', 90) + " ", null },
    };

    /// <summary>
    /// The subject arrives exactly as written, blanks at its ends included: the bytes the server
    /// took in are read here, since a mail reader's own parser drops those blanks again.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireSubjects))]
    public void The_subject_reaches_the_server_exactly_blanks_at_its_ends_included(string subject, string? onTheWire)
    {
        using var peer = new SmtpPeer();
        using var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        var notices = Notices(client);

        client.SendAsync(Mail(subject: subject), SmtpPeer.Host, peer.Port, Account(peer), Token);
        PumpUntil(() => notices.Count == 1);

        Assert.True(notices[0].Succeeded, notices[0].Error?.ToString());
        var wire = WireSubject(Assert.Single(peer.Messages));
        if (onTheWire is not null) Assert.Equal(onTheWire, wire);
        var value = wire["Subject:".Length..];
        // Without encoded words, the blank after the colon is the separator and is trimmed. That
        // loses nothing, since a subject with a leading blank is expected in encoded form, where
        // DecodeWords keeps it.
        Assert.Equal(subject, value.Contains("=?", StringComparison.Ordinal) ? DecodeWords(value) : value.TrimStart(' '));
        // Covers all lines of the mail, not just the subject: 78 characters is the customary limit
        // without the line ending.
        Assert.All(Encoding.ASCII.GetString(peer.Messages[0].Raw).Split("\r\n"), l => Assert.True(l.Length <= 78, l));
    }

    /// <summary>A server that takes its time: a send begun just before the end is waited for and arrives.</summary>
    [Fact]
    public void A_send_under_way_at_the_end_is_given_time_to_finish_and_arrives()
    {
        using var peer = new SmtpPeer(new SmtpPeerOptions { AcceptDelay = TimeSpan.FromSeconds(1.5) });
        // Not a using declaration, because the test calls Dispose itself and measures how long it
        // takes.
        var client = new MailClient(_mainThread, peer.TrustOwnCertificate);
        Assert.Equal(TimeSpan.FromSeconds(5), client.ExitGrace);
        var notices = Notices(client);

        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        client.Dispose();
        var waited = clock.Elapsed;

        // Checked before any pumping: the delivery and its log line must not depend on the main
        // thread, which is held inside Dispose while the mail goes out.
        Assert.Single(peer.Messages);
        // The peer accepts after 1.5 s. At least 1 s shows that Dispose waited for the send, and
        // less than 5 s that it returned when the send ended and not when the grace ran out.
        Assert.True(waited >= TimeSpan.FromSeconds(1) && waited < TimeSpan.FromSeconds(5), $"the end waited {waited}");
        Assert.Equal(new LogEntry(LogLevel.Info, $"The mail through 127.0.0.1:{peer.Port} was sent."), Assert.Single(_memory.Entries));
        // The notice is in the main thread's queue, which outlives the client, so it still arrives
        // after Dispose.
        PumpUntil(() => notices.Count == 1);
        Assert.True(notices[0].Succeeded);
        Assert.Equal(0, client.InFlightCount);
    }

    /// <summary>A server that never answers: the end waits the grace, then abandons the sends with one line.</summary>
    [Fact]
    public void Sends_that_cannot_finish_within_the_grace_are_abandoned_with_one_line_and_a_later_send_is_refused()
    {
        using var peer = new SmtpPeer(new SmtpPeerOptions { Stall = true });
        var client = new MailClient(_mainThread, peer.TrustOwnCertificate) { ExitGrace = TimeSpan.FromSeconds(1) };
        var notices = Notices(client);
        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        // Both sends must have reached the stalled server before Dispose, so that the two logins
        // and the two abandoned mails counted below are certain.
        Assert.True(SpinWait.SpinUntil(() => peer.StalledCount == 2, Patience), "both mails reach the server");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        client.Dispose();
        var waited = clock.Elapsed;

        // The lower bound is a little under the grace of 1 s to allow for timer inaccuracy; the
        // upper one shows that two stuck sends share one grace period on a machine that isn't
        // badly delayed.
        Assert.True(waited >= TimeSpan.FromSeconds(0.9) && waited < TimeSpan.FromSeconds(3), $"the end waited {waited}");
        Assert.Equal(0, client.InFlightCount);
        Assert.Empty(peer.Messages);
        // One line covers both mails; a line for each would make Assert.Single fail.
        Assert.Equal(new LogEntry(LogLevel.Warning, "2 mails still being sent at the end did not finish within 1 s and were abandoned."), Assert.Single(_memory.Entries));
        PumpUntil(() => notices.Count == 2);
        Assert.All(notices, n => Assert.False(n.Succeeded));

        // A send after Dispose doesn't throw at the caller: it is told by a notice like other
        // failures and adds one log line, the second entry.
        client.SendAsync(Mail(), SmtpPeer.Host, peer.Port, Account(peer), Token);
        PumpUntil(() => notices.Count == 3);
        Assert.IsType<ObjectDisposedException>(notices[2].Error);
        Assert.Equal(2, _memory.Entries.Count);
        Assert.Equal(2, peer.Logins.Count); // the third never reached the server
    }

    /// <summary>
    /// Lists and groups are refused as well as malformed text, since one mailbox is wanted. The
    /// line break in the sixth case is shown as a blank, which keeps the error on one line.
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
