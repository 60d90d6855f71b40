using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Draws one primitive shape at its object's pose. A model is several renderers on child
/// objects, or on one object with different local offsets.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Cube;
    public Colour Colour = Colour.White;

    /// <summary>Where the shape sits inside its object, before the object's own transform.</summary>
    public Vector3 LocalOffset = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    public bool CastShadows = true;

    /// <summary>False skips drawing while the object stays active (a blinking pickup, say).</summary>
    public bool Visible = true;

    /// <summary>The shape's own matrix, to be multiplied by the object's world matrix.</summary>
    public Matrix4x4 ShapeMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalOffset);

    // The last placement drawn from the object's own transform: most of a level stands still, and
    // its shapes are gathered every frame.
    [NonCloned] private int _placedVersion = -1;
    [NonCloned] private Transform? _placedFrom;
    [NonCloned] private Vector3 _placedOffset, _placedScale;
    [NonCloned] private Quaternion _placedRotation;
    [NonCloned] private Matrix4x4 _placed;

    /// <summary>The shape's world matrix in an object drawn at <paramref name="world"/>.</summary>
    internal Matrix4x4 PlacedIn(in Matrix4x4 world)
    {
        // Most parts only sit at an offset: no matrix of their own to build and multiply.
        if (!LocalRotation.IsIdentity || LocalScale != Vector3.One) return ShapeMatrix * world;
        var placed = world;
        placed.Translation = Vector3.Transform(LocalOffset, world);
        return placed;
    }

    /// <summary>
    /// The same for an object drawn where <paramref name="transform"/> says, whose world matrix
    /// <paramref name="world"/> is: kept while neither it nor the shape's own placement changed.
    /// </summary>
    internal Matrix4x4 PlacedIn(Transform transform, in Matrix4x4 world)
    {
        if (_placedVersion == transform.Version && ReferenceEquals(_placedFrom, transform) && _placedOffset == LocalOffset
            && _placedRotation == LocalRotation && _placedScale == LocalScale) return _placed;
        _placed = PlacedIn(world);
        _placedVersion = transform.Version;
        _placedFrom = transform;
        _placedOffset = LocalOffset;
        _placedRotation = LocalRotation;
        _placedScale = LocalScale;
        return _placed;
    }
}
