using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// A capsule standing along the object's y axis. <see cref="Height"/> is the whole length, caps
/// included; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var radius = Extent(_radius * MathF.Max(scale.X, scale.Z));
        var height = _height * scale.Y;
        // Jitter's length is the straight part between the two cap centres.
        return new CapsuleShape(radius, MathF.Max(height - 2f * radius, 0f));
    }
}
