/*
 * Drives the game scene through ShellFixture on a simulated ad network and checks two ways to a
 * reward. The first test starts a run with a held jump, taps the button once it shows, and follows
 * the watched video to the bonus cart and on through a restart. The second attaches the autoplay
 * before the scene loads and judges 150 seconds of play by counters alone.
 */
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The FREE CART button of a run, and the autoplay taking what the framework offers.</summary>
public sealed class RewardButtonTests
{
    [Fact]
    public void During_a_run_the_free_cart_button_shows_once_a_video_is_ready_and_its_video_makes_the_bird_invincible()
    {
        using var f = new ShellFixture(new AdNetworkOptions { RewardedSeconds = 1 });
        var button = f.Manager.RewardButtonUI;
        f.Seconds(6f);
        Assert.False(button.ActiveSelf); // not between runs

        var input = InputState.Of(f.Game.Engine);
        input.Hold(GameActions.Jump, true);
        f.Frames(2);
        input.Hold(GameActions.Jump, false);
        // 4.9 s and then 0.2 s more bracket the five-second mark, so a button that shows early
        // fails as surely as one that shows late.
        f.Seconds(4.9f);
        Assert.False(button.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(button.ActiveSelf); // five seconds into the run, with a video loaded

        Assert.True(f.Tap("Canvas/InGameUI/RewardButton"));
        Assert.False(button.ActiveSelf);
        f.WatchToEnd();
        f.Seconds(0.2f);
        Assert.True(f.Player.bonuscart);
        f.Seconds(6f);
        Assert.False(button.ActiveSelf); // one per run

        f.Manager.RestartGame();
        Assert.False(f.Player.bonuscart);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void Left_to_itself_the_autoplay_watches_ads_takes_rewards_and_logs_no_error()
    {
        using var f = new ShellFixture(new AdNetworkOptions { RewardedSeconds = 3, InterstitialSeconds = 2 },
            shell: new ShellSettings(), beforeLoad: AutoPilot.Attach);
        f.Seconds(150f);
        Assert.True(f.Network.ShownCount >= 2, $"ads shown: {f.Network.ShownCount}");
        Assert.True(f.Network.RewardCount >= 1, $"rewards: {f.Network.RewardCount}");
        Assert.Equal(0, f.Memory.Count(LogLevel.Error));
        Assert.Equal(0, f.Game.Engine.ExceptionCount);
    }
}
