/*
 * Checks ads that cover the screen: holding game time and input, refusing to show when they
 * cannot, granting rewards and closing. A test loads an ad through AdScene, shows it, lets time
 * pass and ends it through the network's Presentation or a scripted viewer. Events reach the
 * journal as frames run, so tests advance at least one frame before reading it. While an ad holds
 * the game only unscaled time moves, and the ad's length is measured on that.
 */
using Featherdrop.Platform.Ads;

namespace Featherdrop.Platform.Tests.Ads;

public sealed class FullScreenAdTests
{
    [Fact]
    public void Game_time_and_game_input_are_held_while_a_full_screen_ad_shows_and_its_own_length_runs_on_unscaled_time()
    {
        using var ads = new AdScene(new AdNetworkOptions { InterstitialSeconds = 5 });
        var ad = ads.LoadedInterstitial();
        ads.Engine.Clock.TimeScale = 1;
        var clock = ads.Engine.Clock;

        ad.Show();
        ads.Fixture.Frames(1); // the hold begins with the next frame
        var heldAt = clock.GameTicks;
        var unscaledAt = clock.UnscaledSeconds;
        // Shorter than the ad's 5 seconds, so it is still running when the checks below are made.
        ads.Fixture.Seconds(3);

        Assert.Equal(heldAt, clock.GameTicks);
        Assert.True(ads.Engine.Overlay.IsHolding);
        Assert.False(ads.Engine.Overlay.AllowsCanvas(1000));
        var shown = Assert.IsType<AdPresentation>(ads.Network.Presentation);
        // The ad had already run for one frame when unscaledAt was read, hence the extra 1/60:
        // about 3.017 s elapsed for 3 s measured, compared to three decimals.
        Assert.Equal(clock.UnscaledSeconds - unscaledAt + 1 / 60.0, shown.ElapsedSeconds, 3);
        Assert.Equal(1f, clock.TimeScale); // the app's own pause switch is not touched

        shown.Close();
        ads.Fixture.Frames(2);
        Assert.True(clock.GameTicks > heldAt);
        Assert.False(ads.Engine.Overlay.IsHolding);
        Assert.Equal(["loaded", "opened", "closed"], ads.Journal.Whats);
    }

    [Fact]
    public void An_ad_once_shown_cannot_be_shown_again()
    {
        using var ads = new AdScene();
        var ad = ads.LoadedInterstitial();
        Assert.True(ad.CanShowAd());

        ad.Show();
        Assert.False(ad.IsLoaded);
        Assert.False(ad.CanShowAd());
        ads.Network.Presentation!.Close();
        ads.Fixture.Frames(1);
        // The second Show does not throw; it reports through the failure event, puts nothing on
        // screen and leaves ShownCount at 1.
        ad.Show();
        ads.Fixture.Frames(1);

        Assert.Equal(["loaded", "opened", "closed", "failed to present: FailedToPresent"], ads.Journal.Whats);
        Assert.Null(ads.Network.Presentation);
        Assert.Equal(1, ads.Network.ShownCount);
    }

    /// <summary>
    /// Each action runs after the ad under test has been made. The last row sets its failure only
    /// then, so the ad is loaded normally and fails at Show alone.
    /// </summary>
    public static TheoryData<string, Action<AdScene, InterstitialAd>> NotPresentable => new()
    {
        { "not loaded", (_, ad) => { } },
        { "another ad on screen", (s, _) => s.LoadedInterstitial().Show() },
        { "the network fails to present", (s, _) => s.Network.Options = s.Network.Options with
            { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Interstitial] = AdErrorCode.FailedToPresent } } },
    };

    [Theory]
    [MemberData(nameof(NotPresentable))]
    public void A_show_that_cannot_present_reports_the_failure_and_holds_nothing(string why, Action<AdScene, InterstitialAd> arrange)
    {
        using var ads = new AdScene();
        // The row's text also steers the test: only "not loaded" gets an ad that was never
        // requested, so renaming that row would change what it tests.
        var ad = why == "not loaded" ? ads.Interstitial() : ads.LoadedInterstitial();
        arrange(ads, ad);
        // Counted after arranging, because in the second row another ad is already holding the
        // game; the refused one must add nothing to that, so the expected count is not always
        // zero.
        var holdersBefore = ads.Engine.Overlay.HolderCount;
        ads.Fixture.Frames(1);
        ads.Journal.Entries.Clear();

        ad.Show();
        ads.Fixture.Frames(1);

        Assert.Contains("failed to present: FailedToPresent", ads.Journal.Whats);
        Assert.Equal(holdersBefore, ads.Engine.Overlay.HolderCount);
    }

    /// <summary>
    /// One second either side of the 15-second video. The ad stays on screen after its end until it
    /// is closed, which is why the 16-second case can still call Close.
    /// </summary>
    [Theory]
    [InlineData(16.0, true)]
    [InlineData(14.0, false)]
    public void A_rewarded_video_grants_its_reward_only_when_played_to_its_end(double watchSeconds, bool rewarded)
    {
        using var ads = new AdScene(new AdNetworkOptions { RewardedSeconds = 15 });
        var ad = ads.Rewarded();
        Reward? viaCallback = null;
        ad.LoadAd(AdRequest.Plain);
        ads.Fixture.Seconds(1.2f);

        ad.Show(r => viaCallback = r);
        ads.Fixture.Seconds((float)watchSeconds);
        ads.Network.Presentation!.Close();
        ads.Fixture.Frames(1);

        // The reward is noted when the video reaches its end, so it comes before "closed". It must
        // reach the event, the Show callback and the network's count alike, or none of them.
        string[] expected = rewarded ? ["loaded", "opened", "reward", "closed"] : ["loaded", "opened", "closed"];
        Assert.Equal(expected, ads.Journal.Whats);
        Assert.Equal(rewarded, viaCallback is not null);
        Assert.Equal(rewarded ? 1 : 0, ads.Network.RewardCount);
    }

    [Theory]
    [InlineData(AdViewer.Watch, new[] { "loaded", "opened", "reward", "closed" })]
    [InlineData(AdViewer.Skip, new[] { "loaded", "opened", "closed" })]
    public void A_viewer_closes_the_ad_by_itself(AdViewer viewer, string[] expected)
    {
        using var ads = new AdScene(new AdNetworkOptions { RewardedSeconds = 2, Viewer = viewer });
        var ad = ads.Rewarded();
        ad.LoadAd(AdRequest.Plain);
        ads.Fixture.Seconds(1.2f);

        ad.Show();
        // Longer than the 2-second video, so a watching viewer reaches the reward and closes
        // within the wait; nothing here calls Close.
        ads.Fixture.Seconds(3);

        Assert.Equal(expected, ads.Journal.Whats);
        Assert.False(ads.Engine.Overlay.IsHolding);
    }

    [Fact]
    public void A_rewarded_interstitial_comes_only_through_a_successful_load_and_rewards_through_its_show_callback()
    {
        using var ads = new AdScene(new AdNetworkOptions { RewardedSeconds = 1, Viewer = AdViewer.Watch });
        // Filled in by the load callback, since this kind of ad is handed over only once loaded.
        // The show handlers can therefore be attached only after the wait.
        RewardedInterstitialAd? held = null;
        ads.Network.LoadRewardedInterstitial(ads.Journal, AdScene.TestRewardedInterstitial, AdRequest.Plain, (ad, error) =>
        {
            ads.Journal.Note(error is null ? "loaded" : "failed");
            held = ad;
        });
        Assert.Null(held);
        ads.Fixture.Seconds(1.2f);
        Assert.NotNull(held);
        held.OnAdFullScreenContentOpened += () => ads.Journal.Note("presented");
        held.OnAdFullScreenContentClosed += () => ads.Journal.Note("dismissed");

        held.Show(_ => ads.Journal.Note("reward"));
        ads.Fixture.Seconds(2);

        Assert.Equal(["loaded", "presented", "reward", "dismissed"], ads.Journal.Whats);
    }
}
