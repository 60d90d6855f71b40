namespace Featherdrop.Platform.Scenes;

/// <summary>A scene builder made from a method: small scenes for tests, benchmarks and demos.</summary>
public sealed class DelegateSceneBuilder(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name { get; } = name;
    public void Build(Scene scene) => build(scene);
}
