using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// Holds the scene's physics world, made when something first asks for it, and steps it at
/// each physics step after the components' own step moments.
/// </summary>
internal sealed class PhysicsSystem : SceneSystem
{
    public PhysicsWorld World { get; private set; } = null!;

    public override FramePhase Phase => FramePhase.Physics;

    public override void OnAdded() => World = new PhysicsWorld(Scene);

    public override void OnPhysicsStep(float stepSeconds) => World.Step(stepSeconds);

    public override void OnObjectLeft(SceneObject obj) => World.ForgetObject(obj);

    public override void Dispose() => World.Dispose();
}
