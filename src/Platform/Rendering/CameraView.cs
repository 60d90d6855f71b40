using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// What a camera can see from one pose at one aspect: its view volume (a pyramid cut by the
/// near and far planes, or a box when orthographic) as six inward-facing planes. The window
/// culls with it and the camera system raises visibility moments with it, so what is drawn and
/// what counts as seen agree, headless too.
/// </summary>
public readonly struct CameraView
{
    /// <summary>The game's picture is 9 wide to 16 tall, in the window and headless.</summary>
    public const float PortraitAspect = 9f / 16f;

    private readonly Plane _near, _far, _left, _right, _bottom, _top;
    private readonly bool _made; // a default view sees nothing
    private readonly float? _orthographicSize;

    /// <param name="aspect">Width over height of the picture; anything not positive and finite means <see cref="PortraitAspect"/>.</param>
    public CameraView(in CameraPose pose, CameraProjection projection, float orthographicSize, float nearClip, float farClip, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = PortraitAspect;
        _made = true;
        Pose = pose;
        Aspect = aspect;
        var p = pose.Position;
        var f = Vector3.Normalize(pose.Forward);
        var u = Vector3.Normalize(pose.Up);
        var r = Vector3.Cross(u, f);

        _near = Through(f, p + f * nearClip);
        _far = Through(-f, p + f * farClip);
        if (projection == CameraProjection.Orthographic)
        {
            _orthographicSize = orthographicSize;
            var halfHeight = MathF.Abs(orthographicSize);
            var halfWidth = halfHeight * aspect;
            _right = Through(-r, p + r * halfWidth);
            _left = Through(r, p - r * halfWidth);
            _top = Through(-u, p + u * halfHeight);
            _bottom = Through(u, p - u * halfHeight);
        }
        else
        {
            var fov = Math.Clamp(pose.FieldOfView, 0.01f, 179.9f);
            var tanHeight = MathF.Tan(fov * MathF.PI / 360f);
            var tanWidth = tanHeight * aspect;
            // A side plane holds the camera; its normal leans back along the view so that
            // points inside (|side| <= depth * tan) are on its positive side.
            _right = Through(f * tanWidth - r, p);
            _left = Through(f * tanWidth + r, p);
            _top = Through(f * tanHeight - u, p);
            _bottom = Through(f * tanHeight + u, p);
        }
    }

    /// <summary>The view of <paramref name="camera"/> from <paramref name="pose"/> (its drawn pose, see <see cref="PoseOf"/>).</summary>
    public CameraView(Camera camera, in CameraPose pose, float aspect = PortraitAspect)
        : this(pose, camera.Projection, camera.OrthographicSize, camera.NearClip, camera.FarClip, aspect)
    {
    }

    public CameraPose Pose { get; }
    public float Aspect { get; }

    /// <summary>
    /// Whether any part of <paramref name="bounds"/> may be inside the view. A box that only
    /// straddles the lines where two sides meet, just outside a corner, also counts as seen.
    /// </summary>
    public bool Intersects(in Bounds bounds) =>
        _made && !Outside(_near, bounds) && !Outside(_far, bounds) &&
        !Outside(_left, bounds) && !Outside(_right, bounds) &&
        !Outside(_bottom, bounds) && !Outside(_top, bounds);

    /// <summary>Whether anything drawn for <paramref name="obj"/> (and its shown children) may be inside the view.</summary>
    public bool Sees(SceneObject obj, IPoseProvider? poses = null) =>
        Bounds.TryGetDrawn(obj, poses, out var bounds) && Intersects(bounds);

    /// <summary>
    /// Where <paramref name="point"/> lands on the picture: 0 to 1 across from the left and 0 to 1
    /// down from the top (outside that range off the picture's edges); false when it lies behind
    /// the camera or the view was never made.
    /// </summary>
    public bool TryProject(Vector3 point, out Vector2 fraction)
    {
        fraction = new Vector2(0.5f);
        if (!_made) return false;
        var f = Vector3.Normalize(Pose.Forward);
        var u = Vector3.Normalize(Pose.Up);
        var r = Vector3.Cross(u, f);
        var d = point - Pose.Position;
        var depth = Vector3.Dot(d, f);
        float halfHeight;
        if (_orthographicSize is { } ortho) halfHeight = MathF.Abs(ortho);
        else
        {
            if (depth <= 1e-5f) return false;
            halfHeight = depth * MathF.Tan(Math.Clamp(Pose.FieldOfView, 0.01f, 179.9f) * MathF.PI / 360f);
        }
        if (!(halfHeight > 0f)) return false;
        var x = Vector3.Dot(d, r) / (halfHeight * Aspect);
        var y = Vector3.Dot(d, u) / halfHeight;
        fraction = new Vector2((x + 1f) * 0.5f, (1f - y) * 0.5f);
        return float.IsFinite(fraction.X) && float.IsFinite(fraction.Y);
    }

    /// <summary>The pose <paramref name="camera"/> draws from: its brain's when that has one, else the camera's own.</summary>
    public static CameraPose PoseOf(Camera camera, IPoseProvider? poses = null)
    {
        var brain = camera.Owner.GetComponent<CameraBrain>();
        return brain is { Enabled: true, IsDestroyed: false, HasPose: true }
            ? brain.Pose
            : CameraPose.FromMatrix(DrawnPose.WorldMatrix(camera.Owner, poses), camera.FieldOfView);
    }

    /// <summary>
    /// The view of <paramref name="scene"/>'s main camera as it is drawn now, at
    /// <paramref name="aspect"/>; false when the scene has no camera to look through.
    /// </summary>
    public static bool TryGetLive(Scene scene, out CameraView view, float aspect = PortraitAspect)
    {
        var camera = Camera.FindMain(scene);
        if (camera is null)
        {
            view = default;
            return false;
        }
        scene.Engine.Services.TryGet<IPoseProvider>(out var poses);
        view = new CameraView(camera, PoseOf(camera, poses), aspect);
        return true;
    }

    private static Plane Through(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static bool Outside(in Plane plane, in Bounds b)
    {
        var n = plane.Normal;
        var reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + plane.D < -reach;
    }
}
