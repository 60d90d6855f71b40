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
}
