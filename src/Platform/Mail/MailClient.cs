using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;
using MailKit.Net.Smtp;
using MailKit.Security;

namespace Featherdrop.Platform.Mail;

/// <summary>
/// Sends mail over SMTP in the background: each send makes its own connection, starts TLS on it
/// before anything else (a server that can't is left before the login, so a password never
/// travels in the clear), checks the server's certificate, logs in and hands the mail over.
/// <see cref="SendAsync"/> returns at once; nothing that goes wrong escapes it, and how each
/// send ended is told by <see cref="SendCompleted"/> on the main thread and by one log line
/// (sent, or why not, without the password, the addresses or the message). Disposing lets the
/// sends under way finish for <see cref="ExitGrace"/>, then abandons the rest with one line.
/// </summary>
public sealed class MailClient : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long sends cancelled at the end may take to unwind before they are counted as abandoned.</summary>
    private static readonly TimeSpan UnwindTime = TimeSpan.FromSeconds(1);

    private readonly MainThreadQueue _mainThread;
    private readonly Log _log;
    private readonly RemoteCertificateValidationCallback? _certificateCheck;
    private readonly Net.NetworkSettings? _network;
    private readonly CancellationTokenSource _closing = new();
    private readonly object _gate = new();
    private TimeSpan _timeout = DefaultTimeout;
    private TimeSpan _exitGrace = TimeSpan.FromSeconds(5);
    private int _inFlight;
    private int _abandoned;
    private bool _disposed;
    private bool _toldAbandoned;

    /// <param name="certificateCheck">
    /// Replaces the normal validation of the server's certificate (a trusted chain for the host's
    /// name); null keeps it. Only a test that trusts its own server's certificate passes one.
    /// </param>
    /// <param name="network">While it says offline, every send fails at once; null: always online.</param>
    public MailClient(MainThreadQueue mainThread, RemoteCertificateValidationCallback? certificateCheck = null, Net.NetworkSettings? network = null)
    {
        _mainThread = mainThread;
        _log = mainThread.Log;
        _certificateCheck = certificateCheck;
        _network = network;
    }

    /// <summary>
    /// A validation that is the normal one, except that a certificate refused only for its chain
    /// passes when it chains to the one in <paramref name="certificateFile"/> (a local test
    /// server's); null when no file is named, or when it can't be read (said once in the log).
    /// </summary>
    public static RemoteCertificateValidationCallback? TrustingAlso(string? certificateFile, Log log)
    {
        if (string.IsNullOrEmpty(certificateFile)) return null;
        if (Net.TrustedCertificateFile.TryLoad(certificateFile, out var trusted, out var problem))
            return (_, certificate, _, errors) => Net.WebClient.Validate(trusted, certificate, errors);
        log.Error($"The mail server's trusted certificate {certificateFile} cannot be read ({problem}): certificates are validated normally.");
        return null;
    }

    /// <summary>Told on the main thread once per send, success or not.</summary>
    public event Action<MailSendCompleted>? SendCompleted;

    /// <summary>How long one send may take in all, from connecting to the server's last answer.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero && value.TotalMilliseconds < int.MaxValue
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A mail timeout must be positive and under 24 days.");
    }

    /// <summary>How long <see cref="Dispose"/> lets the sends under way go on before it abandons them.</summary>
    public TimeSpan ExitGrace
    {
        get => _exitGrace;
        set => _exitGrace = value >= TimeSpan.Zero && value.TotalMilliseconds < int.MaxValue
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A mail exit grace must be zero or more and under 24 days.");
    }

    /// <summary>Sends started and not yet ended.</summary>
    public int InFlightCount
    {
        get { lock (_gate) return _inFlight; }
    }

    /// <summary>Starts sending <paramref name="mail"/> through <paramref name="host"/>:<paramref name="port"/> and returns.</summary>
    public void SendAsync(OutgoingMail mail, string host, int port, NetworkCredential credentials, object? userToken)
    {
        ArgumentNullException.ThrowIfNull(mail);
        ArgumentNullException.ThrowIfNull(credentials);
        var server = Server(host ?? "", port);
        Exception? refused = null;
        lock (_gate)
        {
            if (_disposed) refused = new ObjectDisposedException(nameof(MailClient), "The mail can't be sent: the mail client is closed.");
            else if (_network?.Offline == true) refused = new InvalidOperationException("The mail can't be sent: the game runs offline.");
            else _inFlight++;
        }
        if (refused is not null)
        {
            if (refused is ObjectDisposedException) _log.Warning($"The mail through {server} was not sent (closed): the mail client had closed.");
            else _log.Info($"The mail through {server} was not sent (offline): the game runs offline.");
            var notice = new MailSendCompleted(userToken, refused);
            _mainThread.Post(() => SendCompleted?.Invoke(notice));
            return;
        }
        var timeout = _timeout;
        _ = Task.Run(() => SendInBackground(mail, host ?? "", port, credentials, userToken, timeout));
    }

    /// <summary>What a send was doing when it failed, for its log line.</summary>
    private enum Stage { Connecting, LoggingIn, Sending, Closing }

    private async Task SendInBackground(OutgoingMail mail, string host, int port, NetworkCredential credentials, object? userToken, TimeSpan timeout)
    {
        Exception? error = null;
        var stage = Stage.Connecting;
        var delivered = false;
        using var timer = new CancellationTokenSource(timeout);
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _closing.Token);
            using var smtp = new SmtpClient { Timeout = (int)timeout.TotalMilliseconds };
            if (_certificateCheck is not null) smtp.ServerCertificateValidationCallback = _certificateCheck;
            await smtp.ConnectAsync(host, port, SecureSocketOptions.StartTls, linked.Token).ConfigureAwait(false);
            stage = Stage.LoggingIn;
            await smtp.AuthenticateAsync(credentials, linked.Token).ConfigureAwait(false);
            stage = Stage.Sending;
            await smtp.SendAsync(mail.ToMessage(), linked.Token).ConfigureAwait(false);
            delivered = true;
            stage = Stage.Closing;
            await smtp.DisconnectAsync(true, linked.Token).ConfigureAwait(false);
        }
        catch (Exception) when (delivered)
        {
            // The server has taken the mail: a goodbye that goes wrong changes nothing.
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !_closing.IsCancellationRequested)
        {
            error = new TimeoutException(
                $"The mail server {host}:{port.ToString(CultureInfo.InvariantCulture)} did not finish within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.");
        }
        catch (Exception e)
        {
            // Every failure is the send's outcome: a refused login, certificate or message, no server, a closed client.
            error = e;
        }

        var abandoned = error is not null && _closing.IsCancellationRequested;
        lock (_gate)
        {
            _inFlight--;
            if (abandoned) _abandoned++;
            // Once the end has been told, a late send has nobody left to tell.
            if (!_toldAbandoned) Tell(error, stage, Server(host, port), timeout, abandoned);
            Monitor.PulseAll(_gate);
        }

        var notice = new MailSendCompleted(userToken, error);
        _mainThread.Post(() => SendCompleted?.Invoke(notice));
    }

    /// <summary>The send's one line: sent, or why not. Never the password, the addresses or the message.</summary>
    private void Tell(Exception? error, Stage stage, string server, TimeSpan timeout, bool abandoned)
    {
        if (abandoned) return; // counted in the line the end writes
        if (error is null)
        {
            _log.Info($"The mail through {server} was sent.");
            return;
        }
        var (reason, detail) = Classify(error, stage, timeout);
        _log.Warning($"The mail through {server} was not sent ({reason}): {detail}.");
    }

    private static (string Reason, string Detail) Classify(Exception error, Stage stage, TimeSpan timeout) => error switch
    {
        TimeoutException or IOException { InnerException: TimeoutException or SocketException { SocketErrorCode: SocketError.TimedOut } } =>
            ("timeout", $"no answer within {Seconds(timeout)} while {Doing(stage)}"),
        SslHandshakeException or System.Security.Authentication.AuthenticationException =>
            ("certificate", "the server's certificate was not accepted for its name, or no secure connection could be agreed"),
        NotSupportedException when stage == Stage.Connecting => ("no STARTTLS", "the server can't start TLS, so it was left before the login"),
        NotSupportedException => ("login", "the server offers no login"),
        AuthenticationException => ("login", "the server refused the login"),
        SmtpCommandException { ErrorCode: SmtpErrorCode.SenderNotAccepted } c => ("refused", $"the server refused the sender ({Status(c)})"),
        SmtpCommandException { ErrorCode: SmtpErrorCode.RecipientNotAccepted } c => ("refused", $"the server refused the recipient ({Status(c)})"),
        SmtpCommandException { ErrorCode: SmtpErrorCode.MessageNotAccepted } c => ("refused", $"the server refused the message ({Status(c)})"),
        SmtpCommandException c when stage == Stage.LoggingIn => ("login", $"the server refused the login ({Status(c)})"),
        SmtpCommandException c => ("refused", $"the server answered {Status(c)} while {Doing(stage)}"),
        SocketException { SocketErrorCode: SocketError.ConnectionRefused } => ("refused", "nothing takes connections on that port"),
        SocketException s => ("no connection", $"the server can't be reached ({s.SocketErrorCode})"),
        SmtpProtocolException or IOException => ("connection lost", $"the connection broke while {Doing(stage)}"),
        _ => ("failed", $"{error.GetType().Name} while {Doing(stage)}"),
    };

    private static string Doing(Stage stage) => stage switch
    {
        Stage.Connecting => "connecting",
        Stage.LoggingIn => "logging in",
        Stage.Sending => "sending",
        _ => "closing",
    };

    private static string Status(SmtpCommandException c) => ((int)c.StatusCode).ToString(CultureInfo.InvariantCulture);

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static string Server(string host, int port) => $"{host}:{port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Lets the sends under way finish for <see cref="ExitGrace"/> (a mail sent just before the
    /// game ends still arrives), then ends the rest, with one line saying how many were
    /// abandoned. Each send still gets its notice.
    /// </summary>
    public void Dispose()
    {
        int abandoned;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (WaitForIdle(_exitGrace)) return;
        }
        _closing.Cancel();
        lock (_gate)
        {
            WaitForIdle(UnwindTime);
            abandoned = _abandoned + _inFlight;
            _toldAbandoned = true;
        }
        if (abandoned == 0) return;
        _log.Warning(abandoned == 1
            ? $"A mail still being sent at the end did not finish within {Seconds(_exitGrace)} and was abandoned."
            : $"{abandoned} mails still being sent at the end did not finish within {Seconds(_exitGrace)} and were abandoned.");
    }

    /// <summary>Waits, holding <see cref="_gate"/>, until no send is under way or <paramref name="time"/> has passed.</summary>
    private bool WaitForIdle(TimeSpan time)
    {
        var deadline = DateTime.UtcNow + time;
        while (_inFlight > 0)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            Monitor.Wait(_gate, left);
        }
        return true;
    }
}
