using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Services;

namespace Featherdrop.Game.Tests.App;

public sealed class GameSetupTests
{
    [Fact]
    public void The_engine_knows_the_game_by_its_own_names_and_the_executables_version_whoever_runs_it()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
        var app = game.Service<AppInfo>();
        Assert.Equal("com.corvalen.featherdrop", app.Identifier);
        Assert.Equal("Featherdrop", app.ProductName);
        Assert.Equal("1.0.0", app.Version); // the game's, not the test runner's
        Assert.Equal("Featherdrop", GameSetup.Identity.WindowTitle);
        Assert.Equal("featherdrop-", GameSetup.Identity.ScreenshotPrefix);
        Assert.Contains("--headless", GameSetup.Identity.NoDisplayAdvice);
    }
}
