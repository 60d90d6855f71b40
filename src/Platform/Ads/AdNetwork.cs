using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// A simulated mobile ad network with the shape of a real one: initialise it, then create banner
/// views, interstitials and rewarded ads, load them with a request and show them; their outcomes
/// arrive as events. It behaves as a network does (<see cref="AdNetworkOptions"/>): loads take a
/// latency counted on the game clock, fill or fail, and nothing loads while the network can't be
/// reached; its own test units always fill.
/// <para>
/// Every event is raised on a background thread and handed to the main thread, where it runs at
/// the start of the first frame whose game time has reached the moment it was due, whatever
/// thread raised it and however late: a seeded run therefore sees the same events in the same
/// frames. Events run in the order they fell due. A full-screen ad on screen holds game time and
/// game input (<see cref="Engine.Overlay"/>) until it closes; its own length runs on unscaled time.
/// </para>
/// <para>
/// The ads are shown on a canvas of the network's own in each scene (<see cref="AdCanvas"/>), so
/// the player closes a full-screen ad, or taps the banner, through the UI like any other control.
/// </para>
/// </summary>
public sealed class AdNetwork : IDisposable
{
    /// <summary>The publisher part of the network's public test ad units.</summary>
    public const string TestUnitPrefix = "ca-app-pub-3940256099942544/";

    /// <summary>Canvas sort order of the network's ads (<see cref="AdCanvas"/>): nothing of the game's UI lies above them.</summary>
    public const int OverlaySortOrder = int.MaxValue;

    /// <summary>
    /// The input action that closes a full-screen ad, as its close control does (the phone's back
    /// button): a game binds it in its controls table.
    /// </summary>
    public const string CloseAction = "CloseAd";

    // A background thread that hasn't raised an event by then is taken as raised: a starved
    // thread pool may slow a frame, never stop the game.
    private static readonly TimeSpan RaiseWaitLimit = TimeSpan.FromSeconds(5);

    internal static readonly AdValue TestValue = new(0, "USD");

    private readonly Engine _engine;
    private readonly Func<bool> _isReachable;
    private readonly Random _draws;
    private readonly List<AdEvent> _scheduled = [];
    private readonly List<BannerView> _banners = [];
    private readonly object _gate = new();
    private long _nextSequence;
    private bool _disposed;

    /// <param name="isReachable">Whether the network answers; asked at each load.</param>
    public AdNetwork(Engine engine, AdNetworkOptions? options = null, Func<bool>? isReachable = null)
    {
        _engine = engine;
        Options = options ?? new AdNetworkOptions();
        _isReachable = isReachable ?? (() => true);
        _draws = new Random(Options.Seed);
        engine.SceneLoaded += Attach;
        if (engine.CurrentScene is { } current) Attach(current);
    }

    /// <summary>How the network behaves from the next request on (its draws keep the first seed).</summary>
    public AdNetworkOptions Options { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Screen pixels per density-independent unit.</summary>
    public float DeviceScale => _engine.Viewport.Scale;

    /// <summary>The part of the screen no notch or bar covers, in pixels.</summary>
    public RectF SafeArea => _engine.Viewport.SafeArea;

    /// <summary>The screen's size in pixels.</summary>
    public int ScreenWidth => _engine.Viewport.WindowWidth;
    public int ScreenHeight => _engine.Viewport.WindowHeight;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public AdPresentation? Presentation { get; private set; }

    /// <summary>Full-screen ads put on screen so far.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Rewards granted so far.</summary>
    public int RewardCount { get; private set; }

    /// <summary>Events raised but not yet delivered.</summary>
    public int PendingEventCount => _scheduled.Count;

    /// <summary>True for the network's public test ad units, which always fill.</summary>
    public static bool IsTestUnit(string? adUnitId) =>
        adUnitId is not null && adUnitId.StartsWith(TestUnitPrefix, StringComparison.Ordinal);

    /// <summary>Every scene gets the network's events on the main thread, and its canvas for the ads.</summary>
    private void Attach(Scene scene)
    {
        scene.GetSystem<AdDelivery>();
        scene.GetSystem<AdCanvas>().Attach(this);
    }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the main thread when it is ready. Requests need not wait for it.</summary>
    public void Initialize(Component owner, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Schedule(null, owner, NowTicks, () =>
        {
            IsInitialized = true;
            onComplete?.Invoke();
        });
    }

    /// <summary>An anchored adaptive banner size for the current orientation, <paramref name="width"/> units wide.</summary>
    public AdSize AnchoredAdaptiveBannerSize(int width)
    {
        var screenHeight = (int)(_engine.Viewport.Content.Height / DeviceScale);
        return AdSize.AnchoredAdaptive(width, screenHeight);
    }

    public BannerView CreateBanner(Component owner, string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var banner = new BannerView(this, owner, adUnitId, size, position);
        _banners.RemoveAll(b => !b.IsLive);
        _banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(Component owner, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return new InterstitialAd(this, owner, adUnitId);
    }

    public RewardedAd CreateRewarded(Component owner, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return new RewardedAd(this, owner, adUnitId);
    }

    /// <summary>
    /// Loads a rewarded interstitial; <paramref name="callback"/> gets the loaded ad and no error,
    /// or no ad and the error, after the network's latency.
    /// </summary>
    public void LoadRewardedInterstitial(Component owner, string adUnitId, AdRequest request,
        Action<RewardedInterstitialAd?, AdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        var ad = new RewardedInterstitialAd(this, owner, adUnitId);
        var failure = DecideLoad(AdKind.RewardedInterstitial, adUnitId);
        Schedule(null, owner, LoadDueTicks(), () =>
        {
            if (failure is null) ad.MarkLoaded();
            callback(failure is null ? ad : null, failure);
        });
    }

    /// <summary>The banner on screen: the newest one filled, visible and alive.</summary>
    public BannerView? BannerOnScreen
    {
        get
        {
            for (var i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i].IsOnScreen) return _banners[i];
            return null;
        }
    }

    /// <summary>
    /// Sees every load's outcome as the network decided it and may answer another: a recording
    /// keeps them, a replay answers the recorded ones. Null (the error) is a fill.
    /// </summary>
    public Func<AdKind, AdError?, AdError?>? LoadOutcomes { get; set; }

    /// <summary>Runs on the background thread before each event is raised (tests slow it down).</summary>
    internal Action? BeforeRaise { get; set; }

    /// <summary>The thread that raised the latest event.</summary>
    internal int LastRaisedOnThread { get; private set; }

    internal long NowTicks => _engine.Clock.GameTicks;

    internal long LoadDueTicks()
    {
        var latency = Options.LoadLatencySeconds;
        var ticks = latency <= 0 ? 0 : (long)Math.Round(latency * GameClock.TicksPerSecond);
        return NowTicks + ticks;
    }

    internal AdErrorCode? ForcedFailure(AdKind kind) =>
        Options.Failures.TryGetValue(kind, out var code) ? code : null;

    /// <summary>A load's outcome, drawn when it is asked for so the order of draws follows the game.</summary>
    internal AdError? DecideLoad(AdKind kind, string adUnitId)
    {
        var decided = Decide(kind, adUnitId);
        return LoadOutcomes is { } tap ? tap(kind, decided) : decided;
    }

    private AdError? Decide(AdKind kind, string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId)) return new AdError(AdErrorCode.InvalidRequest, "The ad unit id is empty.");
        if (!_isReachable()) return new AdError(AdErrorCode.NetworkError, "The ad network could not be reached.");
        if (ForcedFailure(kind) is { } forced and not AdErrorCode.FailedToPresent)
            return new AdError(forced, $"The ad failed to load ({forced}).");
        if (!IsTestUnit(adUnitId) && _draws.NextDouble() >= Options.FillRate)
            return new AdError(AdErrorCode.NoFill, "No ad to show.");
        return null;
    }

    internal void Schedule(AdObject ad, long dueTicks, Action deliver) => Schedule(ad, ad.Owner, dueTicks, deliver);

    private void Schedule(AdObject? ad, Component owner, long dueTicks, Action deliver)
    {
        if (_disposed) return;
        var ev = new AdEvent(this, ad, owner, dueTicks, _nextSequence++, deliver);
        // Kept in the order they fall due; among equals, the order they were raised in.
        var at = _scheduled.Count;
        while (at > 0 && _scheduled[at - 1].DueTicks > dueTicks) at--;
        _scheduled.Insert(at, ev);
        ThreadPool.UnsafeQueueUserWorkItem(static e => e.Raise(), ev, preferLocal: false);
    }

    internal void BeginPresentation(FullScreenAd ad, Action<Reward>? onReward)
    {
        var length = ad.GrantsReward ? Options.RewardedSeconds : Options.InterstitialSeconds;
        var presentation = new AdPresentation(this, ad, length, onReward);
        Presentation = presentation;
        ShownCount++;
        _engine.Overlay.Begin(presentation, OverlaySortOrder);
        Schedule(ad, NowTicks, ad.RaiseOpened);
    }

    internal void EndPresentation(AdPresentation presentation)
    {
        if (!ReferenceEquals(Presentation, presentation)) return;
        TakeDown(presentation);
        var ad = presentation.Ad;
        if (ad.IsLive) Schedule(ad, NowTicks, ad.RaiseClosed);
    }

    internal void ClickPresentation(AdPresentation presentation)
    {
        if (!ReferenceEquals(Presentation, presentation)) return;
        var ad = presentation.Ad;
        Schedule(ad, NowTicks, ad.RaiseClicked);
    }

    /// <summary>A destroyed ad leaves the screen at once, without events.</summary>
    internal void Withdraw(AdObject ad)
    {
        if (Presentation is { } p && ReferenceEquals(p.Ad, ad)) TakeDown(p);
    }

    private void TakeDown(AdPresentation presentation)
    {
        presentation.IsOnScreen = false;
        Presentation = null;
        _engine.Overlay.End(presentation);
    }

    internal void ReportHandlerFailure(AdObject ad, string what, Exception e) =>
        _engine.ReportException($"The ad handler for the {what} of {ad.Owner.GetType().Name}", e);

    /// <summary>True while <paramref name="owner"/> lives in a loaded scene.</summary>
    internal static bool IsAlive(Component owner) =>
        Component.Exists(owner) && owner.HasOwner && owner.Owner.Scene is { IsUnloaded: false };

    /// <summary>Once a frame, on the main thread: moves the ad on screen on, then delivers the events due.</summary>
    internal void Pump()
    {
        if (_disposed) return;
        if (Presentation is { } shown) AdvancePresentation(shown);
        if (_scheduled.Count == 0) return;
        var now = NowTicks;
        // Events raised by the handlers run now wait for the next frame.
        var limit = _nextSequence;
        var i = 0;
        while (i < _scheduled.Count)
        {
            var ev = _scheduled[i];
            if (ev.DueTicks > now) break;
            if (ev.Sequence >= limit)
            {
                i++;
                continue;
            }
            _scheduled.RemoveAt(i);
            WaitUntilRaised(ev);
            if (!ev.IsLive) continue;
            try { ev.Deliver(); }
            catch (Exception e) { _engine.ReportException($"An ad event for {ev.Owner.GetType().Name}", e); }
        }
    }

    private void AdvancePresentation(AdPresentation shown)
    {
        if (!shown.Ad.IsLive)
        {
            TakeDown(shown); // its owner went away under it
            return;
        }
        var viewer = Options.Viewer;
        if (viewer == AdViewer.Skip)
        {
            shown.Close();
            return;
        }
        shown.Advance(_engine.Clock.UnscaledDeltaSeconds);
        if (shown.GrantsReward && !shown.RewardGranted && shown.HasPlayedToEnd)
        {
            shown.RewardGranted = true;
            RewardCount++;
            var ad = shown.Ad;
            var onReward = shown.OnReward;
            Schedule(ad, NowTicks, () => ad.RaiseReward(RewardedAd.DefaultReward, onReward));
        }
        if (viewer == AdViewer.Watch && shown.HasPlayedToEnd) shown.Close();
    }

    private void WaitUntilRaised(AdEvent ev)
    {
        lock (_gate)
        {
            if (ev.Raised) return;
            var deadline = Environment.TickCount64 + (long)RaiseWaitLimit.TotalMilliseconds;
            while (!ev.Raised)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    /// <summary>Drops every event not yet delivered and takes any full-screen ad off the screen.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scheduled.Clear();
        _banners.Clear();
        if (Presentation is { } p) TakeDown(p);
    }

    /// <summary>One event on its way from the network's thread to the main thread.</summary>
    private sealed class AdEvent(AdNetwork network, AdObject? ad, Component owner, long dueTicks, long sequence, Action deliver)
    {
        private volatile bool _raised;

        public long DueTicks { get; } = dueTicks;
        public long Sequence { get; } = sequence;
        public Component Owner { get; } = owner;
        public bool Raised => _raised;

        /// <summary>Thread that raised it (tests look).</summary>
        public int RaisedOnThread { get; private set; }

        public bool IsLive => ad?.IsLive ?? (!network._disposed && IsAlive(Owner));

        public void Deliver() => deliver();

        /// <summary>Runs on the network's background thread.</summary>
        public void Raise()
        {
            network.BeforeRaise?.Invoke();
            lock (network._gate)
            {
                RaisedOnThread = Environment.CurrentManagedThreadId;
                network.LastRaisedOnThread = RaisedOnThread;
                _raised = true;
                Monitor.PulseAll(network._gate);
            }
        }
    }
}
