/*
 * Builds a Jitter box from scaled edge lengths, and remakes it when Size changes while in the
 * world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherdrop.Platform.Physics;

/// <summary>A box collider; <see cref="Size"/> holds full edge lengths.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * scale;
        // Clamped after scaling, so a zero or negative edge becomes 0.001.
        return new BoxShape(Extent(s.X), Extent(s.Y), Extent(s.Z));
    }
}
