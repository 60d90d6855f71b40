using Featherdrop.Platform.Scenes;

/// <summary>The scenes in the build, by number: 0 the intro, 1 the game.</summary>
public static class FeatherdropScenes
{
    public static SceneCatalog CreateCatalog() =>
        new SceneCatalog()
            .Add(new IntroScene())
            .Add(new GameScene());
}
