using System.Numerics;
using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// The camera's viewing pyramid, tested against a shape's bounding sphere: a cheap, slightly
/// generous check that lets the renderer skip what is off screen.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _position;
    private readonly Vector3 _forward;
    private readonly Vector3 _up;
    private readonly Vector3 _right;
    private readonly float _tanHalfHeight;
    private readonly float _tanHalfWidth;
    private readonly float _secHalfHeight;
    private readonly float _secHalfWidth;
    private readonly float _far;

    public ViewVolume(in CameraPose pose, float aspect, float far)
    {
        _position = pose.Position;
        _forward = Vector3.Normalize(pose.Forward);
        _up = Vector3.Normalize(pose.Up);
        _right = Vector3.Cross(_up, _forward);
        _tanHalfHeight = MathF.Tan(pose.FieldOfView * MathF.PI / 360f);
        _tanHalfWidth = _tanHalfHeight * aspect;
        _secHalfHeight = MathF.Sqrt(1f + _tanHalfHeight * _tanHalfHeight);
        _secHalfWidth = MathF.Sqrt(1f + _tanHalfWidth * _tanHalfWidth);
        _far = far;
    }

    /// <summary>A sphere round a unit shape drawn with <paramref name="world"/>: its longest axis covers every shape we draw.</summary>
    public static float Radius(in Matrix4x4 world)
    {
        var x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // A unit capsule is two tall, so its half-length is one unit of its axis scale.
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>
    /// Whether a shape drawn with <paramref name="world"/> may show, its sphere grown by
    /// <paramref name="margin"/> (a caster just off screen can still throw its shadow in).
    /// </summary>
    public bool Sees(in Matrix4x4 world, float margin = 0f)
    {
        var d = world.Translation - _position;
        var r = Radius(world) + margin;
        var depth = Vector3.Dot(d, _forward);
        if (depth < -r || depth > _far + r) return false;
        if (MathF.Abs(Vector3.Dot(d, _right)) > depth * _tanHalfWidth + r * _secHalfWidth) return false;
        return MathF.Abs(Vector3.Dot(d, _up)) <= depth * _tanHalfHeight + r * _secHalfHeight;
    }
}
