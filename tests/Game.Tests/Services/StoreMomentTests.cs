using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Game.Tests.Services;

/// <summary>Each store screenshot shows a moment of its own, staged in the game by the same steps the window takes.</summary>
public sealed class StoreMomentTests
{
    [Fact]
    public void Every_shipped_title_has_a_moment_of_its_own()
    {
        Assert.True(ScreenshotsConfig.TryLoad(ScreenshotsConfig.DefaultPath, out var config, out var error), error);
        Assert.InRange(config.titles.Length, 1, StoreMoments.ByShot.Count);
        var moments = Enumerable.Range(0, config.titles.Length).Select(StoreMoments.ForShot).ToArray();
        Assert.Equal(moments.Length, moments.Distinct().Count());
        Assert.Equal(Enum.GetValues<StoreMoment>().Length, StoreMoments.ByShot.Distinct().Count());
        Assert.Equal(StoreMoments.ForShot(0), StoreMoments.ForShot(StoreMoments.ByShot.Count)); // more titles than moments start again
    }

    /// <summary>What a picture would show of the scene, in the few facts that tell the moments apart.</summary>
    private sealed record Seen(bool Running, bool Airborne, bool Zapped, bool HatShop, bool LevelEnd, bool RoofCloseUp, int CoinsGained);

    [Fact]
    public void The_moments_are_reached_one_after_another_each_with_a_scene_state_of_its_own()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
        AutoPilot.Attach(game.Engine);
        game.Load(IntroManager.GameSceneIndex);
        game.Frames(2);
        var settings = game.Service<SettingsStore>();

        var seen = new Dictionary<StoreMoment, Seen>();
        foreach (var moment in StoreMoments.ByShot)
        {
            var coinsBefore = settings.GetInt("coins");
            Assert.True(StoreMoments.Reach(game.Engine, moment, () => game.Frames(1)), $"{moment} was not reached");
            var gm = GameManager.Instance!;
            var player = gm.PlayerControl;
            seen[moment] = new Seen(
                gm.GameStarted && !player.dead && !gm.LevelComplete,
                !player.grounded && gm.Player.Transform.Position.Y > GameManager.StartY + 1f,
                player.dead && player.lives == 0 && player.ElectricFeedback.IsPlaying,
                gm.ShopSkin.ActiveInHierarchy,
                gm.LevelComplete,
                gm.vcam4.Owner.ActiveInHierarchy,
                Math.Max(0, gm.coins - coinsBefore));
            // A store picture has no strip kept for the banner.
            Assert.False(Corvalen.Framework.CorvaManager.Instance!.BannerBG.ActiveSelf, $"{moment}: the banner's strip shows");
        }

        Assert.Equal(StoreMoments.ByShot.Count, seen.Values.Distinct().Count());
        Assert.True(seen[StoreMoment.Flying] is { Running: true, Airborne: true, Zapped: false, HatShop: false }, $"{seen[StoreMoment.Flying]}");
        Assert.True(seen[StoreMoment.PooLanding] is { Running: true, CoinsGained: >= 5 }, $"{seen[StoreMoment.PooLanding]}");
        Assert.True(seen[StoreMoment.Zap] is { Zapped: true, HatShop: false }, $"{seen[StoreMoment.Zap]}");
        Assert.True(seen[StoreMoment.HatShop] is { HatShop: true, Running: false }, $"{seen[StoreMoment.HatShop]}");
        Assert.True(seen[StoreMoment.NewStreet] is { LevelEnd: true, Zapped: false }, $"{seen[StoreMoment.NewStreet]}");
        Assert.True(seen[StoreMoment.Roof] is { RoofCloseUp: true, HatShop: false }, $"{seen[StoreMoment.Roof]}");
        // The shop shows coins to spend, and the roof's gift was bought with them.
        Assert.True(settings.HasKey("item4"));
        Assert.True(settings.GetInt("coins") >= StoreMoments.ShopCoins - 300);
    }
}
