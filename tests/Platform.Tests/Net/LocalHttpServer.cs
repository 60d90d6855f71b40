using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>An HttpListener on a free loopback port that answers with <see cref="Handler"/> and records what it received.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        // A free port can be taken by another test between the probe and the start: try again.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            BaseUrl = $"http://127.0.0.1:{Port}/";
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Closing a listener that never started can itself trip over the taken port.
                try { _listener.Close(); }
                catch (HttpListenerException) { }
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; private set; }
    public string BaseUrl { get; private set; } = "";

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

    /// <summary>
    /// A port on which nothing listens for as long as the returned socket lives: it is bound
    /// but not listening, so a connection to it is refused and no other test can take it.
    /// </summary>
    public static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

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
        // Close alone: Stop then Close unregisters twice, and the second time binds the freed
        // port again, which fails with "address already in use" once another test has taken it.
        try { _listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
