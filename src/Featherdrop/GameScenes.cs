using Featherdrop.Platform.Scenes;

namespace Featherdrop;

/// <summary>The scenes in the build, by number.</summary>
internal static class GameScenes
{
    public static SceneCatalog CreateCatalog() =>
        new SceneCatalog().Add(Featherdrop.Platform.Raylib.DemoScene.Builder);
}
