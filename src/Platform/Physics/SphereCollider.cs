/*
 * Keeps a sphere's radius, asks for a rebuild when it changes, and turns it into a Jitter shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherdrop.Platform.Physics;

/// <summary>A sphere collider; the radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // Setting the same radius again skips the rebuild.
            if (_radius == value) return;
            _radius = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) passes 1.5 to Extent.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Extent(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
