using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The pop-up messages and the splash loading screen.</summary>
public sealed class MessagesAndLoadingTests
{
    private static readonly ShellSettings Splash = new() { SPLASH_BUILD = true };

    [Fact]
    public void Two_messages_a_second_apart_are_both_shown_and_each_goes_two_seconds_after_it_came()
    {
        using var f = new ShellFixture();
        var pop = PopMessage.Instance!;
        pop.Show("ONE");
        f.Seconds(1f);
        pop.Show("TWO");
        Assert.Equal(2, pop.Owner.ChildCount);
        Assert.Equal("TWO", pop.Owner.GetChild(1).GetComponentInChildren<UILabel>()!.Text);
        f.Seconds(1.05f);
        Assert.Equal(1, pop.Owner.ChildCount);
        Assert.Equal("TWO", pop.Owner.GetChild(0).GetComponentInChildren<UILabel>()!.Text);
        f.Seconds(1f);
        Assert.Equal(0, pop.Owner.ChildCount);
    }

    [Fact]
    public void A_message_stays_while_the_game_is_paused()
    {
        using var f = new ShellFixture();
        PopMessage.Instance!.Show("WAIT");
        f.Corva.PauseGame();
        f.Seconds(5f);
        Assert.Equal(1, PopMessage.Instance.Owner.ChildCount);
        f.Corva.PauseGame();
        f.Seconds(2.1f);
        Assert.Equal(0, PopMessage.Instance.Owner.ChildCount);
    }

    [Fact]
    public void Without_the_splash_switch_the_loading_screen_goes_at_once_and_asks_for_nothing()
    {
        using var f = new ShellFixture();
        Assert.False(f.Corva.LoadingCanvas.ActiveSelf);
        f.Seconds(9f);
        Assert.Equal(0, f.Network.ShownCount);
        Assert.Equal(0, f.Lines(LogLevel.Info, "Show Splash interstitial"));
    }

    [Fact]
    public void The_splash_screen_fills_its_bar_asks_for_the_splash_ad_and_the_banner_at_3_seconds_and_goes_at_8()
    {
        // No splash ad fills, so nothing holds the game and the screen runs its whole course.
        var noInterstitials = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Interstitial] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(noInterstitials, Splash);
        var loading = f.Corva.LoadingCanvas;
        var bar = loading.GetComponent<Loading>()!.slider;
        f.Seconds(1f);
        Assert.Equal(2f, bar.Value, 1);
        Assert.True(loading.ActiveSelf);
        var hiddenBanners = Crosspromotion.instance!.HideCount;
        f.Seconds(2f);
        Assert.Equal(6f, bar.Value, 1);
        // Two timers share the count, so the banner is asked for twice in the same frame.
        Assert.Equal(hiddenBanners + 4, Crosspromotion.instance!.HideCount);
        f.Seconds(4.9f);
        Assert.True(loading.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_splash_ad_at_3_seconds_shows_once_closes_the_slot_and_its_close_takes_the_loading_screen_away()
    {
        using var f = new ShellFixture(new AdNetworkOptions { InterstitialSeconds = 1 }, Splash);
        f.Seconds(3.1f);
        Assert.Equal(AdKind.Interstitial, f.Network.Presentation?.Kind);
        Assert.Equal(1, f.Lines(LogLevel.Info, "Show Splash interstitial")); // the second timer finds it shown
        // Its opening set the timer back a frame later (it had counted 3), and game time stands still under it.
        Assert.Equal(0, f.Corva.timer);
        Assert.False(f.Corva.interOK);
        f.WatchToEnd();
        f.Frames(1);
        Assert.False(f.Corva.LoadingCanvas.ActiveSelf);
        Assert.Equal(1, f.Network.ShownCount);
    }

    [Fact]
    public void A_loading_timer_set_to_5_asks_at_once_and_the_screen_goes_5_seconds_later()
    {
        var noInterstitials = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Interstitial] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(noInterstitials, Splash,
            beforeStart: s => s.Roots.First(r => r.Name == "LoadingCanvas").GetComponent<Loading>()!.timer = 5);
        // Two banner requests, each hiding it twice; offline the cross-promotion banner, with nothing to show yet, hides every banner once more.
        Assert.Equal(6, Crosspromotion.instance!.HideCount);
        f.Seconds(4.9f);
        Assert.True(f.Corva.LoadingCanvas.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(f.Corva.LoadingCanvas.ActiveSelf);
    }
}
