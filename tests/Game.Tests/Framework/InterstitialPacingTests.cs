/*
 * Tests how often interstitials may appear. A timer counts seconds of game time and opens a slot,
 * interOK, on a fixed rhythm; CallInterstitial uses the slot up and shows a loaded ad, or the
 * cross-promotion one when offline or when nothing is loaded. A real ad's opening also sets the
 * timer back, which the cross-promotion one does not. Several tests set interOK by hand to avoid
 * waiting a minute for the slot.
 */
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The app shell's interstitial slots, counted in game time, and what a slot shows.</summary>
public sealed class InterstitialPacingTests
{
    /// <summary>
    /// The timer reads 60 at 60 seconds; the next count opens the slot and returns it to 0.
    /// Sampling at half seconds keeps the checks away from the moment of change. Using the slot
    /// does not move the rhythm: at 121.5 seconds it is still closed, at 122.5 open.
    /// </summary>
    [Fact]
    public void The_first_slot_opens_61_seconds_after_the_start_and_then_every_61_seconds()
    {
        using var f = new ShellFixture();
        Assert.False(f.Corva.interOK); // the game manager closes the first slot as it starts
        f.Seconds(60.5f);
        Assert.False(f.Corva.interOK);
        Assert.Equal(60, f.Corva.timer);
        f.Seconds(1f);
        Assert.True(f.Corva.interOK);
        Assert.Equal(0, f.Corva.timer);

        f.Corva.interOK = false; // used at 61.5 s: the next slot still opens at 122
        f.Seconds(60f);
        Assert.False(f.Corva.interOK);
        f.Seconds(1f);
        Assert.True(f.Corva.interOK);
    }

    [Fact]
    public void An_interstitial_that_failed_to_load_is_asked_for_again_when_the_timer_reaches_50()
    {
        var failing = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Interstitial] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(failing);
        // The start-up request has failed by now and nothing has repeated it. The checks at 49.5
        // and 51.5 seconds enclose the request at 50 and its answer at 51.
        f.Seconds(45f);
        Assert.False(f.Admob.InterstitialIsLoaded());
        f.Network.Options = new AdNetworkOptions(); // the network fills again
        f.Seconds(4.5f);
        Assert.False(f.Admob.InterstitialIsLoaded()); // nothing asks before 50
        f.Seconds(2f);
        Assert.True(f.Admob.InterstitialIsLoaded()); // asked at 50, loaded a second later
    }

    [Fact]
    public void Paused_the_timer_stands_still()
    {
        using var f = new ShellFixture();
        f.Seconds(10.5f);
        // PauseGame is a toggle: the first call stops game time, the second lets it run. The half
        // second counted before the pause is kept, so one more second takes the timer from 10 to
        // 11.
        f.Corva.PauseGame();
        f.Seconds(100f);
        Assert.Equal(10, f.Corva.timer);
        f.Corva.PauseGame();
        f.Seconds(1f);
        Assert.Equal(11, f.Corva.timer);
    }

    [Fact]
    public void An_open_slot_online_shows_the_loaded_interstitial_and_its_opening_resets_the_timer_a_frame_later()
    {
        using var f = new ShellFixture();
        f.Seconds(3f);
        Assert.True(f.Admob.InterstitialIsLoaded());
        f.Corva.interOK = true;
        // A value other than 0 makes the later reset visible, and shows that calling for the ad
        // does not itself touch the timer.
        f.Corva.timer = 30;

        f.Corva.CallInterstitial();
        Assert.False(f.Corva.interOK);
        // The slot is already closed here, before any frame has run, so a second call in the same
        // frame could not show another ad.
        Assert.Equal(AdKind.Interstitial, f.Network.Presentation?.Kind);
        Assert.Equal(1, f.Lines(LogLevel.Info, "Show interstitial"));

        // The opening comes as an event; its routine waits a frame before it touches the timer.
        f.Frames(1);
        Assert.Equal(30, f.Corva.timer);
        f.Frames(1);
        Assert.Equal(0, f.Corva.timer);
        Assert.False(f.Corva.interOK);

        // Closing it hides the loading canvas, which the shell showed when it was made.
        f.Corva.LoadingCanvas.SetActive(true);
        f.Network.Presentation!.Close();
        f.Frames(1);
        Assert.False(f.Corva.LoadingCanvas.ActiveSelf);
    }

    /// <summary>
    /// The first row has ads on but no slot, the second a slot but ads off, so each condition is
    /// shown to be enough on its own.
    /// </summary>
    [Theory]
    [InlineData("slot closed", false, false)]
    [InlineData("ads disabled", true, true)]
    public void Without_an_open_slot_or_with_ads_off_calling_for_an_interstitial_does_nothing_at_all(string why, bool slot, bool disabled)
    {
        using var f = new ShellFixture(shell: new ShellSettings { SPLASH_BUILD = false, DISABLEADS = disabled });
        f.Seconds(3f);
        f.Corva.interOK = slot;
        // Both network states are tried, because offline and online calls lead to different ads
        // and neither may appear.
        f.Reach = NetworkReachability.NotReachable; // not even the cross-promotion one
        f.Corva.CallInterstitial();
        f.Reach = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Corva.CallInterstitial();
        Assert.Null(f.Network.Presentation);
        Assert.Equal(0, f.Lines("NO IMAGE FOR INTERSTITIAL"));
        Assert.Equal(0, f.Lines("Show interstitial"));
        Assert.Equal(slot, f.Corva.interOK); // the slot, if open, is kept: nothing used it
        // The text only names the row in the test report; the discard counts as a use of the
        // parameter.
        _ = why;
    }

    [Fact]
    public void Offline_a_slot_shows_the_cross_promotion_interstitial_and_closes_but_the_timer_counts_on()
    {
        using var f = new ShellFixture(online: false);
        // The timer reads 20 here and 21 a second later. Had the cross-promotion interstitial
        // reset it as a real opening does, it would read far less.
        f.Seconds(20.5f);
        f.Corva.interOK = true;
        f.Corva.CallInterstitial();
        Assert.False(f.Corva.interOK);
        Assert.Null(f.Network.Presentation);
        Assert.Equal(1, f.Lines(LogLevel.Warning, "NO IMAGE FOR INTERSTITIAL"));
        f.Seconds(1f);
        Assert.Equal(21, f.Corva.timer);
        Assert.Equal(0, f.Memory.Count(LogLevel.Error));
    }

    [Fact]
    public void Online_without_a_loaded_interstitial_the_slot_says_so_and_shows_the_cross_promotion_one()
    {
        var failing = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Interstitial] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(failing);
        // By now the start-up request has been refused, so the call finds no ad although the
        // network is reachable.
        f.Seconds(3f);
        f.Corva.interOK = true;
        f.Corva.CallInterstitial();
        // The message tells this path from the offline one, which ends in the same cross-promotion
        // warning and closed slot.
        Assert.Equal(1, f.Lines(LogLevel.Info, "Interstitial is not ready yet"));
        Assert.Equal(1, f.Lines(LogLevel.Warning, "NO IMAGE FOR INTERSTITIAL"));
        Assert.False(f.Corva.interOK);
    }
}
