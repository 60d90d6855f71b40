using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>An HttpListener on a free loopback port that answers with <see cref="Handler"/> and records what it received.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>Answers one request; the default sends 200 "ok".</summary>
    public Func<HttpListenerContext, Task> Handler { get; set; } = c => Reply(c, 200, "text/plain", "ok"u8.ToArray());

    public ConcurrentQueue<HttpListenerRequest> Received { get; } = new();

    public CancellationToken Stopping => _stop.Token;

    public static async Task Reply(HttpListenerContext context, int status, string contentType, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            Received.Enqueue(context.Request);
            _ = Task.Run(async () =>
            {
                try { await Handler(context); }
                catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
