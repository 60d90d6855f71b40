using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>A world-space box lined up with the axes: its centre and its half-size along each axis.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The smallest box holding both.</summary>
    private Bounds Encapsulate(in Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>This box grown by <paramref name="margin"/> on every side.</summary>
    public Bounds Expanded(float margin) => new(Center, Extents + new Vector3(margin));

    /// <summary>The box round a unit <paramref name="shape"/> drawn with <paramref name="world"/>.</summary>
    public static Bounds OfShape(MeshShape shape, in Matrix4x4 world)
    {
        // Every shape is centred on its origin; only the capsule (2 tall) and the flat plane differ from the unit cube.
        var half = shape switch
        {
            MeshShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
            MeshShape.Plane => new Vector3(0.5f, 0f, 0.5f),
            _ => new Vector3(0.5f),
        };
        // Each world axis takes the absolute share of every local axis (the box round a turned box).
        var extents = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        return new Bounds(world.Translation, extents);
    }

    /// <summary>
    /// The box round every shape drawn for <paramref name="obj"/> and its shown children, at the
    /// poses they are drawn with; false when nothing of it is drawn (hidden, or no mesh).
    /// </summary>
    public static bool TryGetDrawn(SceneObject obj, IPoseProvider? poses, out Bounds bounds)
    {
        bounds = default;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        var found = false;
        Walk(obj, DrawnPose.WorldMatrix(obj, poses), IsOverridden(obj, poses), poses, ref bounds, ref found);
        return found;
    }

    // Most parts only sit at an offset: skip building and multiplying their own matrix.
    private static Matrix4x4 PlacedIn(MeshRenderer r, in Matrix4x4 world)
    {
        if (!r.LocalRotation.IsIdentity || r.LocalScale != Vector3.One) return r.ShapeMatrix * world;
        var placed = world;
        placed.Translation = Vector3.Transform(r.LocalOffset, world);
        return placed;
    }

    // An object drawn away from its transform carries its children with it.
    private static bool IsOverridden(SceneObject obj, IPoseProvider? poses)
    {
        if (poses is null) return false;
        for (var o = obj; o is not null; o = o.Parent)
            if (poses.TryGetWorldMatrix(o, out _)) return true;
        return false;
    }

    private static void Walk(SceneObject obj, in Matrix4x4 world, bool overridden, IPoseProvider? poses, ref Bounds bounds, ref bool found)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer { Enabled: true, IsDestroyed: false, Visible: true } r) continue;
            var shape = OfShape(r.Shape, PlacedIn(r, world));
            bounds = found ? bounds.Encapsulate(shape) : shape;
            found = true;
        }
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            Matrix4x4 childWorld;
            var childOverridden = overridden;
            if (poses is not null && poses.TryGetWorldMatrix(child, out var own)) { childWorld = own; childOverridden = true; }
            else childWorld = overridden ? DrawnPose.LocalMatrix(child.Transform) * world : child.Transform.WorldMatrix;
            Walk(child, childWorld, childOverridden, poses, ref bounds, ref found);
        }
    }
}
