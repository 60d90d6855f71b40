using System.Globalization;
using System.Net;
using System.Net.Security;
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
/// send ended is told by <see cref="SendCompleted"/> on the main thread.
/// </summary>
public sealed class MailClient : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly MainThreadQueue _mainThread;
    private readonly RemoteCertificateValidationCallback? _certificateCheck;
    private readonly Net.NetworkSettings? _network;
    private readonly CancellationTokenSource _closing = new();
    private TimeSpan _timeout = DefaultTimeout;
    private int _inFlight;

    /// <param name="certificateCheck">
    /// Replaces the normal validation of the server's certificate (a trusted chain for the host's
    /// name); null keeps it. Only a test that trusts its own server's certificate passes one.
    /// </param>
    /// <param name="network">While it says offline, every send fails at once; null: always online.</param>
    public MailClient(MainThreadQueue mainThread, RemoteCertificateValidationCallback? certificateCheck = null, Net.NetworkSettings? network = null)
    {
        _mainThread = mainThread;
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

    /// <summary>Sends started and not yet ended.</summary>
    public int InFlightCount => Volatile.Read(ref _inFlight);

    /// <summary>Starts sending <paramref name="mail"/> through <paramref name="host"/>:<paramref name="port"/> and returns.</summary>
    public void SendAsync(OutgoingMail mail, string host, int port, NetworkCredential credentials, object? userToken)
    {
        ArgumentNullException.ThrowIfNull(mail);
        ArgumentNullException.ThrowIfNull(credentials);
        if (_network?.Offline == true)
        {
            var notice = new MailSendCompleted(userToken, new InvalidOperationException("The mail can't be sent: the game runs offline."));
            _mainThread.Post(() => SendCompleted?.Invoke(notice));
            return;
        }
        Interlocked.Increment(ref _inFlight);
        var timeout = _timeout;
        _ = Task.Run(() => SendInBackground(mail, host ?? "", port, credentials, userToken, timeout));
    }

    private async Task SendInBackground(OutgoingMail mail, string host, int port, NetworkCredential credentials, object? userToken, TimeSpan timeout)
    {
        Exception? error = null;
        using var timer = new CancellationTokenSource(timeout);
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _closing.Token);
            using var smtp = new SmtpClient { Timeout = (int)timeout.TotalMilliseconds };
            if (_certificateCheck is not null) smtp.ServerCertificateValidationCallback = _certificateCheck;
            await smtp.ConnectAsync(host, port, SecureSocketOptions.StartTls, linked.Token).ConfigureAwait(false);
            await smtp.AuthenticateAsync(credentials, linked.Token).ConfigureAwait(false);
            await smtp.SendAsync(mail.ToMessage(), linked.Token).ConfigureAwait(false);
            await smtp.DisconnectAsync(true, linked.Token).ConfigureAwait(false);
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
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }

        var notice = new MailSendCompleted(userToken, error);
        _mainThread.Post(() => SendCompleted?.Invoke(notice));
    }

    /// <summary>Ends sends still running; each still gets its notice.</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
    }
}
