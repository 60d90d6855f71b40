using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// Effect pieces: the poo projectile, the flying splash drops of a hit, the splat left on
/// the ground and a sparkle. None but the projectile casts a shadow.
/// </summary>
public static class EffectModels
{
    public const int SplashDropCount = 6;

    /// <summary>A soft-serve blob about 0.35 across, centred on its origin.</summary>
    public static SceneObject PooBall(SceneObject parent, string name = "Poo")
    {
        var root = Node(parent, name);
        Shape(root, MeshShape.Sphere, Palette.Poo, new Vector3(0f, -0.06f, 0f), new Vector3(0.34f, 0.2f, 0.34f));
        Shape(root, MeshShape.Sphere, Palette.PooLight, new Vector3(0f, 0.05f, 0f), new Vector3(0.24f, 0.16f, 0.24f));
        Shape(root, MeshShape.Cone, Palette.Poo, new Vector3(0.01f, 0.15f, 0f), new Vector3(0.12f, 0.12f, 0.12f), Euler(0f, 0f, -15f));
        Ball(root, Palette.SparkleCore, new Vector3(0.06f, 0.02f, -0.11f), 0.05f, shadows: false);
        return root;
    }

    /// <summary>A flat splat lying on the ground at y = 0, about 0.9 across.</summary>
    public static SceneObject Splat(SceneObject parent, string name = "Splat")
    {
        var root = Node(parent, name);
        Shape(root, MeshShape.Cylinder, Palette.PooDark, new Vector3(0f, 0.012f, 0f), new Vector3(0.62f, 0.02f, 0.5f), shadows: false);
        Shape(root, MeshShape.Cylinder, Palette.Poo, new Vector3(0.03f, 0.02f, -0.02f), new Vector3(0.38f, 0.02f, 0.3f), shadows: false);
        var blots = new (Vector3 At, float Size)[]
        {
            (new(0.42f, 0.01f, 0.05f), 0.14f), (new(-0.4f, 0.01f, -0.12f), 0.12f), (new(0.1f, 0.01f, 0.36f), 0.1f),
            (new(-0.16f, 0.01f, -0.36f), 0.13f), (new(0.3f, 0.01f, -0.3f), 0.08f),
        };
        foreach (var (at, size) in blots)
            Shape(root, MeshShape.Cylinder, Palette.PooDark, at, new Vector3(size, 0.018f, size), shadows: false);
        return root;
    }

    /// <summary>
    /// The burst of a hit: <see cref="SplashDropCount"/> small drops in a crown around the
    /// origin, each its own child "Drop" so an effect can fling them outwards.
    /// </summary>
    public static SceneObject SplashDrops(SceneObject parent, string name = "Splash")
    {
        var root = Node(parent, name);
        for (var k = 0; k < SplashDropCount; k++)
        {
            var a = k * MathF.Tau / SplashDropCount;
            var dir = new Vector3(MathF.Cos(a), 0.6f + 0.25f * (k % 2), MathF.Sin(a));
            var drop = Node(root, "Drop", dir * 0.22f, AlongY(dir));
            Shape(drop, MeshShape.Sphere, k % 2 == 0 ? Palette.Poo : Palette.PooLight, Vector3.Zero, new Vector3(0.08f, 0.13f, 0.08f), shadows: false);
        }
        return root;
    }

    /// <summary>A four-pointed sparkle facing the camera, about 0.5 across.</summary>
    public static SceneObject Sparkle(SceneObject parent, string name = "Sparkle")
    {
        var root = Node(parent, name);
        // Each ray is a square turned to a diamond, then squeezed thin by its node.
        Ray(root, new Vector3(0.32f, 1f, 1f));
        Ray(root, new Vector3(1f, 0.32f, 1f));
        Ball(root, Palette.SparkleCore, new Vector3(0f, 0f, -0.02f), 0.12f, shadows: false);
        return root;
    }

    private static void Ray(SceneObject root, Vector3 squeeze)
    {
        var ray = Node(root, "Ray", scale: squeeze);
        Box(ray, Palette.Sparkle, Vector3.Zero, new Vector3(0.36f, 0.36f, 0.03f), Euler(0f, 0f, 45f), shadows: false);
    }
}
