/*
 * Turns a video's address into a frame reader. OpenAsync sorts the address: files are opened on
 * the spot, while http and https go through OpenWebAsync, which checks the offline switch, waits
 * for the headers and picks a reader by content type. A web body is wrapped in a StallingStream
 * that times each read and owns the response, so disposing the stream ends the connection.
 * Expected failures come out as VideoUnavailableException with a reason of one line, while the
 * caller's own cancellation passes through as OperationCanceledException; VideoPlayer's pump tells
 * the two apart.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;

namespace Featherdrop.Platform.Video;

/// <summary>
/// Opens videos for the players: a file of JPEG frames laid end to end (a path or a file:
/// address), or an http(s) address whose body is read as it arrives: a
/// <c>multipart/x-mixed-replace</c> stream part by part, any other body as frames laid end to end.
/// Obeys the offline switch and trusts the same development certificate as the web client.
/// Redirects are not followed. Safe from any thread.
/// </summary>
public sealed class VideoStreaming : IDisposable
{
    /// <summary>
    /// Limits only the connecting. StallTimeout runs over the same wait in OpenWebAsync, so the
    /// shorter of the two ends it.
    /// </summary>
    private static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Kept rather than read once: Offline is looked up at each web opening.
    /// </summary>
    private readonly NetworkSettings _network;
    /// <summary>
    /// Null when a transport was passed in, no file is named or the file can't be read; MakeClient
    /// then leaves certificate validation to the platform.
    /// </summary>
    private readonly X509Certificate2? _trusted;
    private readonly ClientOnFirstUse _http;

    /// <param name="handler">The transport; tests pass their own. Owned and disposed by this.</param>
    public VideoStreaming(Log log, NetworkSettings network, HttpMessageHandler? handler = null)
    {
        _network = network;
        // Read now, so a file that doesn't read is told at start; the transport waits for the first stream.
        _trusted = handler is null ? LoadTrusted(network.TrustedCertificateFile, log) : null;
        _http = new ClientOnFirstUse(handler, MakeClient);
    }

    /// <summary>
    /// Passed to ClientOnFirstUse as the factory. A handler given to the constructor is used as it
    /// is, without the settings below.
    /// </summary>
    private HttpClient MakeClient(HttpMessageHandler? handler)
    {
        if (handler is null)
        {
            // With redirects off, a 302 comes back as an ordinary response, and OpenWebAsync
            // reports "the server answered 302".
            var sockets = new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                AllowAutoRedirect = false,
                ConnectTimeout = DefaultConnectTimeout,
            };
            // Once set, the callback's answer decides on every certificate of this client, so
            // Validate also gets the errors the platform found.
            if (_trusted is { } trusted)
                sockets.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Featherdrop.Platform.Net.WebClient.Validate(trusted, certificate, errors);
            handler = sockets;
        }
        // A stream runs as long as it plays; only the wait for its headers is timed.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Longest wait for a server's answer, and between two frames of a stream.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Opens <paramref name="address"/>; throws <see cref="VideoUnavailableException"/> with a reason when it can't be played.</summary>
    public async Task<IVideoFrameReader> OpenAsync(string address, CancellationToken cancellation)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new VideoUnavailableException("no address is set");
        // A path can parse as a file: address too, so uri is tested for its scheme and not just
        // for being there.
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return await OpenWebAsync(uri, cancellation).ConfigureAwait(false);
        string path;
        if (uri is { IsFile: true }) path = uri.LocalPath;
        else if (uri is null && Path.IsPathFullyQualified(address)) path = address;
        else throw new VideoUnavailableException("only http and https addresses and files can be played");
        try
        {
            // A buffer size of 1 turns FileStream's own buffering off, so each read of the reader
            // goes straight to the file.
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            return new MjpegStreamReader(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this catch must stand before the wider one,
            // or a missing file would be reported as unreadable.
            throw new VideoUnavailableException("the file does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Opening a folder ends here, as an UnauthorizedAccessException. Only the type's name
            // is told, which keeps the reason to one line.
            throw new VideoUnavailableException($"the file can't be read ({e.GetType().Name})");
        }
    }

    private async Task<IVideoFrameReader> OpenWebAsync(Uri uri, CancellationToken cancellation)
    {
        // Tested before _http.Get(), so an offline game doesn't ask for a client at all.
        if (_network.Offline) throw new VideoUnavailableException("the game runs offline");
        // Ends at the caller's cancellation or after StallTimeout, whichever is first. It covers
        // the wait for the headers; the body's reads get timers of their own in StallingStream.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(StallTimeout);
        HttpClient http;
        try { http = _http.Get(); }
        catch (ObjectDisposedException) { throw new VideoUnavailableException("the player is closed"); }
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("multipart/x-mixed-replace"));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/jpeg"));
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in. The default option would buffer the whole body
            // first, and a live stream has no end to wait for.
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // The filter lets the caller's cancellation through, so stopping a player is not
            // reported as a slow server.
            throw new VideoUnavailableException("the server did not answer in time");
        }
        catch (HttpRequestException e)
        {
            throw new VideoUnavailableException($"the server can't be reached ({e.Message.ReplaceLineEndings(" ")})");
        }
        finally
        {
            request.Dispose();
        }
        // Only 200 will do: a 204 or 206 is refused as well. The response is disposed here because
        // nothing else holds it yet.
        if (response.StatusCode != HttpStatusCode.OK)
        {
            var status = (int)response.StatusCode;
            response.Dispose();
            throw new VideoUnavailableException($"the server answered {status}");
        }
        // From here the stream owns the response. StallTimeout is copied in, so a later change
        // reaches only streams opened after it.
        var body = new StallingStream(await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false), response, StallTimeout);
        // The whole header value is kept, since the boundary is one of its parameters. A missing
        // type counts as frames laid end to end.
        var type = response.Content.Headers.ContentType?.ToString();
        if (type is not null && type.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
        {
            if (!MultipartFrameReader.TryGetBoundary(type, out var boundary))
            {
                // No reader exists yet to own the body, so it is closed here, and the response
                // with it.
                await body.DisposeAsync().ConfigureAwait(false);
                throw new VideoUnavailableException("the stream is multipart without a usable boundary");
            }
            return new MultipartFrameReader(body, boundary);
        }
        return new MjpegStreamReader(body);
    }

    /// <summary>
    /// An empty name means no certificate is set up and is not logged. A file that fails to load
    /// costs one error line and gives null, so construction goes on.
    /// </summary>
    private static X509Certificate2? LoadTrusted(string file, Log log)
    {
        if (string.IsNullOrEmpty(file)) return null;
        if (TrustedCertificateFile.TryLoad(file, out var trusted, out var problem)) return trusted;
        log.Error($"The trusted certificate {file} cannot be read for videos ({problem}): certificates are validated normally.");
        return null;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>A response body whose reads fail when nothing arrives for the stall timeout; disposing it ends the response.</summary>
    private sealed class StallingStream(Stream inner, HttpResponseMessage response, TimeSpan stall) : Stream
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellation = default)
        {
            // The timer is new for each read, so it limits the wait for the next bytes and not for
            // a whole frame: at 10 s, a frame arriving in pieces 9 s apart still gets through.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(stall);
            try { return await inner.ReadAsync(buffer, timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new VideoUnavailableException("the stream stalled");
            }
            catch (HttpRequestException e)
            {
                throw new VideoUnavailableException($"the stream broke off ({e.Message.ReplaceLineEndings(" ")})");
            }
            catch (IOException e)
            {
                throw new VideoUnavailableException($"the stream broke off ({e.Message.ReplaceLineEndings(" ")})");
            }
        }

        /// <summary>
        /// Blocks the calling thread until bytes arrive or the stall timeout ends the wait; there
        /// is no token to cancel it with.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                response.Dispose();
            }
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            response.Dispose();
            // The base method calls Dispose, which runs Dispose(true) above and disposes both
            // objects a second time; that has no effect.
            await base.DisposeAsync().ConfigureAwait(false);
        }
    }
}
