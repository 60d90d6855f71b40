using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// The line through the scene behind a point of the picture: from the camera's near plane
/// outwards, as the window draws it (left-handed, as the scene is: with +z ahead and +y up, +x is to the right).
/// </summary>
public static class ScreenRay
{
    /// <summary>
    /// The ray under <paramref name="fraction"/> (0 to 1 across from the left, 0 to 1 down from
    /// the top of the picture) for a picture <paramref name="aspect"/> wide over tall. The
    /// direction has unit length; <paramref name="length"/> reaches the far plane.
    /// </summary>
    public static void Through(Camera camera, in CameraPose pose, Vector2 fraction, float aspect,
        out Vector3 origin, out Vector3 direction, out float length)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 9f / 16f;
        var f = SafeNormalise(pose.Forward, Vector3.UnitZ);
        var u = SafeNormalise(pose.Up, Vector3.UnitY);
        var r = SafeNormalise(Vector3.Cross(u, f), Vector3.UnitX);
        var x = fraction.X * 2f - 1f;
        var y = 1f - fraction.Y * 2f;
        var near = MathF.Max(0f, camera.NearClip);
        var far = MathF.Max(near, camera.FarClip);

        if (camera.Projection == CameraProjection.Orthographic)
        {
            var halfHeight = MathF.Abs(camera.OrthographicSize);
            direction = f;
            origin = pose.Position + r * (x * halfHeight * aspect) + u * (y * halfHeight) + f * near;
            length = far - near;
            return;
        }
        var tanHeight = MathF.Tan(Math.Clamp(pose.FieldOfView, 0.01f, 179.9f) * MathF.PI / 360f);
        var through = f + r * (x * tanHeight * aspect) + u * (y * tanHeight);
        direction = Vector3.Normalize(through);
        // The near and far planes cut the slanted ray further out than on the axis.
        var alongAxis = Vector3.Dot(direction, f);
        origin = pose.Position + direction * (near / alongAxis);
        length = (far - near) / alongAxis;
    }

    /// <summary>The pose <paramref name="camera"/> is drawn from: its brain's once that has one, else its own.</summary>
    public static CameraPose DrawnPoseOf(Camera camera, IPoseProvider? poses)
    {
        var brain = camera.Owner.GetComponent<CameraBrain>();
        return brain is { Enabled: true, IsDestroyed: false, HasPose: true }
            ? brain.Pose
            : CameraPose.FromMatrix(DrawnPose.WorldMatrix(camera.Owner, poses), camera.FieldOfView);
    }

    private static Vector3 SafeNormalise(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;
}
