using System.Numerics;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are
/// derived through the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Grows at every change of this transform or one above it; lets physics see teleports.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    // Poses written every frame leave the transform (and what hangs below it) untouched when they did not move.
    internal void SetLocalPositionIfChanged(Vector3 value)
    {
        if (_localPosition == value) return;
        _localPosition = value;
        MarkDirty();
    }

    internal void SetLocalRotationIfChanged(Quaternion value)
    {
        value = Quaternion.Normalize(value);
        if (_localRotation == value) return;
        _localRotation = value;
        MarkDirty();
    }

    internal void SetLocalScaleIfChanged(Vector3 value)
    {
        if (_localScale == value) return;
        _localScale = value;
        MarkDirty();
    }

    /// <summary>Rotation in degrees about x, y and z (applied z, then x, then y).</summary>
    public Vector3 LocalEulerDegrees
    {
        set => LocalRotation = FromEulerDegrees(value);
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                var parent = Owner.Parent;
                _world = parent is null ? local : local * parent.Transform.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var parent = Owner.Parent;
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Owner.Parent;
            return parent is null ? _localRotation : Quaternion.Normalize(parent.Transform.Rotation * _localRotation);
        }
        set
        {
            var parent = Owner.Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Owner.Parent;
            return parent is null ? _localScale : _localScale * parent.Transform.LossyScale;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        // A turn about one axis (most poses) needs one sine and cosine, not three of each.
        if (degrees.X == 0f && degrees.Y == 0f) return AboutOneAxis(degrees.Z * toRad, 2);
        if (degrees.Y == 0f && degrees.Z == 0f) return AboutOneAxis(degrees.X * toRad, 0);
        if (degrees.X == 0f && degrees.Z == 0f) return AboutOneAxis(degrees.Y * toRad, 1);
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    private static Quaternion AboutOneAxis(float radians, int axis)
    {
        var (sin, cos) = MathF.SinCos(radians * 0.5f);
        return axis switch
        {
            0 => new Quaternion(sin, 0f, 0f, cos),
            1 => new Quaternion(0f, sin, 0f, cos),
            _ => new Quaternion(0f, 0f, sin, cos),
        };
    }

    internal void MarkDirty()
    {
        Version++;
        if (_worldDirty) return;
        _worldDirty = true;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
