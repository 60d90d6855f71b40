using System.Net;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Net;

/// <summary>
/// The game's web client: GET requests over one shared <see cref="HttpClient"/>, each a
/// <see cref="WebRequest"/> that a routine awaits. Only absolute http and https addresses
/// are sent; anything else, and every request while offline, fails at once without an
/// exception. Outcomes reach the main thread through <see cref="MainThreadQueue"/>.
/// </summary>
public sealed class WebClient : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly Log _log;
    private readonly MainThreadQueue _mainThread;
    private readonly NetworkSettings _network;
    private TimeSpan _timeout = DefaultTimeout;
    private int _inFlight;

    /// <param name="handler">The transport; tests pass their own. Owned and disposed by the client.</param>
    public WebClient(Log log, MainThreadQueue mainThread, NetworkSettings network, HttpMessageHandler? handler = null)
    {
        _log = log;
        _mainThread = mainThread;
        _network = network;
        handler ??= new SocketsHttpHandler
        {
            // Long-lived client: pick up DNS changes instead of pinning one connection forever.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };
        // Each request carries its own timeout; the client's would apply to all of them alike.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Timeout given to new requests that don't name their own.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "A timeout must be positive.");
    }

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlightCount => Volatile.Read(ref _inFlight);

    /// <summary>Sends a GET; read the answer as <see cref="WebRequest.Text"/> or <see cref="WebRequest.Bytes"/>.</summary>
    public WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null) =>
        Send(url, headers, timeout, image: false);

    /// <summary>Sends a GET for an image; the host decodes <see cref="WebRequest.Bytes"/>.</summary>
    public WebRequest GetImage(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null) =>
        Send(url, headers, timeout, image: true);

    private WebRequest Send(string url, IEnumerable<KeyValuePair<string, string>>? headers, TimeSpan? timeout, bool image)
    {
        var request = new WebRequest(url ?? "", timeout is { } t && t > TimeSpan.Zero ? t : _timeout);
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

        Interlocked.Increment(ref _inFlight);
        _ = _mainThread.RunInBackground($"Web request to {uri.Scheme}://{uri.IdnHost}", () => RunAsync(request, message));
        return request;
    }

    // Longest wait a cancellation timer takes; a longer timeout is as good as none.
    private static readonly TimeSpan LongestTimer = TimeSpan.FromMilliseconds(int.MaxValue - 1);

    private async Task RunAsync(WebRequest request, HttpRequestMessage message)
    {
        WebRequest.Outcome? outcome = null;
        Exception? unexpected = null;
        using var timer = request.Timeout < LongestTimer ? new CancellationTokenSource(request.Timeout) : new CancellationTokenSource();
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.Cancellation, timer.Token);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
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
        catch (Exception e)
        {
            unexpected = e;
            outcome = Failure(WebRequestResult.OtherFailure, e.Message);
        }
        finally
        {
            message.Dispose();
            Interlocked.Decrement(ref _inFlight);
        }

        if (outcome is null) return;
        var host = message.RequestUri is { } uri ? $"{uri.Scheme}://{uri.IdnHost}" : "?";
        _mainThread.Post(() =>
        {
            // Logged on the main thread with the outcome, so the line sits where the game sees the failure.
            if (unexpected is not null) _log.Error($"Web request to {host} failed unexpectedly: {LogText.Describe(unexpected)}");
            request.Complete(outcome);
        });
    }

    private static WebRequest.Outcome Failure(WebRequestResult result, string error) => new(result, 0, error, [], null, null);

    public void Dispose() => _http.Dispose();
}
