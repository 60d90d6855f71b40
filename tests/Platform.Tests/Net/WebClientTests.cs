using System.Text;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Net;

public sealed class WebClientTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly Log _log = new();
    private readonly MainThreadQueue _mainThread;
    private readonly NetworkSettings _network = new();
    private readonly WebClient _client;

    public WebClientTests()
    {
        _mainThread = new MainThreadQueue(_log);
        _client = new WebClient(_log, _mainThread, _network);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>Runs main-thread work, as frames would, until the request is done.</summary>
    private void PumpUntilDone(WebRequest request, int seconds = 15) =>
        Pump.Until(() => request.IsDone, $"request to {request.Url} never finished", step: _mainThread.RunPending, seconds: seconds, pauseMs: 5);

    [Fact]
    public void A_reply_becomes_visible_only_through_main_thread_work()
    {
        var request = _client.Get(_server.BaseUrl);
        SpinWait.SpinUntil(() => _mainThread.PendingCount > 0, TimeSpan.FromSeconds(15));

        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        _mainThread.RunPending();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void Text_comes_back_with_the_headers_sent()
    {
        _server.Handler = c => LocalHttpServer.Reply(c, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("\uFEFFgrüße"));

        var request = _client.Get(_server.BaseUrl + "visit?x=1", [new("referer", "featherdrop"), new("User-Agent", "Featherdrop/1.0 (Linux)")]);
        PumpUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("grüße", request.Text);
        Assert.True(_server.Received.TryDequeue(out var seen));
        Assert.Equal("/visit?x=1", seen.RawUrl);
        Assert.Equal("featherdrop", seen.Headers["referer"]);
        Assert.Equal("Featherdrop/1.0 (Linux)", seen.Headers["User-Agent"]);
    }

    [Fact]
    public void Bytes_come_back_unchanged_and_an_image_request_asks_for_an_image()
    {
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF, 0xFE };
        _server.Handler = c => LocalHttpServer.Reply(c, 200, "image/png", png);

        var request = _client.GetImage(_server.BaseUrl + "icon.png");
        PumpUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(png, request.Bytes);
        Assert.Equal("image/png", request.ContentType);
        Assert.True(_server.Received.TryDequeue(out var seen));
        Assert.Contains("image/*", seen.Headers["Accept"]);
    }

    [Theory]
    [InlineData(200, WebRequestResult.Success)]
    [InlineData(204, WebRequestResult.Success)]
    [InlineData(299, WebRequestResult.Success)]
    [InlineData(304, WebRequestResult.ProtocolError)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    [InlineData(500, WebRequestResult.ProtocolError)]
    [InlineData(503, WebRequestResult.ProtocolError)]
    public void The_status_code_decides_between_success_and_protocol_error(int status, WebRequestResult expected)
    {
        var body = status is 204 or 304 ? [] : Encoding.UTF8.GetBytes($"status {status}");
        _server.Handler = c => LocalHttpServer.Reply(c, status, "text/plain", body);

        var request = _client.Get(_server.BaseUrl);
        PumpUntilDone(request);

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        if (expected == WebRequestResult.ProtocolError) Assert.Contains(status.ToString(), request.Error);
        else Assert.Null(request.Error);
        Assert.Equal(Encoding.UTF8.GetString(body), request.Text); // error pages stay readable
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var closed = LocalHttpServer.ClosedPort(out var port);
        var request = _client.Get($"http://127.0.0.1:{port}/nothing");
        PumpUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_server_slower_than_the_timeout_gives_a_connection_error_before_it_answers()
    {
        using var answer = new ManualResetEventSlim();
        _server.Handler = async c =>
        {
            await Task.Run(() => answer.Wait(TimeSpan.FromSeconds(30)));
            await LocalHttpServer.Reply(c, 200, "text/plain", "late"u8.ToArray());
        };

        var request = _client.Get(_server.BaseUrl, timeout: TimeSpan.FromMilliseconds(200));
        PumpUntilDone(request, seconds: 10);
        answer.Set();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void The_client_timeout_applies_to_requests_that_name_none()
    {
        using var answer = new ManualResetEventSlim();
        _server.Handler = async c =>
        {
            await Task.Run(() => answer.Wait(TimeSpan.FromSeconds(30)));
            await LocalHttpServer.Reply(c, 200, "text/plain", "late"u8.ToArray());
        };
        _client.Timeout = TimeSpan.FromMilliseconds(150);

        var request = _client.Get(_server.BaseUrl);
        PumpUntilDone(request, seconds: 10);
        answer.Set();

        Assert.Equal(TimeSpan.FromMilliseconds(150), request.Timeout);
        Assert.Equal("Request timeout", request.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/crosspromo/app.json")]
    [InlineData("example.com/app.json")]
    [InlineData("")]
    [InlineData("http//missing-colon")]
    public void Only_absolute_http_and_https_addresses_are_sent(string url)
    {
        var handler = new RecordingHandler();
        using var client = new WebClient(_log, _mainThread, _network, handler);

        var request = client.Get(url);

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.OtherFailure, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, handler.Calls);
    }

    [Fact]
    public void Offline_every_request_fails_at_once_with_a_connection_error()
    {
        var handler = new RecordingHandler();
        using var client = new WebClient(_log, _mainThread, new NetworkSettings(offline: true), handler);

        var request = client.Get("https://example.com/crosspromo/app.json");

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, handler.Calls);
    }

    [Theory]
    [InlineData("x-ok\r\nInjected: yes")]
    [InlineData("line\nbreak")]
    public void A_header_value_with_a_line_break_is_refused(string value)
    {
        var handler = new RecordingHandler();
        using var client = new WebClient(_log, _mainThread, _network, handler);

        var request = client.Get("https://example.com/", [new("referer", value)]);

        Assert.Equal(WebRequestResult.OtherFailure, request.Result);
        Assert.Equal(0, handler.Calls);
    }

    [Fact]
    public void Release_cancels_the_transfer_and_no_later_answer_changes_the_request()
    {
        var handler = new RecordingHandler { Hold = true };
        using var client = new WebClient(_log, _mainThread, _network, handler);
        var request = client.Get("https://example.com/slow");
        Assert.True(handler.Started.Wait(TimeSpan.FromSeconds(10)));

        request.Release();

        Assert.True(handler.Cancelled.Wait(TimeSpan.FromSeconds(10)), "the transfer was not cancelled");
        SpinWait.SpinUntil(() => client.InFlightCount == 0, TimeSpan.FromSeconds(10));
        _mainThread.RunPending();
        Assert.Equal(0, _mainThread.PendingCount);
        Assert.True(request.IsReleased);
        Assert.Equal(WebRequestResult.OtherFailure, request.Result);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Release_after_the_answer_has_been_posted_keeps_it_from_landing()
    {
        var request = _client.Get(_server.BaseUrl);
        SpinWait.SpinUntil(() => _mainThread.PendingCount > 0, TimeSpan.FromSeconds(15));

        request.Release();
        _mainThread.RunPending();

        Assert.Equal(WebRequestResult.OtherFailure, request.Result);
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>A transport that counts calls and can hold a request until it is cancelled.</summary>
    private sealed class RecordingHandler : HttpMessageHandler
    {
        private int _calls;
        public bool Hold;
        public ManualResetEventSlim Started { get; } = new();
        public ManualResetEventSlim Cancelled { get; } = new();
        public int Calls => Volatile.Read(ref _calls);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref _calls);
            Started.Set();
            if (Hold)
            {
                try { await Task.Delay(Timeout.Infinite, cancellationToken); }
                catch (OperationCanceledException) { Cancelled.Set(); throw; }
            }
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent("ok"u8.ToArray()) };
        }
    }
}
