using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Draws simulated bodies between their last two physics steps, at the engine's
/// <see cref="Engine.PhysicsInterpolation"/>, so 50 Hz steps look smooth at any frame rate.
/// A body whose transform was moved since its last step (a teleport by game code) is drawn
/// where the transform says, so it never flickers back to where it was.
/// </summary>
public sealed class PhysicsPoseProvider(Engine engine) : IPoseProvider
{
    // Farther than float drift, nearer than any visible move.
    private const float TeleportDistanceSquared = 1e-8f;

    public bool TryGetWorldMatrix(SceneObject obj, out Matrix4x4 world)
    {
        world = default;
        var body = BodyOf(obj);
        if (body is null || !body.Enabled || !body.IsSimulated) return false;
        var transform = obj.Transform;
        body.GetInterpolatedPose(1f, out var last, out var lastRotation);
        if (Vector3.DistanceSquared(last, transform.Position) > TeleportDistanceSquared) return false;
        if (Quaternion.Dot(lastRotation, transform.Rotation) is var d && MathF.Abs(d) < 0.999999f) return false;
        body.GetInterpolatedPose(engine.PhysicsInterpolation, out var position, out var rotation);
        world = Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return true;
    }

    // Asked of every drawn object every frame: a plain type test, not the generic lookup's.
    private static PhysicsBody? BodyOf(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is PhysicsBody body && !body.IsDestroyed) return body;
        return null;
    }
}
