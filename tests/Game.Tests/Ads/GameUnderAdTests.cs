using Featherdrop.Game.Tests.Framework;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Ads;

/// <summary>The game scene while a full-screen ad is up: held as a phone holds a game under an ad, without the shell's pause.</summary>
public sealed class GameUnderAdTests
{
    [Fact]
    public void Game_time_the_bird_and_the_shell_timer_stand_still_under_a_full_screen_ad_and_go_on_after_it()
    {
        using var f = new ShellFixture(new AdNetworkOptions { InterstitialSeconds = 5 });
        f.Seconds(3f);
        f.Player.Jump(); // the run starts: the bird flies along the street
        f.Seconds(2f);
        Assert.True(f.Admob.InterstitialIsLoaded());
        var clock = f.Game.Engine.Clock;

        f.Admob.ShowInterstitial();
        f.Frames(3); // the opening's one-frame routine sets the timer to 0
        var (ticks, x, timer) = (clock.GameTicks, f.Player.Transform.Position.X, f.Corva.timer);
        f.Seconds(8f);

        Assert.Equal(ticks, clock.GameTicks);
        Assert.Equal(x, f.Player.Transform.Position.X);
        Assert.Equal(timer, f.Corva.timer);
        Assert.False(f.Corva.IsPaused);
        Assert.Equal(1f, clock.TimeScale);
        var shown = Assert.IsType<AdPresentation>(f.Network.Presentation);
        Assert.True(shown.HasPlayedToEnd); // its own length ran on unscaled time

        shown.Close();
        f.Seconds(1.5f);
        Assert.True(clock.GameTicks > ticks);
        Assert.True(f.Player.Transform.Position.X > x);
        Assert.False(f.Corva.IsPaused);
    }

    [Fact]
    public void A_jump_held_through_the_ad_reads_as_released_to_the_game()
    {
        using var f = new ShellFixture(new AdNetworkOptions { InterstitialSeconds = 5 });
        f.Seconds(3f);
        f.Admob.ShowInterstitial();
        f.Frames(1);

        f.Game.Engine.Input.Hold(GameActions.Jump, true);
        f.Seconds(1f);

        Assert.False(f.Game.Engine.Input.IsHeld(GameActions.Jump));
        Assert.False(f.Manager.GameStarted);
    }
}
