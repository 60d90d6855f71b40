using Featherdrop.Game.Tests.Support;
using Featherdrop.Game.Tests.Window;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The quality index stepping in the game's window, and what the window then draws.</summary>
public sealed class QualityWindowTests
{
    [WindowFact]
    public void Each_step_of_the_index_changes_how_the_window_draws_the_scene()
    {
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 }, TellsFocus = false });
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), audio: host.Audio);
        var store = game.Service<SettingsStore>();
        store.SetInt("resetoldversion", 0);
        store.SetInt(QualityManager.QualityIndexKey, 1);
        game.Load(1);
        host.Engine = game.Engine;
        host.RunFrame(1f / 60f);
        var counter = Singleton<FPSCounter>.Instance!;
        var manager = Singleton<QualityManager>.Instance!;
        counter.Enabled = false; // the rate is the test's from here on
        var width = (int)host.ContentArea.Width;

        var seen = new List<string>();
        foreach (var rate in new[] { 10f, 60f, 60f, 60f, 60f, 60f })
        {
            counter.FPS = rate;
            var before = manager.QualityIndex;
            // Long frames: a check is 5 s of game time away.
            for (var i = 0; i < 40 && manager.QualityIndex == before; i++) host.RunFrame(0.25f);
            host.RunFrame(1f / 60f); // drawn with what the change asked for
            seen.Add($"{manager.QualityIndex}: {(host.DrewDirect ? "direct" : "target")} {host.SceneWidth * 100 / width}%");
        }

        Assert.Equal(["0: target 50%", "1: direct 100%", "2: direct 100%", "3: target 100%", "4: target 200%", "5: target 200%"], seen);
    }
}
