/*
 * Loads the game through ShellFixture with the splash switched off, and checks that SHOWFPS
 * decides only whether the rate and quality display is visible, and that its RESET button empties
 * the settings store and leads to the reset scene.
 */
using Featherdrop.Game.Tests.Framework;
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
        // The extra half second makes sure that the first quality check has passed and the labels
        // are filled.
        f.Seconds(QualityManager.CheckSeconds + 0.5f);

        Assert.Equal(showFps, debug.fpsQuality.ActiveInHierarchy);
        Assert.Equal(showFps, debug.Controls.ActiveInHierarchy);
        // the counter and the manager run either way; the labels show what they found
        Assert.Equal("60", Singleton<FPSCounter>.Instance!.theText!.Text);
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
        // The store is empty as soon as the tap returns, before another frame runs; the scene
        // change is looked for only after one.
        Assert.Equal(0, store.Count);
        f.Frames(1);

        Assert.Equal(DebugManager.ResetSceneName, f.Scene.Name);
        // The keys are looked up again in the new scene, so a value written back while it loads
        // would fail the test.
        foreach (var key in new[] { "coins", "level", "hat2", "version", "resetoldversion", QualityManager.QualityIndexKey })
            Assert.False(store.HasKey(key), key);
    }
}
