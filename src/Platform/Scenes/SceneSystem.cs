namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Scene-wide machinery that is not a component (the tween runner, say). Made on first use
/// through <see cref="Scene.GetSystem{T}"/>, ticked after the per-frame moments, disposed with the scene.
/// </summary>
public abstract class SceneSystem : IDisposable
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Called once per frame, after the components' per-frame moments and before routines.</summary>
    public virtual void OnFrame() { }

    public virtual void Dispose() { }
}
