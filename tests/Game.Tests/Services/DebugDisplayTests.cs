/*
 * Loads the game scene with SPLASH_BUILD off and checks the debug canvas against the SHOWFPS
 * switch, then what a reset leaves behind. Each test builds its own fixture through Game and
 * drives it with simulated time, taps and pressed actions. A reset empties the store at once, but
 * the new scene is looked at only after a frame has run. The last test follows both ways to reset
 * from a paused game until game time moves again.
 */
using Featherdrop.Game.Tests.Framework;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The debug display and its reset in the game scene.</summary>
public sealed class DebugDisplayTests
{
    private static ShellFixture Game(bool showFps) =>
        new(shell: new ShellSettings { SPLASH_BUILD = false, SHOWFPS = showFps });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rate_and_quality_display_shows_with_the_SHOWFPS_switch(bool showFps)
    {
        using var f = Game(showFps);
        var debug = f.Scene.FindComponent<DebugManager>()!;
        // The wait runs past the first quality check with half a second to spare, so both labels
        // hold measured values by then.
        f.Seconds(QualityManager.CheckSeconds + 0.5f);

        Assert.Equal(showFps, debug.fpsQuality.ActiveInHierarchy);
        Assert.Equal(showFps, debug.Controls.ActiveInHierarchy);
        // the counter and the manager run either way; the labels show what they found
        Assert.Equal("60", Singleton<FPSCounter>.Instance!.theText!.Text);
        // A rate of 60 counts as good, and 5 is the top index, so the first check leaves it there.
        Assert.Equal("5", f.Find("DebugCanvas/FPSQuality/Quality").GetComponent<UILabel>()!.Text);
        Assert.Same(f.Scene.FindComponent<QualityManager>(), Singleton<QualityManager>.Instance);
    }

    [Fact]
    public void The_reset_control_deletes_every_stored_value_then_loads_the_studio_scene()
    {
        using var f = Game(showFps: true);
        var store = f.Game.Service<SettingsStore>();
        f.Manager.AddCoins(25);
        store.SetInt("level", 4);
        store.SetInt("hat2", 1);
        store.SetString("version", "7");
        f.Seconds(QualityManager.CheckSeconds + 0.5f); // "QualityIndex" stored by now
        Assert.True(store.HasKey(QualityManager.QualityIndexKey));

        Assert.True(f.Tap("DebugCanvas/FPSQuality/Controls/RESET"));
        // Read before any frame runs: the tap itself must empty the store, while the scene change
        // takes the frame that follows.
        Assert.Equal(0, store.Count);
        f.Frames(1);

        Assert.Equal(DebugManager.ResetSceneName, f.Scene.Name);
        // Checked again once the new scene is up, so a value written back during the load would
        // fail here.
        foreach (var key in new[] { "coins", "level", "hat2", "version", "resetoldversion", QualityManager.QualityIndexKey })
            Assert.False(store.HasKey(key), key);
    }

    public enum ResetBy { DebugReset, ResetStats }

    // A pause left on used to survive the reset: the intro's wait runs in game time, so the run stayed on the intro for good.
    [Theory]
    [InlineData(ResetBy.DebugReset, false)]
    [InlineData(ResetBy.DebugReset, true)]
    [InlineData(ResetBy.ResetStats, true)]
    public void A_reset_while_paused_leads_on_as_a_first_launch_does_through_the_intro_to_the_game_with_time_running(ResetBy by, bool midRun)
    {
        using var f = Game(showFps: true);
        var clock = f.Game.Engine.Clock;
        if (midRun)
        {
            InputState.Of(f.Game.Engine).Press(GameActions.Jump);
            f.Seconds(1f);
            // Proves that a run was really under way; otherwise the False expected after the reset
            // would show nothing in the midRun case.
            Assert.True(f.Manager.GameStarted);
        }
        InputState.Of(f.Game.Engine).Press(GameActions.Pause);
        f.Frames(1);
        Assert.True(f.Corva.IsPaused);
        Assert.Equal(0f, clock.TimeScale);

        if (by == ResetBy.DebugReset) Assert.True(f.Tap("DebugCanvas/FPSQuality/Controls/RESET"));
        else f.Manager.ResetStats();
        f.Frames(1);
        Assert.Equal(IntroScene.SceneName, f.Scene.Name);
        Assert.Equal(1f, clock.TimeScale);

        f.Until(() => f.Scene.Name == GameScene.SceneName, IntroScene.ShowSeconds + 1f, "the intro to lead to the game");
        f.Frames(1);
        Assert.False(f.Corva.IsPaused);
        Assert.False(f.Manager.GameStarted);
        var time = clock.GameSeconds;
        f.Seconds(1f);
        // At time scale 1 a simulated second adds one game second, and at 0 it would add none; two
        // decimals absorb the rounding of summed frames.
        Assert.Equal(time + 1.0, clock.GameSeconds, 2);
    }
}
