using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Net;

/// <summary>A routine that awaits a web request, driven frame by frame.</summary>
public sealed class WebRequestRoutineTests : IDisposable
{
    private readonly LocalHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private sealed class Fetcher : Component
    {
        public string Url = "";
        public WebClient? Client;
        public WebRequest? Request;
        public string? Seen;

        public void Fetch() => StartRoutine(Run(), "fetch");

        private IEnumerator<Wait> Run()
        {
            Request = Client!.Get(Url);
            yield return Wait.For(Request);
            Seen = $"{Request.Result} {Request.Text}";
        }
    }

    private static void FramesUntil(EngineFixture fixture, Func<bool> done) =>
        Pump.Until(done, "gave up waiting", step: () => fixture.Frames(1), seconds: 15);

    [Fact]
    public void The_routine_resumes_in_the_frame_the_answer_is_handed_over_and_reads_it_whole()
    {
        Fetcher? fetcher = null;
        using var fixture = new EngineFixture(s => fetcher = s.CreateObject("fetcher").AddComponent<Fetcher>());
        using var client = new WebClient(fixture.Log, fixture.Engine.MainThread, new NetworkSettings());
        _server.Handler = c => LocalHttpServer.Reply(c, 200, "text/plain", "catalogue"u8.ToArray());
        fetcher!.Client = client;
        fetcher.Url = _server.BaseUrl;
        fixture.Frames(1);

        fetcher.Fetch();
        FramesUntil(fixture, () => fetcher.Request!.IsDone);

        Assert.Equal("Success catalogue", fetcher.Seen);
    }

    [Fact]
    public void Hiding_the_owner_ends_the_routine_and_releases_its_request()
    {
        Fetcher? fetcher = null;
        using var fixture = new EngineFixture(s => fetcher = s.CreateObject("fetcher").AddComponent<Fetcher>());
        using var client = new WebClient(fixture.Log, fixture.Engine.MainThread, new NetworkSettings());
        using var answer = new ManualResetEventSlim();
        _server.Handler = async c =>
        {
            await Task.Run(() => answer.Wait(TimeSpan.FromSeconds(30)));
            await LocalHttpServer.Reply(c, 200, "text/plain", "late"u8.ToArray());
        };
        fetcher!.Client = client;
        fetcher.Url = _server.BaseUrl;
        fixture.Frames(1);
        fetcher.Fetch();
        fixture.Frames(2);

        fetcher.Owner.SetActive(false);
        answer.Set();
        FramesUntil(fixture, () => client.InFlightCount == 0);
        fixture.Frames(2);

        Assert.True(fetcher.Request!.IsReleased);
        Assert.Null(fetcher.Seen);
        Assert.Equal(WebRequestResult.OtherFailure, fetcher.Request.Result);
    }
}
