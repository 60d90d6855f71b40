using System.Globalization;
using System.Numerics;
using Featherdrop.Platform;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Replay;

/// <summary>
/// Plays a recording into an engine made for it: before each tick it hands over the recorded
/// input, screen, focus, reachability and downloads, ticks with the recorded step, and checks the
/// state against the recorded checksum; ad loads and wall clock reads are answered from the
/// recording as the game asks. The first difference is kept with its frame; after it the run
/// is someone else's, so <see cref="RunFrame"/> stops.
/// </summary>
internal sealed class ReplayPlayer : IFrameEvents, IWebTape, IDisposable
{
    private readonly ReplayFile _file;
    private readonly Engine _engine;
    private readonly FrameCursor _cursor;
    private readonly List<WebRequest> _requests = [];
    private readonly Reachability? _reachability;
    private readonly AdNetwork? _network;
    private readonly WebClient? _web;
    private readonly ReplayClock _clock;
    private int _nextAd;
    private Viewport _recordedViewport = Viewport.Headless;

    /// <param name="liveViewport">The window's screen, which the replay is shown in; null uses the recorded one (headless).</param>
    public ReplayPlayer(ReplayFile file, Engine engine, ReplayClock clock, Func<Viewport>? liveViewport = null)
    {
        _file = file;
        _engine = engine;
        _clock = clock;
        LiveViewport = liveViewport;
        _cursor = new FrameCursor(file.Frames);
        clock.Play(file.ClockReads);
        var services = engine.Services;
        if ((_reachability = services.TryGet<Reachability>(out var reach) ? reach : null) is not null
            && int.TryParse(file.ConfigValue("reachability.start"), NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            && Enum.IsDefined((NetworkReachability)start))
            _reachability!.Pinned = (NetworkReachability)start;
        if ((_network = services.TryGet<AdNetwork>(out var ads) ? ads : null) is not null) _network!.LoadOutcomes = OnAdLoad;
        if ((_web = services.TryGet<WebClient>(out var web) ? web : null) is not null) _web!.Tape = this;
    }

    /// <summary>The window's screen the replay is shown in; null plays it on the recorded screens (headless).</summary>
    public Func<Viewport>? LiveViewport { get; set; }

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    public long TotalFrames => _file.End.Frames;

    public ReplayEnd Recorded => _file.End;

    /// <summary>The frame (1-based) where the replay first differed from the recording, and how; null while it matches.</summary>
    public long? DivergedAt { get; private set; }

    public string DivergedHow { get; private set; } = "";

    public bool Ended => Frame >= _file.End.Frames || DivergedAt is not null;

    /// <summary>Plays one recorded frame; false when the recording has ended or the run went another way.</summary>
    public bool RunFrame()
    {
        if (Ended) return false;
        if (!_cursor.Next(this))
        {
            Diverge("the recording's frames ended early");
            return false;
        }
        if (LiveViewport is { } live) _engine.Viewport = live();
        _engine.Tick(_cursor.Step);
        Frame++;
        if (_clock.Overrun) Diverge("the game read the clock more often than in the recording");
        if (DivergedAt is null && ReplayState.Checksum(_engine) != _file.Checksums[Frame - 1]) Diverge("the game's state differs from the recording's");
        return DivergedAt is null;
    }

    /// <summary>The run's state now against the recorded end state; null when they match, else what differs.</summary>
    public string? CompareEnd()
    {
        var now = ReplayState.End(_engine, Frame, 0);
        var want = _file.End;
        var diffs = new List<string>();
        if (now.Frames != want.Frames) diffs.Add($"frames {now.Frames}, recorded {want.Frames}");
        if (now.Coins != want.Coins) diffs.Add($"coins {now.Coins}, recorded {want.Coins}");
        if (now.Level != want.Level) diffs.Add($"level {now.Level}, recorded {want.Level}");
        if (now.Lives != want.Lives) diffs.Add($"lives {now.Lives}, recorded {want.Lives}");
        return diffs.Count == 0 ? null : string.Join("; ", diffs);
    }

    private void Diverge(string how)
    {
        if (DivergedAt is not null) return;
        DivergedAt = Math.Max(1, Frame);
        DivergedHow = how;
    }

    private AdError? OnAdLoad(AdKind kind, AdError? decided)
    {
        if (_nextAd >= _file.AdOutcomes.Count)
        {
            Diverge("the game loaded more ads than in the recording");
            return decided;
        }
        var (recordedKind, error) = _file.AdOutcomes[_nextAd++];
        if (recordedKind != kind) Diverge($"the game loaded a {kind} ad where the recording has a {recordedKind}");
        return error;
    }

    // ---- the frame's events ----

    public void Pointer(bool down, float x, float y)
    {
        var at = new Vector2(x, y);
        if (LiveViewport is { } live)
        {
            // Shown in another window than it was played in: the same point of the picture.
            var fraction = _recordedViewport.ToContentFraction(at);
            var now = live();
            at = new Vector2(now.Content.X + fraction.X * now.Content.Width, now.Content.Y + fraction.Y * now.Content.Height);
        }
        _engine.Input.SetPointer(at, down);
    }

    public void Action(int action, bool held) => _engine.Input.SetAction(_file.Actions[action], held);

    public void Tap(int action) => _engine.Input.Tap(_file.Actions[action]);

    public void Screen(Viewport viewport)
    {
        _recordedViewport = viewport;
        if (LiveViewport is null) _engine.Viewport = viewport;
    }

    public void Focus(bool focused)
    {
        if (_engine.Services.TryGet<AppFocus>(out var focus)) focus.Set(focused);
    }

    public void Reachability(NetworkReachability reachability)
    {
        if (_reachability is not null) _reachability.Pinned = reachability;
    }

    public void Web(string url, WebRequestResult result, int code, string? error, string? charset, string? contentType, byte[] body)
    {
        // The oldest request for the address gets it: the order the game asked in.
        var at = _requests.FindIndex(r => r.Url == url);
        if (at < 0)
        {
            Diverge("a download arrives that the game has not asked for");
            return;
        }
        var request = _requests[at];
        _requests.RemoveAt(at);
        request.CompleteWith(result, code, error, body, charset, contentType);
    }

    // ---- downloads: answered from the recording, never sent; one it never answered (an icon the run had cached) waits ----

    public bool Answers(WebRequest request)
    {
        _requests.Add(request);
        return true;
    }

    public void Arrived(WebRequest request) { }

    public void Dispose()
    {
        if (_network is not null) _network.LoadOutcomes = null;
        if (_web is not null) _web.Tape = null;
        if (_reachability is not null) _reachability.Pinned = null;
    }
}
