/*
 * Runs the simulated ad network inside the real window and checks both what it paints and what it
 * reports. Stage shows a scene with a camera and an AdJournal and sets the network's options; it
 * fills _network and _journal, so it comes first in each test. An ad is then loaded and shown,
 * Click plays the pointer, and the journal collects the events in order. The tests advance time by
 * running frames of a sixtieth of a second, so waits are counted in frames.
 */
using System.Numerics;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Raylib.Ads;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Tests.Ads;
using Raylib_cs;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The simulated network's ads as the window draws them and as the player's pointer closes them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowAdTests(WindowFixture fx) : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly Colour Sky = new(150, 200, 240);

    private AdNetwork _network = null!;
    private AdJournal _journal = null!;

    /// <summary>
    /// The journal is made while fx.Show builds the scene, and the network comes from the services
    /// of the engine that Show returns, so both belong to this one engine. The options are in place
    /// before a test creates its first ad.
    /// </summary>
    private void Stage(AdNetworkOptions options)
    {
        var engine = fx.Show(scene =>
        {
            scene.CreateObject("cam").AddComponent(new Camera { Background = Sky });
            _journal = scene.CreateObject("Ads").AddComponent<AdJournal>();
        });
        _network = engine.Services.Get<AdNetwork>();
        _network.Options = options;
        fx.Host.RunFrame(Frame);
    }

    private Rectangle Area => fx.Host.ContentArea;

    /// <summary>
    /// The pointer is down for one frame and up for the next, so press and release are seen as two
    /// states. A click therefore moves time on by two frames.
    /// </summary>
    private void Click(Vector2 at)
    {
        fx.Host.Input.Simulate(at, down: true);
        fx.Host.RunFrame(Frame);
        fx.Host.Input.Simulate(at, down: false);
        fx.Host.RunFrame(Frame);
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>
    /// A pixel is sky when each channel is within 11 of the background, which leaves room for
    /// rounding. Sky at a point means that no ad covers it.
    /// </summary>
    private static bool IsSky(Colour c) => Math.Abs(c.R - Sky.R) < 12 && Math.Abs(c.G - Sky.G) < 12 && Math.Abs(c.B - Sky.B) < 12;

    /// <summary>
    /// Matches the filled part of the progress bar. The sky fails on its red of 150, and white
    /// fails on red and blue.
    /// </summary>
    private static bool IsGreen(Colour c) => c.G > 180 && c.R < 120 && c.B < 150;

    /// <summary>
    /// Loads an ad, presents it and returns with it on screen. The closing event and IsLoaded are
    /// reached through FullScreenAd, while Show is called on the concrete type. The handlers are
    /// attached before Show, so the journal misses nothing that happens during the presentation.
    /// </summary>
    private FullScreenAd ShowLoaded(bool rewarded)
    {
        FullScreenAd ad;
        if (rewarded)
        {
            var video = _network.CreateRewarded(_journal, AdNetwork.TestUnitPrefix + "5224354917");
            video.OnUserEarnedReward += _ => _journal.Note("reward");
            video.LoadAd(AdRequest.Plain);
            ad = video;
        }
        else
        {
            var inter = _network.CreateInterstitial(_journal, AdNetwork.TestUnitPrefix + "1033173712");
            inter.LoadAd(AdRequest.Plain);
            ad = inter;
        }
        ad.OnAdFullScreenContentClosed += () => _journal.Note("closed");
        // The load gets two frames to finish. If it has not, the assertion below stops the test
        // here, where the cause is plain, and not later at a missing picture.
        fx.Host.RunFrame(Frame);
        fx.Host.RunFrame(Frame);
        Assert.True(ad.IsLoaded);
        if (ad is RewardedAd r) r.Show();
        else ((InterstitialAd)ad).Show();
        fx.Host.RunFrame(Frame);
        return ad;
    }

    [WindowFact]
    public void An_interstitial_covers_the_picture_with_a_test_mark_and_closes_from_its_close_control_only()
    {
        Stage(new AdNetworkOptions { LoadLatencySeconds = 0 });
        ShowLoaded(rewarded: false);

        var shot = fx.Host.RunFrameAndCapture(Frame);
        var area = Area;
        // This point, at nine tenths of the height, is read again after closing, when it must be
        // sky.
        Assert.False(IsSky(shot[(int)Centre(area).X, (int)(area.Y + area.Height * 0.9f)]));
        // Both offsets scale with the width, so the point stays on the mark whatever the height of
        // the area.
        var badge = shot[(int)(area.X + area.Width * 0.05f), (int)(area.Y + area.Width * 0.04f)];
        Assert.True(badge.R > 220 && badge.G > 180 && badge.B < 100, $"the yellow test mark, not {badge}");

        Click(new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f)); // on the ad, not its close control
        Assert.NotNull(_network.Presentation);

        Click(Centre(AdOverlay.CloseControl(area)));
        // One frame beyond the click lets the closing take effect before the network is asked.
        fx.Host.RunFrame(Frame);
        Assert.Null(_network.Presentation);
        Assert.False(fx.Host.Engine!.Overlay.IsHolding);
        Assert.Equal(["closed"], _journal.Whats);
        Assert.True(IsSky(fx.Host.RunFrameAndCapture(Frame)[(int)Centre(area).X, (int)(area.Y + area.Height * 0.9f)]));
    }

    [WindowFact]
    public void A_rewarded_video_fills_its_progress_bar_and_grants_the_reward_at_its_end()
    {
        Stage(new AdNetworkOptions { LoadLatencySeconds = 0, RewardedSeconds = 1 });
        ShowLoaded(rewarded: true);
        // Counts green along a single row through the bar, so a fuller bar gives a greater number.
        // The capture itself moves the video on by one frame.
        int GreenPixels()
        {
            var shot = fx.Host.RunFrameAndCapture(Frame);
            var y = (int)(Area.Y + Area.Height * 0.78f + 4);
            var n = 0;
            for (var x = (int)Area.X; x < (int)(Area.X + Area.Width); x++) if (IsGreen(shot[x, y])) n++;
            return n;
        }

        var early = GreenPixels();
        // The video lasts 60 frames. Counted from Show, the three samples fall on frames 2, 28 and
        // 69, the last one past the end.
        for (var i = 0; i < 25; i++) fx.Host.RunFrame(Frame);
        var half = GreenPixels();
        for (var i = 0; i < 40; i++) fx.Host.RunFrame(Frame);
        var full = GreenPixels();

        Assert.True(early < half && half < full, $"the bar grows: {early}, {half}, {full}");
        Assert.True(full > Area.Width * 0.8f);
        // The reward is due while the ad is still open, so it stands in the journal before
        // "closed".
        Assert.Equal(["reward"], _journal.Whats);
        Click(Centre(AdOverlay.CloseControl(Area)));
        fx.Host.RunFrame(Frame);
        Assert.Equal(["reward", "closed"], _journal.Whats);
    }

    [WindowFact]
    public void A_rewarded_video_closed_early_grants_nothing()
    {
        Stage(new AdNetworkOptions { LoadLatencySeconds = 0, RewardedSeconds = 5 });
        ShowLoaded(rewarded: true);

        // The video needs 300 frames and is closed after about 30. The 400 frames that follow are
        // longer than the whole video, so a reward still on its way would turn up.
        for (var i = 0; i < 30; i++) fx.Host.RunFrame(Frame);
        Click(Centre(AdOverlay.CloseControl(Area)));
        for (var i = 0; i < 400; i++) fx.Host.RunFrame(Frame);

        Assert.Equal(["closed"], _journal.Whats);
        Assert.Equal(0, _network.RewardCount);
    }

    [WindowFact]
    public void A_loaded_banner_is_a_strip_along_the_bottom_no_taller_than_its_share_and_goes_when_hidden()
    {
        Stage(new AdNetworkOptions { LoadLatencySeconds = 0 });
        var banner = _network.CreateBanner(_journal, AdNetwork.TestUnitPrefix + "6300978111",
            _network.AnchoredAdaptiveBannerSize(360), AdPosition.Bottom);
        banner.LoadAd(AdRequest.Plain);
        fx.Host.RunFrame(Frame);
        fx.Host.RunFrame(Frame);

        var shot = fx.Host.RunFrameAndCapture(Frame);
        var area = Area;
        var x = (int)(area.X + area.Width * 0.9f);
        var bottom = (int)(area.Y + area.Height) - 3;
        Assert.False(IsSky(shot[x, bottom]));
        // Counts upwards from just inside the bottom edge until sky returns, which gives the
        // strip's height. In an area 540 wide, the accepted range is 54 to 83.7 pixels.
        var strip = 0;
        while (strip < area.Height && !IsSky(shot[x, bottom - strip])) strip++;
        Assert.InRange(strip, area.Width * 0.1f, area.Width * 0.155f);

        banner.Hide();
        // The very next frame must show sky again, so hiding may not lag.
        Assert.True(IsSky(fx.Host.RunFrameAndCapture(Frame)[x, bottom]));
    }

    /// <summary>
    /// The pointer simulation lives in the shared host, so it is ended along with the engine;
    /// otherwise the next test would start with it still on.
    /// </summary>
    public void Dispose()
    {
        fx.Host.Input.EndSimulation();
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
