using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Net;

/// <summary>
/// The game's web client: GET requests over one shared <see cref="HttpClient"/>, each a
/// <see cref="WebRequest"/> that a routine awaits. Only absolute http and https addresses
/// are sent; anything else, and every request while offline, fails at once without an
/// exception. Outcomes reach the main thread through <see cref="MainThreadQueue"/>.
/// A body is counted as it arrives, after decompression, and a request whose body passes its
/// limit fails without keeping it. Redirects are followed here, a bounded number of times and
/// never to another scheme. Certificates are validated normally; a development certificate
/// named in <see cref="NetworkSettings.TrustedCertificateFile"/> is trusted in addition.
/// </summary>
public sealed class WebClient : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The default body limit: far above anything the game downloads, far below what hurts.</summary>
    public const int DefaultMaxBodyBytes = 16 * 1024 * 1024;

    public const int DefaultMaxRedirects = 5;

    private readonly ClientOnFirstUse _http;
    private readonly X509Certificate2? _trusted;
    private readonly Log _log;
    private readonly MainThreadQueue _mainThread;
    private readonly NetworkSettings _network;
    private TimeSpan _timeout = DefaultTimeout;
    private int _maxBodyBytes = DefaultMaxBodyBytes;
    private int _maxRedirects = DefaultMaxRedirects;
    private int _inFlight;

    /// <param name="handler">The transport; tests pass their own. Owned and disposed by the client.</param>
    public WebClient(Log log, MainThreadQueue mainThread, NetworkSettings network, HttpMessageHandler? handler = null)
    {
        _log = log;
        _mainThread = mainThread;
        _network = network;
        // Read now, so a file that doesn't read is told at start as before; the transport waits for the first request.
        _trusted = handler is null ? LoadTrustedCertificate(network.TrustedCertificateFile) : null;
        _http = new ClientOnFirstUse(handler, MakeClient);
    }

    private HttpClient MakeClient(HttpMessageHandler? handler)
    {
        if (handler is null)
        {
            var sockets = new SocketsHttpHandler
            {
                // Long-lived client: pick up DNS changes instead of pinning one connection forever.
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                AutomaticDecompression = DecompressionMethods.All,
                // Followed in RunAsync, where the count and the scheme are checked.
                AllowAutoRedirect = false,
            };
            if (_trusted is { } trusted)
                sockets.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(trusted, certificate, errors);
            handler = sockets;
        }
        // Each request carries its own timeout; the client's would apply to all of them alike.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Timeout given to new requests that don't name their own.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "A timeout must be positive.");
    }

    /// <summary>Largest body a request keeps unless it names its own limit; counted after decompression.</summary>
    public int MaxBodyBytes
    {
        get => _maxBodyBytes;
        set => _maxBodyBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body limit must be positive.");
    }

    /// <summary>Redirects followed for one request before it fails.</summary>
    public int MaxRedirects
    {
        get => _maxRedirects;
        set => _maxRedirects = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A redirect limit cannot be negative.");
    }

    /// <summary>
    /// Told on the calling thread of every request as it is made, before anything is sent, also of
    /// those refused at once: what the game asks for, in the order it asks.
    /// </summary>
    public event Action<WebRequest>? Requested;

    /// <summary>A recording's or a replay's tape; set before the first request.</summary>
    public IWebTape? Tape { get; set; }

    /// <summary>Requests sent whose outcome is not yet queued for the main thread.</summary>
    public int InFlightCount => Volatile.Read(ref _inFlight);

    /// <summary>Sends a GET; read the answer as <see cref="WebRequest.Text"/> or <see cref="WebRequest.Bytes"/>.</summary>
    /// <param name="maxBytes">This request's body limit; <see cref="MaxBodyBytes"/> when not given.</param>
    public WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, int? maxBytes = null) =>
        Send(url, headers, timeout, maxBytes, image: false);

    /// <summary>Sends a GET for an image; the host decodes <see cref="WebRequest.Bytes"/>.</summary>
    public WebRequest GetImage(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, int? maxBytes = null) =>
        Send(url, headers, timeout, maxBytes, image: true);

    private WebRequest Send(string url, IEnumerable<KeyValuePair<string, string>>? headers, TimeSpan? timeout, int? maxBytes, bool image)
    {
        var request = new WebRequest(url ?? "", timeout is { } t && t > TimeSpan.Zero ? t : _timeout, maxBytes is > 0 ? maxBytes.Value : _maxBodyBytes);
        Requested?.Invoke(request);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(Failure(WebRequestResult.OtherFailure, "Only absolute http and https addresses can be requested"));
            return request;
        }
        if (_network.Offline)
        {
            request.Complete(Failure(WebRequestResult.ConnectionError, "Cannot connect to destination host: the game runs offline"));
            return request;
        }

        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (image) message.Headers.Accept.ParseAdd("image/*");
        foreach (var (name, value) in headers ?? [])
        {
            // Header text may come from outside (a referer, a user agent): a line break would forge headers.
            if (value is null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || !message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                request.Complete(Failure(WebRequestResult.OtherFailure, $"Header '{name}' is not valid"));
                return request;
            }
        }

        if (Tape is { } tape && tape.Answers(request))
        {
            message.Dispose();
            return request;
        }
        HttpClient http;
        try { http = _http.Get(); }
        catch (ObjectDisposedException)
        {
            message.Dispose();
            request.Complete(Failure(WebRequestResult.OtherFailure, "The web client is closed"));
            return request;
        }
        Interlocked.Increment(ref _inFlight);
        var redirects = _maxRedirects;
        _ = _mainThread.RunInBackground($"Web request to {uri.Scheme}://{uri.IdnHost}", () => RunAsync(http, request, message, redirects));
        return request;
    }

    // Longest wait a cancellation timer takes; a longer timeout is as good as none.
    private static readonly TimeSpan LongestTimer = TimeSpan.FromMilliseconds(int.MaxValue - 1);

    private async Task RunAsync(HttpClient http, WebRequest request, HttpRequestMessage first, int maxRedirects)
    {
        WebRequest.Outcome? outcome = null;
        Exception? unexpected = null;
        var message = first;
        var host = first.RequestUri is { } u ? $"{u.Scheme}://{u.IdnHost}" : "?";
        using var timer = request.Timeout < LongestTimer ? new CancellationTokenSource(request.Timeout) : new CancellationTokenSource();
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.Cancellation, timer.Token);
            var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            for (var hops = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
            {
                var from = message.RequestUri!;
                var to = location.IsAbsoluteUri ? location : new Uri(from, location);
                response.Dispose();
                if (hops >= maxRedirects)
                {
                    outcome = Failure(WebRequestResult.OtherFailure, $"Too many redirects (more than {maxRedirects})");
                    return;
                }
                if (!string.Equals(to.Scheme, from.Scheme, StringComparison.OrdinalIgnoreCase))
                {
                    outcome = Failure(WebRequestResult.OtherFailure, $"Redirect from {from.Scheme} to another scheme ({to.Scheme}) refused");
                    return;
                }
                var next = new HttpRequestMessage(HttpMethod.Get, to);
                foreach (var header in message.Headers) next.Headers.TryAddWithoutValidation(header.Key, header.Value);
                if (!ReferenceEquals(message, first)) message.Dispose();
                message = next;
                response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            }
            using var answered = response;
            var body = await ReadBodyAsync(response.Content, request.MaxBodyBytes, linked.Token).ConfigureAwait(false);
            if (body is null)
            {
                outcome = Failure(WebRequestResult.OtherFailure, $"Response body is larger than {request.MaxBodyBytes} bytes");
                return;
            }
            var code = (int)response.StatusCode;
            var contentType = response.Content.Headers.ContentType;
            outcome = code is >= 200 and < 300
                ? new WebRequest.Outcome(WebRequestResult.Success, code, null, body, contentType?.CharSet, contentType?.MediaType)
                : new WebRequest.Outcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), body, contentType?.CharSet, contentType?.MediaType);
        }
        catch (OperationCanceledException) when (request.Cancellation.IsCancellationRequested)
        {
            // Released: nobody is waiting any more.
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            outcome = Failure(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            outcome = Failure(WebRequestResult.ConnectionError, $"Cannot connect to destination host: {e.Message}");
        }
        catch (IOException e)
        {
            // A connection dropped in the middle of the body arrives as an I/O error, not a request error.
            outcome = Failure(WebRequestResult.ConnectionError, $"Cannot connect to destination host: {e.Message}");
        }
        catch (Exception e)
        {
            unexpected = e;
            outcome = Failure(WebRequestResult.OtherFailure, e.Message);
        }
        finally
        {
            if (!ReferenceEquals(message, first)) message.Dispose();
            first.Dispose();
            // Posted before the count drops, so a caller that sees nothing in flight finds every outcome queued.
            if (outcome is not null) Publish(request, outcome, unexpected, host);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private void Publish(WebRequest request, WebRequest.Outcome outcome, Exception? unexpected, string host)
    {
        _mainThread.Post(() =>
        {
            // Logged on the main thread with the outcome, so the line sits where the game sees the failure.
            if (unexpected is not null) _log.Error($"Web request to {host} failed unexpectedly: {LogText.Describe(unexpected)}");
            request.Complete(outcome);
            Tape?.Arrived(request);
        });
    }

    private static bool IsRedirect(HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    /// <summary>The whole body, or null as soon as it passes <paramref name="limit"/> bytes (decompressed).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, int limit, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength is { } announced && announced > limit && content.Headers.ContentEncoding.Count == 0) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var body = new MemoryStream(content.Headers.ContentLength is { } n && n <= limit ? (int)n : 0);
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false);
            if (read == 0) return body.ToArray();
            if (body.Length + read > limit) return null;
            body.Write(buffer, 0, read);
        }
    }

    /// <summary>Reads the development certificate to trust; a file that does not read is one error line and trusts nothing.</summary>
    private X509Certificate2? LoadTrustedCertificate(string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        if (TrustedCertificateFile.TryLoad(file, out var trusted, out var problem)) return trusted;
        _log.Error($"The trusted certificate {file} cannot be read ({problem}): certificates are validated normally.");
        return null;
    }

    /// <summary>
    /// Normal validation first; a certificate it refuses only for its chain passes when it chains to
    /// exactly the trusted one. A name mismatch or a missing certificate is never excused.
    /// </summary>
    internal static bool Validate(X509Certificate2 trusted, X509Certificate? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || presented is null) return false;
        using var certificate = X509CertificateLoader.LoadCertificate(presented.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(trusted);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (!chain.Build(certificate)) return false;
        var root = chain.ChainElements[^1].Certificate;
        return root.RawDataMemory.Span.SequenceEqual(trusted.RawDataMemory.Span);
    }

    private static WebRequest.Outcome Failure(WebRequestResult result, string error) => new(result, 0, error, [], null, null);

    public void Dispose() => _http.Dispose();
}
