/*
 * Builds a gift from primitive shapes in two steps: Build wraps the variant, takes paper, ribbon
 * and size from Looks, and assembles the box and lid; BuildInside then adds the surprise for the
 * same index under a node that is switched off before Build returns. Positions are worked out from
 * the look's height, so the lid and the surprise follow a box of any size. A new variant needs a
 * row in Looks, a case in BuildInside, a name in InsideNames and a higher VariantCount.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// Gift boxes for the roof: child 0 "Box" (box, ribbon, and a "Lid" with the bow that an
/// opening can lift) and child 1 "Inside", the surprise, hidden until the gift opens. Each
/// stands on its origin, about 0.6 across; the surprise floats just above the box.
/// </summary>
public static class GiftModel
{
    /// <summary>
    /// Must not exceed the number of rows in Looks, as the wrapped index is used there directly.
    /// </summary>
    public const int VariantCount = 5;
    public const string BoxName = "Box";
    public const string LidName = "Lid";
    public const string InsideName = "Inside";

    /// <summary>
    /// In the order of the cases in BuildInside: index 2 is the star.
    /// </summary>
    public static readonly string[] InsideNames = ["Teddy", "Duck", "Star", "Heart", "Rocket"];

    private sealed record GiftLook(Colour Paper, Colour Ribbon, Vector3 Size);

    /// <summary>
    /// One row per variant, picked by index; Size is width, height and depth, with the height taken
    /// to the top of the lid.
    /// </summary>
    private static readonly GiftLook[] Looks =
    [
        new(Palette.GiftRed, Palette.RibbonWhite, new(0.6f, 0.5f, 0.6f)),
        new(Palette.GiftBlue, Palette.GiftYellow, new(0.5f, 0.62f, 0.5f)),
        new(Palette.GiftGreen, Palette.GiftRed, new(0.7f, 0.42f, 0.6f)),
        new(Palette.GiftPurple, Palette.GiftYellow, new(0.56f, 0.56f, 0.56f)),
        new(Palette.GiftYellow, Palette.GiftBlue, new(0.62f, 0.48f, 0.52f)),
    ];

    /// <summary>Builds gift <paramref name="variant"/> (0 to 4, wrapped) under a new child and returns it.</summary>
    public static SceneObject Build(SceneObject parent, int variant, string? name = null)
    {
        // The second remainder keeps negative variants in range: -1 gives -1, then 4, and 4 stays
        // 4; 7 gives 2.
        var index = ((variant % VariantCount) + VariantCount) % VariantCount;
        var look = Looks[index];
        var root = Node(parent, name ?? $"Gift {index}");
        var s = look.Size;
        const float band = 0.1f;
        const float lidH = 0.12f;
        // The body stops short of the full height so that the lid overlaps it. With a height of
        // 0.5 the body ends at 0.428, while the lid spans 0.38 to 0.5.
        var bodyH = s.Y - lidH * 0.6f;

        var box = Node(root, BoxName);
        Box(box, look.Paper, new Vector3(0f, bodyH / 2f, 0f), new Vector3(s.X, bodyH, s.Z));
        // The ribbons stand slightly proud of the paper, because faces lying in the same plane
        // would flicker.
        Box(box, look.Ribbon, new Vector3(0f, bodyH / 2f, 0f), new Vector3(band, bodyH + 0.005f, s.Z + 0.01f));
        Box(box, look.Ribbon, new Vector3(0f, bodyH / 2f, 0f), new Vector3(s.X + 0.01f, bodyH + 0.005f, band));

        // The pivot is the lid's own centre, and the bow hangs from the same node, so moving or
        // turning this node carries both.
        var lid = Node(box, LidName, new Vector3(0f, s.Y - lidH / 2f, 0f));
        Box(lid, look.Paper, Vector3.Zero, new Vector3(s.X + 0.06f, lidH, s.Z + 0.06f));
        Box(lid, look.Ribbon, Vector3.Zero, new Vector3(band, lidH + 0.01f, s.Z + 0.07f));
        // A bow: two loops leaning out from a knot.
        Shape(lid, MeshShape.Sphere, look.Ribbon, new Vector3(-0.09f, 0.1f, 0f), new Vector3(0.2f, 0.12f, 0.09f), Euler(0f, 0f, -30f));
        Shape(lid, MeshShape.Sphere, look.Ribbon, new Vector3(0.09f, 0.1f, 0f), new Vector3(0.2f, 0.12f, 0.09f), Euler(0f, 0f, 30f));
        Ball(lid, look.Ribbon, new Vector3(0f, 0.08f, 0f), 0.08f);

        // Measured from the lid's top: for a height of 0.5 the surprise is centred at 0.92.
        var inside = Node(root, InsideName, new Vector3(0f, s.Y + 0.42f, 0f));
        BuildInside(inside, index);
        // Only this node is switched off, so activating it reveals the whole surprise.
        inside.SetActive(false);
        return root;
    }

    private static void BuildInside(SceneObject inside, int index)
    {
        switch (index)
        {
            case 0:
                Ball(inside, Palette.Teddy, new Vector3(0f, -0.1f, 0f), 0.34f);
                // Lighter patches sit at negative z, the side that faces the camera.
                Ball(inside, Palette.TeddyLight, new Vector3(0.02f, -0.12f, -0.08f), 0.2f);
                Ball(inside, Palette.Teddy, new Vector3(0f, 0.16f, 0f), 0.26f);
                Ball(inside, Palette.Teddy, new Vector3(-0.1f, 0.27f, 0f), 0.1f);
                Ball(inside, Palette.Teddy, new Vector3(0.1f, 0.27f, 0f), 0.1f);
                Ball(inside, Palette.TeddyLight, new Vector3(0f, 0.13f, -0.11f), 0.1f);
                Shape(inside, MeshShape.Sphere, Palette.Ink, new Vector3(0f, 0.2f, -0.11f), new Vector3(0.14f, 0.035f, 0.04f), shadows: false);
                break;
            case 1:
                Shape(inside, MeshShape.Sphere, Palette.Duck, new Vector3(-0.03f, -0.08f, 0f), new Vector3(0.42f, 0.3f, 0.3f));
                Ball(inside, Palette.Duck, new Vector3(0.1f, 0.12f, 0f), 0.24f);
                Shape(inside, MeshShape.Cone, Palette.Beak, new Vector3(0.25f, 0.1f, 0f), new Vector3(0.1f, 0.12f, 0.08f), AlongY(Vector3.UnitX));
                // One ellipsoid makes both eyes: it is 0.25 deep, more than the head is at that
                // spot, so an end shows on each side.
                Shape(inside, MeshShape.Sphere, Palette.Ink, new Vector3(0.16f, 0.16f, 0f), new Vector3(0.045f, 0.05f, 0.25f), shadows: false);
                break;
            case 2:
                for (var k = 0; k < 5; k++)
                {
                    // Starts at a quarter turn so the first point faces straight up; the others
                    // follow at 72 degree steps, the next at 162.
                    var a = MathF.PI / 2f + k * MathF.Tau / 5f;
                    var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    Shape(inside, MeshShape.Cone, Palette.Gold, dir * 0.13f, new Vector3(0.16f, 0.22f, 0.08f), AlongY(dir));
                }
                Shape(inside, MeshShape.Sphere, Palette.Gold, Vector3.Zero, new Vector3(0.22f, 0.22f, 0.1f));
                break;
            case 3:
                Ball(inside, Palette.Ruby, new Vector3(-0.09f, 0.06f, 0f), 0.24f);
                Ball(inside, Palette.Ruby, new Vector3(0.09f, 0.06f, 0f), 0.24f);
                // Turned over so the cone's tip points down and closes the heart beneath the two
                // balls.
                Shape(inside, MeshShape.Cone, Palette.Ruby, new Vector3(0f, -0.1f, 0f), new Vector3(0.36f, 0.28f, 0.2f), Euler(0f, 0f, 180f));
                break;
            default:
                // Index 4, since Build has already wrapped the variant. The parts are laid out
                // upright under this node, which leans them all together.
                var rocket = Node(inside, "Tilt", rotation: Euler(0f, 0f, -20f));
                Shape(rocket, MeshShape.Cylinder, Palette.RibbonWhite, Vector3.Zero, new Vector3(0.18f, 0.34f, 0.18f));
                Shape(rocket, MeshShape.Cone, Palette.HatRed, new Vector3(0f, 0.26f, 0f), new Vector3(0.18f, 0.18f, 0.18f));
                Box(rocket, Palette.HatRed, new Vector3(0f, -0.14f, 0f), new Vector3(0.34f, 0.1f, 0.04f));
                Ball(rocket, Palette.Window, new Vector3(0f, 0.04f, -0.08f), 0.08f, shadows: false);
                Shape(rocket, MeshShape.Cone, Palette.Beak, new Vector3(0f, -0.24f, 0f), new Vector3(0.12f, 0.14f, 0.12f), Euler(0f, 0f, 180f), shadows: false);
                break;
        }
    }
}
