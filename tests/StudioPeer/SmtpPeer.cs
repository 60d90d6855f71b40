using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Featherdrop.Testing;

/// <summary>How a <see cref="SmtpPeer"/> behaves.</summary>
public sealed record SmtpPeerOptions
{
    /// <summary>Offers STARTTLS with <see cref="Certificate"/>; without it the server speaks only in the clear.</summary>
    public bool StartTls { get; init; } = true;

    /// <summary>The server's certificate; null makes one for 127.0.0.1 and localhost.</summary>
    public X509Certificate2? Certificate { get; init; }

    public string User { get; init; } = "studio@example.test";
    public string Password { get; init; } = "test password";

    /// <summary>Offers a login on a connection without TLS too (a careless server).</summary>
    public bool LoginInTheClear { get; init; }

    /// <summary>Takes the whole message, then refuses it.</summary>
    public bool RefuseMessages { get; init; }

    /// <summary>Waits this long before it takes each message in and answers (a slow server); the message counts as taken only then.</summary>
    public TimeSpan AcceptDelay { get; init; }

    /// <summary>Holds its answer to the end of a message until <see cref="SmtpPeer.ReleaseStalled"/> or disposal, then refuses it.</summary>
    public bool Stall { get; init; }
}

/// <summary>A mail the peer took in: the envelope and the message as sent.</summary>
public sealed record SmtpPeerMessage(string From, IReadOnlyList<string> To, byte[] Raw);

/// <summary>A login attempt as the peer received it, and whether it came over TLS.</summary>
public sealed record SmtpPeerLogin(string User, string Password, bool Secure);

/// <summary>
/// A real SMTP server (the SmtpServer package) on 127.0.0.1 at a free port, with STARTTLS and a
/// required login, recording every login it is given and every message it takes in.
/// </summary>
public sealed class SmtpPeer : IDisposable
{
    public const string Host = "127.0.0.1";

    private readonly SmtpServer.SmtpServer _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _release = new();
    private int _stalled;
    private readonly List<SmtpPeerMessage> _messages = [];
    private readonly List<SmtpPeerLogin> _logins = [];
    private readonly Task _running;
    private readonly bool _ownsCertificate;

    public SmtpPeer(SmtpPeerOptions? options = null)
    {
        Options = options ?? new SmtpPeerOptions();
        _ownsCertificate = Options.StartTls && Options.Certificate is null;
        Certificate = Options.Certificate ?? CreateCertificate();
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listeners = new EndpointListenerFactory();
        listeners.EndpointStarted += (_, e) => started.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);

        var built = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint =>
            {
                endpoint.Endpoint(new IPEndPoint(IPAddress.Loopback, 0))
                    .AuthenticationRequired(true)
                    .AllowUnsecureAuthentication(Options.LoginInTheClear)
                    .SessionTimeout(TimeSpan.FromSeconds(30));
                if (Options.StartTls) endpoint.Certificate(Certificate);
            })
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(listeners);
        services.Add(new Authenticator(this));
        services.Add(new Store(this));
        _server = new SmtpServer.SmtpServer(built, services);
        _running = _server.StartAsync(_stop.Token);
        if (!started.Task.Wait(TimeSpan.FromSeconds(15)))
        {
            Dispose();
            throw new TimeoutException("The SMTP peer did not start listening.");
        }
        Port = started.Task.Result;
    }

    public SmtpPeerOptions Options { get; }
    public int Port { get; }
    public X509Certificate2 Certificate { get; }

    public IReadOnlyList<SmtpPeerMessage> Messages { get { lock (_messages) return _messages.ToArray(); } }

    /// <summary>Messages held unanswered now (with <see cref="SmtpPeerOptions.Stall"/>).</summary>
    public int StalledCount => Volatile.Read(ref _stalled);

    /// <summary>Answers every held message, and every later one at once.</summary>
    public void ReleaseStalled() => _release.Cancel();

    /// <summary>Every login the server was given, with the password as it arrived.</summary>
    public IReadOnlyList<SmtpPeerLogin> Logins { get { lock (_logins) return _logins.ToArray(); } }

    /// <summary>A validation that trusts this peer's certificate alone, checking everything else as usual.</summary>
    public RemoteCertificateValidationCallback TrustOwnCertificate => TrustOnly(Certificate);

    /// <summary>
    /// Accepts a server certificate only when it chains to <paramref name="trusted"/> and names the
    /// host connected to: the system's roots are not consulted.
    /// </summary>
    public static RemoteCertificateValidationCallback TrustOnly(X509Certificate2 trusted) => (_, certificate, _, errors) =>
    {
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(trusted);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(presented);
    };

    /// <summary>A self-signed server certificate for the given names (127.0.0.1 and localhost by default).</summary>
    public static X509Certificate2 CreateCertificate(string subject = "CN=Featherdrop test mail server", params string[] dnsNames)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        if (dnsNames.Length == 0)
        {
            names.AddIpAddress(IPAddress.Loopback);
            names.AddDnsName("localhost");
        }
        foreach (var name in dnsNames) names.AddDnsName(name);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        // Reloaded from its PKCS#12 form so the TLS stack can use the key on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Waits (a bounded time) until the peer has taken in <paramref name="count"/> messages.</summary>
    public bool WaitForMessages(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Messages.Count < count)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _server.Shutdown();
        try { _running.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        if (_ownsCertificate) Certificate.Dispose();
    }

    private sealed class Authenticator(SmtpPeer peer) : IUserAuthenticator
    {
        public Task<bool> AuthenticateAsync(ISessionContext context, string user, string password, CancellationToken cancellationToken)
        {
            lock (peer._logins) peer._logins.Add(new SmtpPeerLogin(user, password, context.Pipe.IsSecure));
            return Task.FromResult(user == peer.Options.User && password == peer.Options.Password);
        }
    }

    private sealed class Store(SmtpPeer peer) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            if (peer.Options.Stall)
            {
                using var held = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, peer._release.Token, peer._stop.Token);
                Interlocked.Increment(ref peer._stalled);
                try { await Task.Delay(Timeout.Infinite, held.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                Interlocked.Decrement(ref peer._stalled);
                return SmtpResponse.TransactionFailed;
            }
            if (peer.Options.AcceptDelay > TimeSpan.Zero)
                await Task.Delay(peer.Options.AcceptDelay, peer._stop.Token).ConfigureAwait(false);
            if (peer.Options.RefuseMessages) return SmtpResponse.TransactionFailed;
            // The server keeps the content without the CRLF that ends its last line, which the
            // "CRLF . CRLF" terminator shares: put it back so the message reads as it was sent.
            var raw = new byte[buffer.Length + 2];
            buffer.CopyTo(raw);
            raw[^2] = (byte)'\r';
            raw[^1] = (byte)'\n';
            var message = new SmtpPeerMessage(Address(transaction.From), transaction.To.Select(Address).ToArray(), raw);
            lock (peer._messages) peer._messages.Add(message);
            return SmtpResponse.Ok;
        }

        private static string Address(SmtpServer.Mail.IMailbox mailbox) => $"{mailbox.User}@{mailbox.Host}";
    }
}
