using System.Numerics;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Raylib.Ads;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The ad network's test ads in the game's own window, over the game scene.</summary>
public sealed class GameWindowAdTests
{
    [WindowFact]
    public void The_banner_strip_lies_below_the_poo_and_fly_buttons_and_a_closed_interstitial_gives_the_game_back()
    {
        // Other test windows on the shared display take the focus, which would pause the game.
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 }, TellsFocus = false });
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), audio: host.Audio);
        game.Service<NetworkSettings>().Offline = false; // online, so the ad network's banner shows, not the studio's
        var network = game.Service<AdNetwork>();
        network.Options = new AdNetworkOptions { LoadLatencySeconds = 0.5 };
        game.Load(1);
        host.Engine = game.Engine;
        // A wall-clock cap, not a frame count: on a loaded machine the ad's load can take longer to land.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (network.BannerOnScreen is null && DateTime.UtcNow < deadline) host.RunFrame(1f / 60f);

        var banner = Assert.IsType<BannerView>(network.BannerOnScreen);
        var area = host.ContentArea;
        var strip = AdOverlay.BannerStrip(area, banner.Size, banner.Position);
        Assert.Equal(area.Y + area.Height, strip.Y + strip.Height, 1f);
        var gm = GameManager.Instance!;
        var scale = area.Width / Canvas.ReferenceWidth;
        foreach (var name in new[] { "PooButton", "Hint" })
        {
            var rect = gm.JumpButton.FindChild(name)!.GetComponent<UIRect>()!.Rect;
            var bottomOnScreen = area.Y + (Canvas.ReferenceHeight - rect.Y) * scale;
            Assert.True(bottomOnScreen <= strip.Y, $"{name} reaches {bottomOnScreen}, the banner starts at {strip.Y}");
        }
        var shot = host.RunFrameAndCapture(1f / 60f);
        var inStrip = shot[(int)(strip.X + strip.Width * 0.9f), (int)(strip.Y + strip.Height / 2f)];
        Assert.True(inStrip.R > 230 && inStrip.G > 230 && inStrip.B > 230, $"the banner's light strip, not {inStrip}");

        // An interstitial over the game: its close control hands the game back.
        Assert.True(AdmobManager.Instance!.InterstitialIsLoaded());
        AdmobManager.Instance.ShowInterstitial();
        host.RunFrame(1f / 60f);
        Assert.True(game.Engine.Overlay.IsHolding);
        var close = AdOverlay.CloseControl(area);
        var at = new Vector2(close.X + close.Width / 2f, close.Y + close.Height / 2f);
        host.Input.Simulate(at, down: true);
        host.RunFrame(1f / 60f);
        host.Input.Simulate(at, down: false);
        for (var i = 0; i < 3; i++) host.RunFrame(1f / 60f);
        host.Input.EndSimulation();

        Assert.Null(network.Presentation);
        Assert.False(game.Engine.Overlay.IsHolding);
        Assert.Equal(1, network.ShownCount);
    }
}
