using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

/// <summary>
/// The few moves every model builder repeats: a child node under a parent, and a shape on
/// a node. Nodes join the parent's scene when there is one, so the same builder fills both
/// templates and live objects.
/// </summary>
internal static class ModelParts
{
    public static SceneObject Node(SceneObject parent, string name, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null)
    {
        SceneObject node;
        if (parent.Scene is { } scene) node = scene.CreateObject(name, parent);
        else
        {
            node = new SceneObject(name);
            node.SetParent(parent, keepWorldPose: false);
        }
        node.Transform.LocalPosition = position;
        if (rotation is { } r) node.Transform.LocalRotation = r;
        if (scale is { } s) node.Transform.LocalScale = s;
        return node;
    }

    public static MeshRenderer Shape(SceneObject node, MeshShape shape, Colour colour, Vector3 offset, Vector3 size, Quaternion? rotation = null, bool shadows = true)
    {
        return node.AddComponent(new MeshRenderer
        {
            Shape = shape,
            Colour = colour,
            LocalOffset = offset,
            LocalScale = size,
            LocalRotation = rotation ?? Quaternion.Identity,
            CastShadows = shadows,
        });
    }

    public static MeshRenderer Ball(SceneObject node, Colour colour, Vector3 at, float diameter, bool shadows = true) =>
        Shape(node, MeshShape.Sphere, colour, at, new Vector3(diameter), null, shadows);

    public static MeshRenderer Box(SceneObject node, Colour colour, Vector3 at, Vector3 size, Quaternion? rotation = null, bool shadows = true) =>
        Shape(node, MeshShape.Cube, colour, at, size, rotation, shadows);

    /// <summary>Rotation from degrees about x, y and z, as the scene data gives them.</summary>
    public static Quaternion Euler(float x, float y, float z) => Transform.FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Turns a shape's own +y (the tip of a cone, the axis of a cylinder) onto <paramref name="direction"/>.</summary>
    public static Quaternion AlongY(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>Counts the renderers in a subtree, hidden parts included: the draw budget of a model.</summary>
    public static int CountRenderers(SceneObject root)
    {
        var n = 0;
        foreach (var c in root.Components) if (c is MeshRenderer) n++;
        for (var i = 0; i < root.ChildCount; i++) n += CountRenderers(root.GetChild(i));
        return n;
    }
}
