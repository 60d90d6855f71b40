using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// What makes the rooftop a home, inside the part the roof cutscene frames (x within ±2.6 of the
/// middle, z ±2): a tiled terrace, a chimney with its pots, a TV aerial, a satellite dish on the
/// parapet, two potted shrubs and a string of lights from the chimney to the aerial. The gifts'
/// places (a row at z 1.3, two at the sides) and the home bird's (front middle) stay free.
/// Stands on the rooftop's surface (y = 0).
/// </summary>
public static class RoofFurniture
{
    private const float TileSize = 0.8f;

    // Terracotta terrace tiles in two tones.
    private static readonly Colour TileLight = Colour.FromHex("#EFC2A2");
    private static readonly Colour TileDark = Colour.FromHex("#D99878");
    private const int TilesAcross = 8;
    private const int TilesDeep = 5;

    public static readonly Vector3 ChimneyAt = new(-2.05f, 0f, 1.5f);
    public static readonly Vector3 AerialAt = new(2.1f, 0f, 1.65f);

    public static SceneObject Build(SceneObject parent, string name = "Roof furniture")
    {
        var root = Node(parent, name);
        Tiles(root);
        Chimney(Node(root, "Chimney", ChimneyAt));
        Aerial(Node(root, "Aerial", AerialAt));
        Dish(Node(root, "Dish", new Vector3(2.7f, 0.24f, -2.15f), Euler(0f, -35f, 0f)));
        Shrub(Node(root, "Shrub", new Vector3(-2.45f, 0f, -1.55f)), 1f);
        Shrub(Node(root, "Shrub 2", new Vector3(2.5f, 0f, 0.45f)), 0.8f);
        // From the chimney's top corner to the aerial's mast, sagging between.
        Lights(Node(root, "Lights"), ChimneyAt + new Vector3(0.38f, 1.35f, 0.3f), AerialAt + new Vector3(0f, 1.55f, 0f));
        return root;
    }

    /// <summary>
    /// A terrace of square tiles in two tones, laid on the roof slab inside the parapet: the dark
    /// ones are the bed, the light ones lie on it a joint's width apart, so half the tiles cost a draw.
    /// </summary>
    private static void Tiles(SceneObject root)
    {
        var tiles = Node(root, "Tiles");
        var (w, d) = (TileSize * TilesAcross, TileSize * TilesDeep);
        Box(tiles, TileDark, new Vector3(0f, 0.01f, 0f), new Vector3(w, 0.02f, d), shadows: false);
        for (var i = 0; i < TilesAcross; i++)
        for (var j = 0; j < TilesDeep; j++)
        {
            if ((i + j) % 2 == 1) continue;
            var at = new Vector3(-w / 2f + (i + 0.5f) * TileSize, 0.025f, -d / 2f + (j + 0.5f) * TileSize);
            Box(tiles, TileLight, at, new Vector3(TileSize - 0.06f, 0.012f, TileSize - 0.06f), shadows: false);
        }
    }

    private static void Chimney(SceneObject at)
    {
        Box(at, Palette.Brick, new Vector3(0f, 0.7f, 0f), new Vector3(0.76f, 1.4f, 0.76f));
        Box(at, Palette.Kerb, new Vector3(0f, 1.45f, 0f), new Vector3(0.92f, 0.12f, 0.92f));
        Shape(at, MeshShape.Cylinder, Palette.RoofTerracotta, new Vector3(-0.17f, 1.62f, 0f), new Vector3(0.2f, 0.24f, 0.2f));
        Shape(at, MeshShape.Cylinder, Palette.RoofTerracotta, new Vector3(0.17f, 1.6f, 0.05f), new Vector3(0.2f, 0.2f, 0.2f));
    }

    /// <summary>A TV aerial: a mast on a block, a boom along x and cross pieces along it, the first the widest.</summary>
    private static void Aerial(SceneObject at)
    {
        Box(at, Palette.LampMetal, new Vector3(0f, 0.12f, 0f), new Vector3(0.3f, 0.24f, 0.3f));
        Shape(at, MeshShape.Cylinder, Palette.Steel, new Vector3(0f, 1.15f, 0f), new Vector3(0.06f, 2.1f, 0.06f));
        Box(at, Palette.Steel, new Vector3(-0.2f, 2.1f, 0f), new Vector3(1.2f, 0.05f, 0.05f));
        for (var i = 0; i < 4; i++)
            Box(at, Palette.Steel, new Vector3(-0.7f + i * 0.33f, 2.1f, 0f), new Vector3(0.04f, 0.04f, 0.8f - i * 0.12f), shadows: false);
    }

    private static void Dish(SceneObject at)
    {
        Shape(at, MeshShape.Cylinder, Palette.LampMetal, new Vector3(0f, 0.18f, 0f), new Vector3(0.06f, 0.36f, 0.06f));
        Shape(at, MeshShape.Sphere, Palette.Hub, new Vector3(0f, 0.45f, 0f), new Vector3(0.62f, 0.62f, 0.14f), Euler(-35f, 0f, 0f));
        Ball(at, Palette.LampMetal, new Vector3(0f, 0.62f, -0.25f), 0.08f, shadows: false);
    }

    private static void Shrub(SceneObject at, float size)
    {
        Shape(at, MeshShape.Cylinder, Palette.RoofTerracotta, new Vector3(0f, 0.18f * size, 0f), new Vector3(0.42f, 0.36f, 0.42f) * size);
        Ball(at, Palette.Leaf, new Vector3(0f, 0.58f * size, 0f), 0.62f * size);
        Ball(at, Palette.LeafLight, new Vector3(-0.12f, 0.72f * size, -0.14f), 0.32f * size, shadows: false);
    }

    /// <summary>Bulbs in the gifts' colours on a sagging line; the line itself in four straight pieces.</summary>
    private static void Lights(SceneObject root, Vector3 from, Vector3 to)
    {
        const int bulbs = 11;
        const float sag = 0.45f;
        Colour[] colours = [Palette.GiftRed, Palette.GiftYellow, Palette.GiftBlue, Palette.GiftGreen, Palette.GiftPurple];
        Vector3 Along(float t) => Vector3.Lerp(from, to, t) - new Vector3(0f, sag * 4f * t * (1f - t), 0f);
        for (var i = 0; i < 4; i++)
        {
            var (a, b) = (Along(i / 4f), Along((i + 1) / 4f));
            var span = Node(root, "Line", (a + b) / 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-(b - a).Z, (b - a).X))
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2((b - a).Y, new Vector2((b - a).X, (b - a).Z).Length())));
            Box(span, Palette.Wire, Vector3.Zero, new Vector3((b - a).Length(), 0.025f, 0.025f), shadows: false);
        }
        for (var i = 0; i < bulbs; i++)
        {
            var t = (i + 0.5f) / bulbs;
            Ball(root, colours[i % colours.Length], Along(t) - new Vector3(0f, 0.06f, 0f), 0.11f, shadows: false);
        }
    }
}
