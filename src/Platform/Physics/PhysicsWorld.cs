using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Physics;

/// <summary>The physics of one scene, on Jitter2. Stepped by the engine at a fixed 0.02 s.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float stepSeconds) { }

    internal void ForgetObject(SceneObject obj) { }

    public void Dispose() { }
}
