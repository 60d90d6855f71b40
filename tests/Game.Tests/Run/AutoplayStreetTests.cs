using Featherdrop.Game.Tests.Support;

namespace Featherdrop.Game.Tests.Run;

/// <summary>The street as the autoplay meets it: walkers to aim at, and a bird that keeps going.</summary>
public sealed class AutoplayStreetTests
{
    [Fact]
    public void Played_by_the_autoplay_the_street_has_a_walker_in_view_most_of_the_time()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), seed: 7);
        AutoPilot.Attach(game.Engine);
        var stats = PlayObserver.Attach(game.Engine);
        game.Load(1);
        game.Seconds(60f);

        Assert.True(stats.PlayFrames > 60 * 45, $"{stats.PlayFrames} frames of play");
        Assert.True(stats.WalkerInViewFraction >= 0.8, $"a walker in view {stats.WalkerInViewFraction:P0} of the time");
        Assert.True(stats.PooHits > 0);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
