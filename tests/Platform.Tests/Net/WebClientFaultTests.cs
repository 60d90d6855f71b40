using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>Web tasks whose failure is not the network's: they end the request and are said once, on the main thread.</summary>
public sealed class WebClientFaultTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();
    private readonly MainThreadQueue _mainThread;

    public WebClientFaultTests()
    {
        _log.AddSink(_memory);
        _mainThread = new MainThreadQueue(_log);
    }

    public void Dispose() => _server.Dispose();

    private void PumpUntilDone(WebRequest request) =>
        Pump.Until(() => request.IsDone, $"request to {request.Url} never finished", step: _mainThread.RunPending, seconds: 15, pauseMs: 5);

    /// <summary>A transport whose own code breaks (not the network): it throws what no web call should.</summary>
    private sealed class BrokenTransport : DelegatingHandler
    {
        public BrokenTransport() : base(new SocketsHttpHandler()) { }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("transport state broken\nat line two");
    }

    [Fact]
    public void A_timeout_too_long_for_a_timer_is_waited_as_no_timeout_instead_of_leaving_the_request_hanging()
    {
        using var client = new WebClient(_log, _mainThread, new NetworkSettings());

        var request = client.Get(_server.BaseUrl, timeout: TimeSpan.MaxValue);
        PumpUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Empty(_memory.Entries);
    }

    [Fact]
    public void An_unexpected_exception_in_a_web_task_ends_the_request_and_is_one_error_line_from_the_main_thread()
    {
        using var client = new WebClient(_log, _mainThread, new NetworkSettings(), new BrokenTransport());

        var request = client.Get("https://user:secret@example.test/private?token=abc");
        SpinWait.SpinUntil(() => _mainThread.PendingCount > 0, TimeSpan.FromSeconds(15));
        Assert.Empty(_memory.Entries);
        PumpUntilDone(request);

        Assert.Equal(WebRequestResult.OtherFailure, request.Result);
        var line = Assert.Single(_memory.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("https://example.test", line.Message);
        Assert.Contains("transport state broken at line two", line.Message);
        Assert.DoesNotContain("secret", line.Message);
        Assert.DoesNotContain("token", line.Message);
        Assert.Equal(0, client.InFlightCount);
    }
}
