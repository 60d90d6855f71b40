namespace Featherdrop.Platform.Net;

/// <summary>
/// An HTTP client made on the first request that goes out, so a start that sends nothing never
/// loads the HTTP stack; closed once, with the given transport when no client was made.
/// Safe from any thread.
/// </summary>
internal sealed class ClientOnFirstUse(HttpMessageHandler? given, Func<HttpMessageHandler?, HttpClient> make) : IDisposable
{
    private readonly Lock _gate = new();
    private HttpClient? _client;
    private bool _disposed;

    /// <summary>The client; throws <see cref="ObjectDisposedException"/> once closed.</summary>
    public HttpClient Get()
    {
        if (Volatile.Read(ref _client) is { } made) return made;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _client ??= make(given);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_client is { } made) made.Dispose();
            else given?.Dispose();
        }
    }
}
