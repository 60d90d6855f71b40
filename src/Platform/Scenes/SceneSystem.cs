namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Scene-wide machinery that is not a component (the tween runner, say). Made through
/// <see cref="Scene.GetSystem{T}"/>, run once a frame in the phase it declares, disposed with the scene.
/// Systems of one phase run by <see cref="Order"/>, then by type name, never in the order they were made.
/// </summary>
public abstract class SceneSystem : IDisposable
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>The part of the frame this system runs in.</summary>
    public abstract FramePhase Phase { get; }

    /// <summary>Place among the systems of the same phase, lowest first.</summary>
    public virtual int Order => 0;

    /// <summary>Called once, when the scene has made the system, before it first runs.</summary>
    public virtual void OnAdded() { }

    /// <summary>Called once per frame, in <see cref="Phase"/>.</summary>
    public virtual void OnFrame() { }

    /// <summary>Called at every physics step (0.02 s of game time), after the components' step moments.</summary>
    public virtual void OnPhysicsStep(float stepSeconds) { }

    /// <summary>Called at the end of the frame for each destroyed object as it leaves the tree.</summary>
    public virtual void OnObjectLeft(SceneObject obj) { }

    public virtual void Dispose() { }
}
