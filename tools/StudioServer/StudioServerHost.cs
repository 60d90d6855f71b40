using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Featherdrop.StudioServer;

/// <summary>
/// The studio's web server on 127.0.0.1 over HTTPS: files of the served folder (catalogues, icons,
/// the privacy page), the visit counter's addresses (any path under /stat/ or /widget/ answers
/// and counts), and per-path faults from <see cref="FaultRules"/> or a <c>fault</c> query parameter.
/// </summary>
public sealed class StudioServerHost : IAsyncDisposable
{
    private static readonly string[] CounterPrefixes = ["/stat/", "/widget/"];
    /// <summary>
    /// Packed bodies keyed by their unpacked size. The cache is static, so hosts in one process
    /// share it and a size is not packed again once it is stored.
    /// </summary>
    private static readonly ConcurrentDictionary<long, byte[]> GzipBombs = new();

    private readonly WebApplication _app;
    private readonly StudioServerOptions _options;
    private readonly string _root;
    private readonly FaultRules _rules;
    /// <summary>
    /// Keys are request paths without the query, compared ordinally: /stat/a and /stat/A count
    /// apart.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _visits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Visit> _visitLog = new();
    /// <summary>
    /// Written with Interlocked and read with Volatile, because requests are handled in parallel.
    /// </summary>
    private int _requests;

    private StudioServerHost(WebApplication app, StudioServerOptions options, string root, X509Certificate2 certificate)
    {
        _app = app;
        _options = options;
        _root = root;
        _rules = new FaultRules(root, options.Log);
        Certificate = certificate;
        CertificateFile = Path.Combine(options.CertificateFolder, DevelopmentCertificate.CertificateFileName);
    }

    /// <summary>The address to put in the game's configuration, such as "https://127.0.0.1:5443".</summary>
    public Uri BaseAddress { get; private set; } = new("https://127.0.0.1/");

    /// <summary>
    /// The port actually bound, which differs from the option when that was 0. It is only
    /// meaningful after StartAsync has set BaseAddress.
    /// </summary>
    public int Port => BaseAddress.Port;

    /// <summary>The served folder, as a full path.</summary>
    public string Root => _root;

    /// <summary>
    /// Owned by this host and disposed with it, so a caller must not use it after DisposeAsync.
    /// </summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The public certificate (PEM) that a client names to trust this server.</summary>
    public string CertificateFile { get; }

    /// <summary>Requests answered or failed so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>How often a visit counter path was asked for.</summary>
    public int Visits(string path) => _visits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>One visit counted: its path and the two headers a counter reads, as they arrived.</summary>
    public sealed record Visit(string Path, string? Referer, string? UserAgent);

    /// <summary>Every visit counted so far, in the order they were answered.</summary>
    public IReadOnlyList<Visit> VisitLog => _visitLog.ToArray();

    /// <summary>Starts the server; it listens once this returns.</summary>
    public static async Task<StudioServerHost> StartAsync(StudioServerOptions options, CancellationToken cancellation = default)
    {
        // TryResolve compares full paths against this value, so it has to be absolute.
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The folder to serve does not exist: {root}");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"Port {options.Port} is not a port number.");
        // Loaded after the checks above, so bad options fail before a certificate is read or made.
        var certificate = DevelopmentCertificate.LoadOrCreate(options.CertificateFolder, options.Log);

        // The empty builder brings no server, configuration or logging of its own, so what the
        // host needs is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        // A hanging fault must not hold a stopping server for the default half minute.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificate));
        });
        var app = builder.Build();
        // Built before the server starts because the handler is an instance method. BaseAddress
        // follows later, since a port of 0 is only resolved by binding.
        var host = new StudioServerHost(app, options, root, certificate);
        // A terminal handler: there is no routing, so HandleAsync alone decides what each path
        // means.
        app.Run(host.HandleAsync);
        await app.StartAsync(cancellation).ConfigureAwait(false);

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server did not report its address.");
        // Kestrel reports the bound port; the host is always the loopback address it was given.
        host.BaseAddress = new Uri($"https://127.0.0.1:{new Uri(address).Port}/");
        return host;
    }

    /// <summary>Cancelled when the host is asked to stop, by a signal (SIGTERM, Ctrl+C) among others.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>
    /// Stops listening but releases nothing; DisposeAsync is still needed for the application and
    /// the certificate.
    /// </summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // The server stops first and the certificate goes last, since TLS handshakes need it for
        // as long as the server runs.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Certificate.Dispose();
    }

    /// <summary>The server's own counts, for tests in another process; not a request of the studio's.</summary>
    public const string StatusPath = "/_studio/status";

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Path.Value ?? "/";
        if (path == StatusPath)
        {
            var status = System.Text.Json.JsonSerializer.Serialize(new { requests = RequestCount, visits = new SortedDictionary<string, int>(_visits, StringComparer.Ordinal), visit_log = VisitLog });
            await Bytes(context, Encoding.UTF8.GetBytes(status), "application/json; charset=utf-8").ConfigureAwait(false);
            return;
        }
        Interlocked.Increment(ref _requests);
        var fault = Fault.None;
        if (request.Query.TryGetValue("fault", out var asked))
        {
            if (!Fault.TryParse(asked.ToString(), out fault))
            {
                await Text(context, 400, $"Unknown fault '{asked}'. Known: {string.Join(", ", Fault.KnownNames)}").ConfigureAwait(false);
                return;
            }
        }
        else fault = _rules.For(path);
        if (fault.Kind != FaultKind.None) _options.Log?.Invoke($"{request.Method} {path}: fault {fault}");

        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            await Text(context, 405, "Only GET is served.").ConfigureAwait(false);
            return;
        }

        switch (fault.Kind)
        {
            case FaultKind.Status:
                await Text(context, (int)(fault.Argument ?? 500), $"Studio server fault: status {fault.Argument ?? 500}").ConfigureAwait(false);
                return;
            case FaultKind.Reset:
                context.Abort();
                return;
            case FaultKind.HostileReason:
                context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseFeature>()!.ReasonPhrase = Fault.HostileReason;
                await Text(context, 503, "Studio server fault: a hostile reason phrase").ConfigureAwait(false);
                return;
            case FaultKind.Hang:
                try { await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return;
            case FaultKind.RedirectScheme:
                response.StatusCode = 302;
                response.Headers.Location = $"http://127.0.0.1:{Port}{path}";
                return;
            case FaultKind.RedirectLoop:
                Redirect(context, path, Hop(request) + 1);
                return;
            case FaultKind.Redirect when Hop(request) < (fault.Argument ?? 1):
                Redirect(context, path, Hop(request) + 1);
                return;
            case FaultKind.Oversized:
                await Oversized(context, fault.Argument ?? 2_000_000).ConfigureAwait(false);
                return;
            case FaultKind.GzipBomb:
                var bomb = GzipBombs.GetOrAdd(Math.Clamp(fault.Argument ?? 20_000_000, 0, 1L << 31), MakeGzipBomb);
                response.StatusCode = 200;
                response.ContentType = ContentTypeOf(path);
                response.Headers.ContentEncoding = "gzip";
                response.ContentLength = bomb.Length;
                await response.Body.WriteAsync(bomb, context.RequestAborted).ConfigureAwait(false);
                return;
            case FaultKind.Garbage:
                var garbage = new byte[4096];
                new Random(path.GetHashCode(StringComparison.Ordinal)).NextBytes(garbage);
                await Bytes(context, garbage, ContentTypeOf(path)).ConfigureAwait(false);
                return;
        }

        if (CounterPrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
        {
            var count = _visits.AddOrUpdate(path, 1, (_, n) => n + 1);
            _visitLog.Enqueue(new Visit(path, request.Headers.Referer.ToString() is { Length: > 0 } r ? r : null,
                request.Headers.UserAgent.ToString() is { Length: > 0 } a ? a : null));
            await Text(context, 200, $"visit {count.ToString(CultureInfo.InvariantCulture)}").ConfigureAwait(false);
            return;
        }

        if (VideoStream.Matches(path))
        {
            await VideoStream.ServeAsync(context, p => TryResolve(p, out var f) ? f : null).ConfigureAwait(false);
            return;
        }

        if (!TryResolve(path, out var file))
        {
            await Text(context, 404, "Not found").ConfigureAwait(false);
            return;
        }
        byte[] body;
        try { body = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Text(context, 500, "The file cannot be read").ConfigureAwait(false);
            return;
        }
        var type = ContentTypeOf(file);
        switch (fault.Kind)
        {
            case FaultKind.Truncated:
                await Bytes(context, body.AsMemory(0, body.Length / 2), type).ConfigureAwait(false);
                return;
            case FaultKind.Cut:
                response.StatusCode = 200;
                response.ContentType = type;
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                return;
            case FaultKind.Drip:
                response.StatusCode = 200;
                response.ContentType = type;
                response.ContentLength = body.Length;
                var pause = TimeSpan.FromMilliseconds(Math.Clamp(fault.Argument ?? 200, 0, 60_000));
                try
                {
                    for (var i = 0; i < body.Length; i++)
                    {
                        await response.Body.WriteAsync(body.AsMemory(i, 1), context.RequestAborted).ConfigureAwait(false);
                        await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                        await Task.Delay(pause, context.RequestAborted).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException) { }
                return;
            default:
                await Bytes(context, body, type).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>Maps a request path to a file inside the served folder; the rule file and anything outside are not served.</summary>
    private bool TryResolve(string path, out string file)
    {
        file = "";
        // Unescaping comes before the checks, so they see escaped separators in their plain form.
        // Leading slashes are removed because Path.Combine would drop the root in front of a
        // rooted path.
        var relative = Uri.UnescapeDataString(path).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\')) return false;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        if (string.Equals(full, Path.Combine(_root, FaultRules.FileName), StringComparison.Ordinal)) return false;
        if (!File.Exists(full)) return false;
        file = full;
        return true;
    }

    /// <summary>
    /// Accepts digits only; a missing, signed or otherwise malformed value counts as hop 0.
    /// </summary>
    private static int Hop(HttpRequest request) =>
        int.TryParse(request.Query["hop"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var hop) ? hop : 0;

    private static void Redirect(HttpContext context, string path, int hop)
    {
        var query = new StringBuilder("?hop=").Append(hop.ToString(CultureInfo.InvariantCulture));
        // Carried along so that the next hop meets the same fault; other query parameters are
        // dropped.
        if (context.Request.Query.TryGetValue("fault", out var fault)) query.Append("&fault=").Append(Uri.EscapeDataString(fault.ToString()));
        context.Response.StatusCode = 302;
        context.Response.Headers.Location = path + query;
    }

    private static async Task Oversized(HttpContext context, long size)
    {
        var response = context.Response;
        const string head = "{\"Items\":[],\"padding\":\"";
        const string tail = "\"}";
        // Head and tail take 25 bytes, so 2,000,000 leaves 1,999,975 of padding. A smaller size
        // than 25 still sends those 25, which keeps the body valid JSON.
        var padding = Math.Max(0, size - head.Length - tail.Length);
        response.StatusCode = 200;
        response.ContentType = "application/json";
        response.ContentLength = head.Length + padding + tail.Length;
        await response.Body.WriteAsync(Encoding.ASCII.GetBytes(head), context.RequestAborted).ConfigureAwait(false);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        for (var left = padding; left > 0; left -= chunk.Length)
            await response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), context.RequestAborted).ConfigureAwait(false);
        await response.Body.WriteAsync(Encoding.ASCII.GetBytes(tail), context.RequestAborted).ConfigureAwait(false);
    }

    private static byte[] MakeGzipBomb(long size)
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream, which writes its last data, before the bytes are
        // taken; leaveOpen keeps the memory stream usable for that.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var left = size; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        return packed.ToArray();
    }

    private static Task Text(HttpContext context, int status, string text) =>
        Bytes(context, Encoding.UTF8.GetBytes(text + "\n"), "text/plain; charset=utf-8", status);

    /// <summary>
    /// HEAD gets the status, type and length a GET would get, without the body.
    /// </summary>
    private static async Task Bytes(HttpContext context, ReadOnlyMemory<byte> body, string contentType, int status = 200)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Looks only at the extension, in any letter case, so it also serves faults on paths that have
    /// no file.
    /// </summary>
    private static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mjpg" => "video/x-motion-jpeg",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
