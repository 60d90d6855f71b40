using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// The street the bird flies along: houses, trees, lamp posts, clouds, the pavement and
/// road, power poles with their wires, a finish gate and the flat roof where gifts sit.
/// Every piece stands on y = 0 at its origin (clouds float at it); fronts face the
/// camera (−z); the street runs along +x.
/// </summary>
public static class StreetModels
{
    public const int HouseVariantCount = 5;
    public const int TreeVariantCount = 4;
    public const int CloudVariantCount = 3;

    /// <summary>Height of the insulators on a pole of the default height, where wires hang.</summary>
    public const float PoleHeight = 6.5f;

    /// <summary>Sideways (z) offsets of the two wires on a pole's crossbar.</summary>
    public static readonly float[] WireOffsets = [-0.55f, 0.55f];

    private sealed record HouseLook(Colour Wall, Colour Roof, Colour Door, int Storeys, float Width, bool LitWindows);

    private static readonly HouseLook[] Houses =
    [
        new(Palette.WallPeach, Palette.RoofTerracotta, Palette.DoorBlue, 2, 3.4f, false),
        new(Palette.WallMint, Palette.RoofSlate, Palette.Door, 2, 3.0f, false),
        new(Palette.WallLavender, Palette.RoofCoral, Palette.Trim, 1, 3.8f, false),
        new(Palette.WallButter, Palette.RoofTeal, Palette.Door, 2, 3.6f, true),
        new(Palette.WallSky, Palette.RoofBrown, Palette.ShirtRed, 3, 2.8f, false),
    ];

    /// <summary>Width along x of house <paramref name="variant"/>, for laying a row without overlaps.</summary>
    public static float HouseWidth(int variant) => Houses[Wrap(variant, HouseVariantCount)].Width;

    /// <summary>
    /// A house (0 to 4): walls, a gable roof with a chimney, a door with an awning and
    /// windows with white frames; 1 to 3 storeys of 1.7 each, 3 deep, its front at z = −1.5.
    /// </summary>
    public static SceneObject House(SceneObject parent, int variant, string? name = null)
    {
        var index = Wrap(variant, HouseVariantCount);
        var look = Houses[index];
        var root = Node(parent, name ?? $"House {index}");
        const float depth = 3f;
        const float storey = 1.7f;
        var w = look.Width;
        var h = look.Storeys * storey;
        var front = -depth / 2f;

        Box(root, look.Wall, new Vector3(0f, h / 2f, 0f), new Vector3(w, h, depth));

        // Gable in the wall's colour (its lower half hides inside the walls), under two roof slabs
        // that overhang front, back and sides.
        const float pitch = 0.62f;
        var half = w / 2f + 0.25f;
        var rise = half * pitch;
        var gable = Node(root, "Gable", new Vector3(0f, h, 0f), scale: new Vector3(1f, pitch, 1f));
        var side = w / MathF.Sqrt(2f);
        Box(gable, look.Wall, Vector3.Zero, new Vector3(side, side, depth - 0.04f), Euler(0f, 0f, 45f));
        var roof = Node(root, "Roof", new Vector3(0f, h, 0f));
        var slope = MathF.Atan2(rise, half);
        var length = MathF.Sqrt(half * half + rise * rise) + 0.1f;
        const float thick = 0.16f;
        foreach (var sign in new[] { -1f, 1f })
        {
            var normal = new Vector3(MathF.Sin(slope) * sign, MathF.Cos(slope), 0f);
            var centre = new Vector3(sign * half / 2f, rise / 2f, 0f) + normal * (thick / 2f);
            Box(roof, look.Roof, centre, new Vector3(length, thick, depth + 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sign * slope));
        }
        Box(root, Palette.Brick, new Vector3(w * 0.24f, h + 0.85f, 0.4f), new Vector3(0.42f, 1.2f, 0.42f));

        // Door to one side, with a small awning in the roof's colour.
        var doorX = look.Storeys == 3 ? 0f : -w * 0.22f;
        Box(root, look.Door, new Vector3(doorX, 0.62f, front - 0.03f), new Vector3(0.72f, 1.24f, 0.08f));
        Box(root, look.Roof, new Vector3(doorX, 1.36f, front - 0.2f), new Vector3(0.98f, 0.1f, 0.42f));

        var glass = look.LitWindows ? Palette.WindowLit : Palette.Window;
        if (look.Storeys < 3) WindowAt(root, glass, new Vector3(w * 0.24f, 0.95f, front), 0.7f);
        for (var s = 1; s < look.Storeys; s++)
        {
            var y = s * storey + 0.85f;
            if (look.Storeys == 3) WindowAt(root, glass, new Vector3(0f, y, front), 0.8f);
            else
            {
                WindowAt(root, glass, new Vector3(-w * 0.24f, y, front), 0.7f);
                WindowAt(root, glass, new Vector3(w * 0.24f, y, front), 0.7f);
            }
        }
        if (look.Storeys == 1) WindowAt(root, glass, new Vector3(0f, h + 0.5f, front), 0.45f); // attic window in the gable
        return root;
    }

    /// <summary>
    /// The flat roof of the gift scene: its top surface is y = 0 (gifts stand on it), about
    /// 7 × 4.5, with a low parapet, and a chimney, a vent and an aerial out by the sides,
    /// leaving the middle free; the building below reaches down to y = −3.
    /// </summary>
    public static SceneObject Rooftop(SceneObject parent, string name = "Rooftop")
    {
        var root = Node(parent, name);
        const float w = 7f, d = 4.5f;
        // Wall and roof slab are flush and cast no shadow (theirs falls behind the building):
        // a thin ledge's shadow on the wall below is finer than the shadow map and shows as a sawtooth.
        Box(root, Palette.WallPeach, new Vector3(0f, -1.6f, 0f), new Vector3(w, 2.8f, d), shadows: false);
        Box(root, Palette.FlatRoof, new Vector3(0f, -0.1f, 0f), new Vector3(w, 0.2f, d), shadows: false);
        // The parapet is as low as the shadow map is coarse: its shadow would be a sawtooth strip.
        Box(root, Palette.Trim, new Vector3(0f, 0.12f, -d / 2f + 0.1f), new Vector3(w, 0.24f, 0.2f), shadows: false);
        Box(root, Palette.Trim, new Vector3(0f, 0.12f, d / 2f - 0.1f), new Vector3(w, 0.24f, 0.2f), shadows: false);
        Box(root, Palette.Trim, new Vector3(-w / 2f + 0.1f, 0.12f, 0f), new Vector3(0.2f, 0.24f, d), shadows: false);
        Box(root, Palette.Trim, new Vector3(w / 2f - 0.1f, 0.12f, 0f), new Vector3(0.2f, 0.24f, d), shadows: false);
        // The chimney, the aerial and the rest stand in the roof's furniture.
        Shape(root, MeshShape.Cylinder, Palette.Steel, new Vector3(2.85f, 0.25f, -0.6f), new Vector3(0.45f, 0.5f, 0.45f));
        return root;
    }

    /// <summary>A tree (0 round, 1 pine, 2 autumn, 3 bush), 1.4 to 4 tall.</summary>
    public static SceneObject Tree(SceneObject parent, int variant, string? name = null)
    {
        var index = Wrap(variant, TreeVariantCount);
        var root = Node(parent, name ?? $"Tree {index}");
        switch (index)
        {
            case 0:
                Shape(root, MeshShape.Cylinder, Palette.Trunk, new Vector3(0f, 0.9f, 0f), new Vector3(0.3f, 1.8f, 0.3f));
                Ball(root, Palette.Leaf, new Vector3(0f, 2.5f, 0f), 1.9f);
                Ball(root, Palette.LeafLight, new Vector3(-0.6f, 2.1f, -0.35f), 1.1f);
                Ball(root, Palette.LeafDark, new Vector3(0.65f, 2.2f, 0.2f), 1.2f);
                break;
            case 1:
                Shape(root, MeshShape.Cylinder, Palette.Trunk, new Vector3(0f, 0.5f, 0f), new Vector3(0.28f, 1f, 0.28f));
                Shape(root, MeshShape.Cone, Palette.LeafDark, new Vector3(0f, 1.5f, 0f), new Vector3(1.9f, 1.6f, 1.9f));
                Shape(root, MeshShape.Cone, Palette.Leaf, new Vector3(0f, 2.4f, 0f), new Vector3(1.5f, 1.4f, 1.5f));
                Shape(root, MeshShape.Cone, Palette.LeafLight, new Vector3(0f, 3.2f, 0f), new Vector3(1.0f, 1.2f, 1.0f));
                break;
            case 2:
                Shape(root, MeshShape.Cylinder, Palette.Trunk, new Vector3(0f, 0.8f, 0f), new Vector3(0.26f, 1.6f, 0.26f));
                Ball(root, Palette.Autumn, new Vector3(0f, 2.3f, 0f), 1.7f);
                Ball(root, Palette.AutumnLight, new Vector3(0.55f, 2.0f, -0.3f), 0.9f);
                Ball(root, Palette.AutumnDeep, new Vector3(-0.5f, 1.95f, -0.2f), 1.0f);
                break;
            default:
                Ball(root, Palette.Leaf, new Vector3(0f, 0.55f, 0f), 1.2f);
                Ball(root, Palette.LeafLight, new Vector3(-0.6f, 0.4f, -0.1f), 0.85f);
                Ball(root, Palette.LeafDark, new Vector3(0.6f, 0.42f, 0.1f), 0.9f);
                break;
        }
        return root;
    }

    /// <summary>A street lamp about 3.6 tall, its head reaching out over the pavement (−z).</summary>
    public static SceneObject LampPost(SceneObject parent, string name = "Lamp Post")
    {
        var root = Node(parent, name);
        Shape(root, MeshShape.Cylinder, Palette.LampMetal, new Vector3(0f, 0.15f, 0f), new Vector3(0.36f, 0.3f, 0.36f));
        Shape(root, MeshShape.Cylinder, Palette.LampMetal, new Vector3(0f, 1.8f, 0f), new Vector3(0.12f, 3.4f, 0.12f));
        Box(root, Palette.LampMetal, new Vector3(0.3f, 3.45f, 0f), new Vector3(0.7f, 0.08f, 0.08f));
        Shape(root, MeshShape.Cone, Palette.LampMetal, new Vector3(0.6f, 3.38f, 0f), new Vector3(0.42f, 0.26f, 0.42f));
        Ball(root, Palette.LampGlow, new Vector3(0.6f, 3.22f, 0f), 0.22f, shadows: false);
        return root;
    }

    /// <summary>A puffy cloud (0 to 2), 3 to 5 wide, centred on its origin; it casts no shadow.</summary>
    public static SceneObject Cloud(SceneObject parent, int variant, string? name = null)
    {
        var index = Wrap(variant, CloudVariantCount);
        var root = Node(parent, name ?? $"Cloud {index}");
        var (puffs, widths) = index switch
        {
            0 => (new[] { new Vector3(-1f, -0.1f, 0f), new Vector3(0f, 0.25f, 0f), new Vector3(1.05f, -0.05f, 0f) }, new[] { 1.4f, 1.9f, 1.3f }),
            1 => (new[] { new Vector3(-1.5f, -0.2f, 0f), new Vector3(-0.5f, 0.2f, 0f), new Vector3(0.6f, 0.3f, 0f), new Vector3(1.6f, -0.15f, 0f) }, new[] { 1.1f, 1.7f, 1.9f, 1.2f }),
            _ => (new[] { new Vector3(-0.6f, 0f, 0f), new Vector3(0.5f, 0.12f, 0f) }, new[] { 1.3f, 1.6f }),
        };
        for (var i = 0; i < puffs.Length; i++)
            Shape(root, MeshShape.Sphere, i % 2 == 0 ? Palette.CloudShade : Palette.Cloud, puffs[i], new Vector3(widths[i], widths[i] * 0.8f, widths[i] * 0.7f), shadows: false);
        // A flat base so the underside reads as a cloud, not a cluster of balls.
        Shape(root, MeshShape.Capsule, Palette.CloudShade, new Vector3(0f, -0.35f, 0f), new Vector3(0.8f, puffs.Length * 0.6f + 0.2f, 0.8f), Euler(0f, 0f, 90f), shadows: false);
        return root;
    }

    /// <summary>
    /// The ground of a level from x = 0 to <paramref name="length"/>: pavement (top at y = 0,
    /// z −1.5 to 2.5), a kerb, the road in front (to z = −13, under the street camera's lowest
    /// sight line) with dashed lines, and grass behind (to z = 14). The pavement is its child
    /// "Pavement" (the walkers' ground).
    /// </summary>
    public static SceneObject Street(SceneObject parent, float length, string name = "Street")
    {
        var root = Node(parent, name);
        var mid = length / 2f;
        var pavement = Node(root, "Pavement", new Vector3(mid, -0.15f, 0.5f));
        Box(pavement, Palette.Pavement, Vector3.Zero, new Vector3(length, 0.3f, 4f), shadows: false);
        Box(root, Palette.PavementEdge, new Vector3(mid, -0.005f, 2.45f), new Vector3(length, 0.02f, 0.1f), shadows: false);
        Box(root, Palette.Kerb, new Vector3(mid, -0.1f, -1.62f), new Vector3(length, 0.24f, 0.24f), shadows: false);
        // The road runs on toward the camera past the bottom of the picture, so no edge of the
        // world and no sky shows under it.
        Box(root, Palette.Road, new Vector3(mid, -0.25f, -7.37f), new Vector3(length, 0.3f, 11.26f), shadows: false);
        Box(root, Palette.Grass, new Vector3(mid, -0.2f, 8.25f), new Vector3(length, 0.3f, 11.5f), shadows: false);
        for (var x = 1f; x + 1.6f <= length; x += 4f)
            Box(root, Palette.RoadLine, new Vector3(x + 0.8f, -0.095f, -4.4f), new Vector3(1.6f, 0.02f, 0.18f), shadows: false);
        return root;
    }

    /// <summary>A wooden power pole: its crossbar carries the wires at <see cref="PoleHeight"/>, z = ±0.55.</summary>
    public static SceneObject PowerPole(SceneObject parent, string name = "Power Pole")
    {
        var root = Node(parent, name);
        Shape(root, MeshShape.Cylinder, Palette.PoleWood, new Vector3(0f, (PoleHeight + 0.4f) / 2f, 0f), new Vector3(0.22f, PoleHeight + 0.4f, 0.22f));
        Box(root, Palette.PoleWood, new Vector3(0f, PoleHeight - 0.2f, 0f), new Vector3(0.16f, 0.14f, 1.6f));
        foreach (var z in WireOffsets)
            Shape(root, MeshShape.Cylinder, Palette.Insulator, new Vector3(0f, PoleHeight - 0.08f, z), new Vector3(0.12f, 0.16f, 0.12f));
        return root;
    }

    /// <summary>
    /// One wire from <paramref name="from"/> to <paramref name="to"/> (the parent's space),
    /// sagging by <paramref name="sag"/> in the middle: two straight spans named "Span", each
    /// centred on its own object with local x along the wire (length = the span's x scale of
    /// its renderer), so a thin box collider can follow each one.
    /// </summary>
    public static SceneObject Wire(SceneObject parent, Vector3 from, Vector3 to, float sag = 0.35f, string name = "Wire")
    {
        var root = Node(parent, name);
        var low = (from + to) / 2f - new Vector3(0f, sag, 0f);
        Span(root, from, low);
        Span(root, low, to);
        return root;
    }

    /// <summary>
    /// The finish gate: two striped posts across the street (z = −3 and 3) joined by a beam,
    /// a chequered line on the pavement, a chequered flag and balloons; about 6 tall.
    /// </summary>
    public static SceneObject FinishGate(SceneObject parent, string name = "Finish")
    {
        var root = Node(parent, name);
        foreach (var z in new[] { -3f, 3f })
        {
            Shape(root, MeshShape.Cylinder, Palette.FinishRed, new Vector3(0f, 2.6f, z), new Vector3(0.3f, 5.2f, 0.3f));
            Ball(root, Palette.GiftYellow, new Vector3(-0.35f, 5.7f, z), 0.7f);
            Ball(root, Palette.GiftBlue, new Vector3(0.35f, 5.8f, z + 0.1f), 0.65f);
        }
        Box(root, Palette.GiftYellow, new Vector3(0f, 5.1f, 0f), new Vector3(0.4f, 0.5f, 6.3f));
        Box(root, Palette.FinishWhite, new Vector3(0f, 0.01f, 0.5f), new Vector3(0.8f, 0.02f, 4f), shadows: false);
        for (var i = 0; i < 5; i++)
            Box(root, Palette.FinishBlack, new Vector3(i % 2 == 0 ? -0.2f : 0.2f, 0.025f, -1.1f + i * 0.8f), new Vector3(0.4f, 0.02f, 0.4f), shadows: false);
        // The flag on the front post, flying toward the finish.
        var flag = Node(root, "Flag", new Vector3(0.15f, 4.3f, -3f));
        Box(flag, Palette.FinishWhite, new Vector3(0.6f, 0f, 0f), new Vector3(1.2f, 0.8f, 0.04f));
        for (var i = 0; i < 3; i++)
            Box(flag, Palette.FinishBlack, new Vector3(0.2f + i * 0.4f, i % 2 == 0 ? 0.2f : -0.2f, -0.01f), new Vector3(0.4f, 0.4f, 0.05f));
        return root;
    }

    private static void WindowAt(SceneObject root, Colour glass, Vector3 at, float size)
    {
        Box(root, Palette.Trim, at + new Vector3(0f, 0f, -0.03f), new Vector3(size, size, 0.06f));
        Box(root, glass, at + new Vector3(0f, 0f, -0.05f), new Vector3(size - 0.16f, size - 0.16f, 0.06f), shadows: false);
    }

    private static void Span(SceneObject root, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var length = d.Length();
        var angle = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length());
        var yaw = MathF.Atan2(-d.Z, d.X);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var span = Node(root, "Span", (a + b) / 2f, rot);
        Box(span, Palette.Wire, Vector3.Zero, new Vector3(length, 0.05f, 0.05f));
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
