/*
 * Puts ads on screen in a headless engine through AdScene and checks what the ad canvas draws,
 * which clicks it takes and what the game still sees. A test sets the network's options, shows an
 * ad, runs frames, then reads the canvas controls, the network's presentation or the journal.
 * Input is only set as state on the engine, so a press or a resize takes effect when frames are
 * run after it. The journal keeps events in the order they came, so comparing its texts checks the
 * order as well as the set.
 */
using System.Numerics;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Ads;

/// <summary>The network's ads as UI on its own canvas, used by a player headless: the pointer and the close action go through the input phase.</summary>
public sealed class AdCanvasTests
{
    private const string Back = "Back"; // the game's own action on the same key as the close action

    /// <summary>Counts every press the game itself saw: its pointer, or its action on the close key.</summary>
    private sealed class GameInputSpy : Component, IFrameUpdate
    {
        /// <summary>
        /// Goes up by one for each frame with game input, so a hold of two frames counts as two.
        /// The tests only ask whether it stayed at zero.
        /// </summary>
        public int Presses;

        public void OnFrame()
        {
            // IsHeld is asked beside WasPressed so that a hold leaking through on a later frame
            // counts too, not just the frame it began in.
            if (Engine.Input.PointerPressed || Engine.Input.WasPressed(Back) || Engine.Input.IsHeld(Back)) Presses++;
        }
    }

    /// <summary>
    /// Called once the ad is on screen, so the spy starts with the ad already there and its count
    /// covers only the input the test sends afterwards.
    /// </summary>
    private static GameInputSpy Spy(AdScene ads) => ads.Fixture.Scene.CreateObject("spy").AddComponent<GameInputSpy>();

    [Theory]
    [InlineData("pointer")]
    [InlineData("close action")]
    public void The_player_closes_an_interstitial_from_its_close_control_and_the_game_sees_nothing_of_it(string how)
    {
        // From Show to the close the test runs fewer than ten frames, far short of these 5
        // seconds, so the ad cannot have played out first.
        using var ads = new AdScene(new AdNetworkOptions { InterstitialSeconds = 5 });
        ads.LoadedInterstitial().Show();
        ads.Fixture.Frames(2);
        var spy = Spy(ads);
        // Kept in a local because the same button is asked below whether it is still active, after
        // the ad has gone.
        var close = ads.Canvas.CloseButton!;

        ads.Click(new Vector2(540, 960)); // on the ad, not its close control
        Assert.NotNull(ads.Network.Presentation);
        // The click runs two frames, one down and one up. No frame is added after it, so both ways
        // of closing are judged in the frame that handled the release.
        if (how == "pointer") ads.Click(close);
        else
        {
            var input = ads.Engine.Input;
            input.SetAction(AdNetwork.CloseAction, true); // one key, two actions, as a controls table binds them
            input.SetAction(Back, true);
            ads.Fixture.Frames(2);
            // The action has been down for two frames here. It is the release below that closes
            // the ad.
            Assert.NotNull(ads.Network.Presentation); // down is not yet a close
            input.SetAction(AdNetwork.CloseAction, false);
            input.SetAction(Back, false);
            ads.Fixture.Frames(1);
        }

        Assert.Null(ads.Network.Presentation);
        Assert.False(close.Owner.ActiveInHierarchy); // gone from the frame it closed in
        // Three more frames give the overlay time to let go, and give a late event or a leaked
        // press the chance to show up before the journal and the spy are read.
        ads.Fixture.Frames(3);
        Assert.False(ads.Engine.Overlay.IsHolding);
        Assert.Equal(["loaded", "opened", "closed"], ads.Journal.Whats);
        Assert.Equal(0, spy.Presses);
    }

    /// <summary>
    /// The video lasts 5 seconds: 2 seconds of watching stops short and earns nothing, 6 seconds
    /// passes the end. The reward must come before the close.
    /// </summary>
    [Theory]
    [InlineData(2.0, new[] { "loaded", "opened", "closed" })]
    [InlineData(6.0, new[] { "loaded", "opened", "reward", "closed" })]
    public void A_rewarded_video_closed_from_its_close_control_grants_the_reward_only_once_played_to_its_end(double watchSeconds, string[] expected)
    {
        using var ads = new AdScene(new AdNetworkOptions { RewardedSeconds = 5 });
        ads.ShownRewarded();
        ads.Fixture.Seconds((float)watchSeconds);

        ads.Click(ads.Canvas.CloseButton!);
        ads.Fixture.Frames(1);

        Assert.Equal(expected, ads.Journal.Whats);
        Assert.Null(ads.Network.Presentation);
    }

    /// <summary>
    /// Seconds left are rounded up: 15 - 6.5 = 8.5 reads 9, and 15 - 14.9 = 0.1 still reads 1. In
    /// the last row 3600 - 100.5 = 3499.5 reads 3500.
    /// </summary>
    [Theory]
    [InlineData(15.0, 0.5, "Reward in 15 s")]
    [InlineData(15.0, 6.5, "Reward in 9 s")]
    [InlineData(15.0, 14.9, "Reward in 1 s")]
    [InlineData(15.0, 15.5, "Reward granted: close the ad")]
    [InlineData(3600.0, 100.5, "Reward in 3500 s")] // far from its end the count still agrees with the bar
    public void The_seconds_left_and_the_bar_read_the_same_moment_of_the_ad(double length, double watched, string text)
    {
        using var ads = new AdScene(new AdNetworkOptions { RewardedSeconds = length });
        ads.ShownRewarded();
        // ShownRewarded has already run one frame with the ad on screen, so a sixtieth of a second
        // is taken off to land on the watched time.
        ads.Fixture.Seconds((float)watched - 1f / 60f);
        var shown = ads.Network.Presentation!;

        Assert.Equal(text, ads.Canvas.RewardLabel!.Text);
        var fill = ads.Canvas.ProgressFill!.FillAmount;
        // The bar is the elapsed share of the length, capped at one: 6.5 of 15 seconds gives
        // 0.4333.
        Assert.Equal(Math.Min(1.0, shown.ElapsedSeconds / length), fill, 4);
        // Full bar and zero seconds must come together. At 14.9 of 15 seconds the bar stands at
        // 0.9933 and the count at 1, so neither says finished.
        Assert.Equal(fill == 1f, shown.WholeSecondsLeft == 0);
        Assert.True(ads.Canvas.ProgressFill.Owner.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(AdPosition.Bottom)]
    [InlineData(AdPosition.Top)]
    public void A_loaded_banner_is_a_strip_across_the_picture_no_taller_than_its_share_whose_taps_are_the_ads(AdPosition position)
    {
        // With no latency the banner is loaded and laid out within the two frames run below.
        using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = 0 });
        var banner = ads.Network.CreateBanner(ads.Journal, AdScene.TestBanner, ads.Network.AnchoredAdaptiveBannerSize(360), position);
        banner.OnAdClicked += () => ads.Journal.Note("banner click");
        banner.LoadAd(AdRequest.Plain);
        ads.Fixture.Frames(2);
        var spy = Spy(ads);

        var strip = ads.Canvas.BannerButton!.Rect!.Rect;
        // Canvas y runs upwards from the bottom edge, so a bottom strip starts at 0 and a top one
        // at 1920 less its own height.
        Assert.Equal(new RectF(0, position == AdPosition.Top ? 1920 - strip.Height : 0, 1080, strip.Height), strip);
        // On a canvas 1080 wide this allows a height from 108 to 162.
        Assert.InRange(strip.Height, 1080 * 0.1f, 1080 * 0.15f);
        ads.Click(strip.Center);
        ads.Fixture.Frames(1);
        // Only the click handler was attached to this banner, so its loading leaves no entry and
        // the click stands alone.
        Assert.Equal(["banner click"], ads.Journal.Whats);
        Assert.Equal(0, spy.Presses);

        banner.Hide();
        ads.Fixture.Frames(1);
        Assert.False(ads.Canvas.BannerButton.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_banners_size_label_follows_the_strip_when_the_window_is_resized()
    {
        using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = 0 });
        // Set before the banner is made, so the strip is first laid out for a picture 540 pixels
        // wide.
        ads.Engine.Viewport = Viewport.Whole(540, 960);
        var banner = ads.Network.CreateBanner(ads.Journal, AdScene.TestBanner, ads.Network.AnchoredAdaptiveBannerSize(540), AdPosition.Bottom);
        banner.LoadAd(AdRequest.Plain);
        ads.Fixture.Frames(2);
        var label = ads.Canvas.BannerSizeLabel!;
        // The label gives the strip's size in the window, not in canvas units: 540 wide and 540 x
        // 0.15 = 81 high.
        Assert.Equal("540 x 81", label.Text);

        // In the window made wide the picture is 432 pixels wide, letterboxed; then wider still at twice the density.
        foreach (var (viewport, text) in new[]
                 {
                     (new Viewport(new RectF(467, 0, 432, 768), 1366, 768, new RectF(0, 0, 1366, 768), 1f), "432 x 65"),
                     (new Viewport(new RectF(0, 0, 1080, 1920), 1080, 1920, new RectF(0, 0, 1080, 1920), 2f), "540 x 81"),
                     (new Viewport(new RectF(0, 0, 1080, 1920), 1080, 1920, new RectF(0, 0, 1080, 1920), 1f), "1080 x 162"),
                 })
        {
            // The banner is neither reloaded nor recreated, so the label has to follow the
            // viewport by itself within one frame. A picture 432 wide gives 432 x 0.15 = 64.8,
            // shown as 65. A picture 1080 pixels wide at density 2 counts as 540, at density 1 as
            // 1080.
            ads.Engine.Viewport = viewport;
            ads.Fixture.Frames(1);
            Assert.Equal(text, label.Text);
        }
    }

    [Fact]
    public void A_full_screen_ad_covers_the_banner_and_takes_its_taps()
    {
        using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = 0 });
        var banner = ads.Network.CreateBanner(ads.Journal, AdScene.TestBanner, ads.Network.AnchoredAdaptiveBannerSize(360), AdPosition.Bottom);
        banner.OnAdClicked += () => ads.Journal.Note("banner click");
        banner.LoadAd(AdRequest.Plain);
        // LoadedInterstitial runs frames until its own ad has loaded, which gives the banner time
        // to load as well, so both are present when the interstitial opens.
        ads.LoadedInterstitial().Show();
        ads.Fixture.Frames(2);

        var items = new List<UIDrawItem>();
        // Collected before the click, so the list shows the order with both ads up.
        ads.Fixture.Scene.GetSystem<UISystem>().CollectDrawList(items);
        // Aimed at the middle of the banner, where the full-screen ad lies over it.
        ads.Click(ads.Canvas.BannerButton!.Rect!.Rect.Center);
        ads.Fixture.Frames(1);

        var names = items.ConvertAll(i => i.Graphic.Owner.Name);
        // Later items are painted over earlier ones, so the last banner graphic must come before
        // the first full-screen one. On failure the message lists the whole order.
        Assert.True(names.LastIndexOf("Banner") < names.IndexOf("FullScreen"), string.Join(", ", names));
        Assert.DoesNotContain("banner click", ads.Journal.Whats);
        // The click landed on the ad's body and not on its close control, so the interstitial
        // stays up.
        Assert.NotNull(ads.Network.Presentation);
    }
}
