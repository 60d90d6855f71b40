namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Builds one scene: makes its objects, sets component fields and binds controls.
/// Behaviour stays in the components; a builder holds only what an editor would.
/// </summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(Scene scene);
}
