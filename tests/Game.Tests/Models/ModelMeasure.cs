/*
 * Walks a built model's object tree so that tests can check what was made. Renderers and Bounds
 * share the recursive walk in Collect, Bounds with hidden branches left out, while Find and
 * FindAll do their own walk by name. A parent is visited before its children in each walk.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Models;

/// <summary>Reads a built model back: its renderers, its shown extent, a named part anywhere below.</summary>
internal static class ModelMeasure
{
    public static List<MeshRenderer> Renderers(SceneObject root, bool shownOnly = false)
    {
        var list = new List<MeshRenderer>();
        Collect(root, list, shownOnly);
        return list;
    }

    /// <summary>
    /// Root itself is not tested, and null means nothing below it has the name. Among duplicates
    /// the first in depth-first order wins, so a deep match under child 0 beats child 1.
    /// </summary>
    public static SceneObject? Find(SceneObject root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) return c;
            if (Find(c, name) is { } found) return found;
        }
        return null;
    }

    public static List<SceneObject> FindAll(SceneObject root, string name)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) list.Add(c);
            list.AddRange(FindAll(c, name));
        }
        return list;
    }

    /// <summary>The box around every shown shape, in the space of <paramref name="root"/>'s parent (or the world).</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(SceneObject root, bool world = false)
    {
        // The inverted start values let the first corner replace both. With no shown renderer they
        // come back unchanged, Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toParent = Matrix4x4.Identity;
        if (!world && root.Parent is { } parent) Matrix4x4.Invert(parent.Transform.WorldMatrix, out toParent);
        foreach (var r in Renderers(root, shownOnly: true))
        {
            // Vectors are rows here, so the product reads left to right: shape to owner, owner to
            // world, world to root's parent.
            var m = r.ShapeMatrix * r.Owner.Transform.WorldMatrix * toParent;
            var halfY = r.Shape == MeshShape.Capsule ? 1f : 0.5f;
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                    foreach (var sz in new[] { -1f, 1f })
                    {
                        var p = Vector3.Transform(new Vector3(sx * 0.5f, r.Shape == MeshShape.Plane ? 0f : sy * halfY, sz * 0.5f), m);
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
        }
        return (min, max);
    }

    private static void Collect(SceneObject o, List<MeshRenderer> list, bool shownOnly)
    {
        // A hidden object takes its whole subtree out, even children that are active themselves.
        if (shownOnly && !o.ActiveSelf) return;
        foreach (var c in o.Components) if (c is MeshRenderer r) list.Add(r);
        for (var i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), list, shownOnly);
    }
}
