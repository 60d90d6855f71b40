/*
 * Builds a walker as a small tree of nodes with primitive meshes on them. Build wraps the variant,
 * reads its row in Looks, scales the root, hangs both legs from it, then puts torso, head and arms
 * on a leaning "Upper" node and finally adds the look's one extra. Leg and Arm place each pivot at
 * the joint with the mesh below it, so turning the node swings the limb. FindPart fetches those
 * pivots again by name from the finished tree. No state is kept between calls.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// The walkers: eight looks on one low-poly body, about 1.8 units tall (the child 1.2), feet
/// at y = 0 and facing +x. Legs and arms hang from hip and shoulder pivots so a walk swings
/// them by turning about local z.
/// </summary>
public static class PersonModel
{
    /// <summary>
    /// Must equal the lengths of VariantNames and Looks: a larger value makes Build index past
    /// their ends, a smaller one leaves the last looks unreachable.
    /// </summary>
    public const int VariantCount = 8;
    /// <summary>
    /// These four constants become node names in Build and are what FindPart can look up, so they
    /// must stay distinct from each other and from "Upper" and "Head".
    /// </summary>
    public const string LegLeft = "LegL";
    public const string LegRight = "LegR";
    public const string ArmLeft = "ArmL";
    public const string ArmRight = "ArmR";

    public static readonly string[] VariantNames =
        ["Dad", "Gran", "Gent", "Shopper", "Kid", "Grandpa", "Jogger", "Clerk"];

    /// <summary>
    /// A look carries exactly one of these; wearing two would need a change to Look and to the
    /// switch in Build.
    /// </summary>
    private enum Extra { None, Skirt, Fedora, Bag, Cap, Cane, Headband, Tie }

    /// <summary>
    /// Shirt also colours the sleeves unless ShortSleeves is set, Trousers colours the skirt under
    /// Extra.Skirt, and Stoop is the forward lean in degrees.
    /// </summary>
    private sealed record Look(Colour Skin, Colour Hair, Colour Shirt, Colour Trousers, Colour Shoes, Extra Extra,
        float Scale = 1f, bool LongHair = false, bool ShortSleeves = false, float Stoop = 0f);

    /// <summary>
    /// Row order is the variant number and must match VariantNames.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(Palette.SkinLight, Palette.HairBrown, Palette.ShirtBlue, Palette.TrouserDenim, Palette.Shoe, Extra.None),
        new(Palette.SkinMedium, Palette.HairGrey, Palette.ShirtLilac, Palette.ShirtLilac, Palette.Shoe, Extra.Skirt, LongHair: true),
        new(Palette.SkinTan, Palette.HairBlack, Palette.ShirtMint, Palette.TrouserKhaki, Palette.Shoe, Extra.Fedora),
        new(Palette.SkinDeep, Palette.HairBlack, Palette.ShirtYellow, Palette.TrouserCharcoal, Palette.ShoeWhite, Extra.Bag, LongHair: true),
        new(Palette.SkinLight, Palette.HairGinger, Palette.ShirtRed, Palette.TrouserDenim, Palette.ShoeWhite, Extra.Cap, Scale: 0.67f, ShortSleeves: true),
        new(Palette.SkinLight, Palette.HairGrey, Palette.Cardigan, Palette.TrouserCharcoal, Palette.Shoe, Extra.Cane, Stoop: 12f),
        new(Palette.SkinMedium, Palette.HairBlonde, Palette.ShirtCoral, Palette.TrouserCharcoal, Palette.ShoeWhite, Extra.Headband, ShortSleeves: true),
        new(Palette.SkinDeep, Palette.HairBrown, Palette.SuitNavy, Palette.SuitNavy, Palette.Shoe, Extra.Tie),
    ];

    /// <summary>
    /// Builds look <paramref name="variant"/> (0 to 7, wrapped) under a new child of
    /// <paramref name="parent"/> and returns it.
    /// </summary>
    public static SceneObject Build(SceneObject parent, int variant, string? name = null)
    {
        // Negative variants wrap too: -1 becomes 7, the Clerk, and 8 becomes 0.
        var index = ((variant % VariantCount) + VariantCount) % VariantCount;
        var look = Looks[index];
        var root = Node(parent, name ?? $"Person {index} {VariantNames[index]}", scale: new Vector3(look.Scale));
        // Any scale below 1 switches to child proportions, not just a smaller body: the head is
        // 0.5 before scaling, so 0.335 at 0.67, against 0.42 for an adult.
        var child = look.Scale < 1f;
        const float hip = 0.8f;

        Leg(root, LegLeft, 0.11f, look, hip);
        Leg(root, LegRight, -0.11f, look, hip);

        // The upper body leans forward from the hips for the elderly look.
        var upper = Node(root, "Upper", new Vector3(0f, hip, 0f), Euler(0f, 0f, -look.Stoop));
        Shape(upper, MeshShape.Capsule, look.Shirt, new Vector3(0f, 0.33f, 0f), new Vector3(0.46f, 0.33f, 0.4f));

        var headSize = child ? 0.5f : 0.42f;
        var neck = child ? 0.84f : 0.8f;
        var head = Node(upper, "Head", new Vector3(0.02f, neck, 0f));
        Ball(head, look.Skin, Vector3.Zero, headSize);
        // One flat dark ellipsoid through the head shows as an eye on either side.
        Shape(head, MeshShape.Sphere, Palette.Ink,
            new Vector3(headSize * 0.3f, headSize * 0.06f, 0f), new Vector3(0.045f, 0.06f, headSize * 1.02f), shadows: false);
        // Either hair shape is 4% wider than the head across z and shifted toward -x, so it wraps
        // the sides and back but leaves the face clear.
        if (look.LongHair)
            Shape(head, MeshShape.Capsule, look.Hair, new Vector3(-headSize * 0.16f, -headSize * 0.05f, 0f), new Vector3(headSize * 0.86f, headSize * 0.6f, headSize * 1.04f));
        else
            Shape(head, MeshShape.Sphere, look.Hair, new Vector3(-headSize * 0.12f, headSize * 0.16f, 0f), new Vector3(headSize * 0.98f, headSize * 0.78f, headSize * 1.04f));

        var shoulderY = 0.56f;
        Arm(upper, ArmLeft, 0.28f, shoulderY, look);
        // Kept because the cane hangs from this arm, the one on the -z side.
        var armR = Arm(upper, ArmRight, -0.28f, shoulderY, look);

        switch (look.Extra)
        {
            // Attached to the root, not to "Upper", so a stoop would not tilt it. Leg bares the
            // skin below it.
            case Extra.Skirt:
                Shape(root, MeshShape.Cone, look.Trousers, new Vector3(0f, hip - 0.06f, 0f), new Vector3(0.56f, 0.46f, 0.48f));
                break;
            case Extra.Fedora:
                Shape(head, MeshShape.Cylinder, Palette.TrouserCharcoal, new Vector3(-0.01f, 0.14f, 0f), new Vector3(0.6f, 0.04f, 0.6f));
                Shape(head, MeshShape.Cylinder, Palette.TrouserCharcoal, new Vector3(-0.01f, 0.23f, 0f), new Vector3(0.36f, 0.18f, 0.36f));
                break;
            case Extra.Bag:
                // A shoulder bag at the hip on the camera's side, its strap up to the shoulder.
                Shape(upper, MeshShape.Cube, Palette.RoofCoral, new Vector3(-0.1f, 0.02f, -0.3f), new Vector3(0.26f, 0.22f, 0.09f));
                Shape(upper, MeshShape.Cube, Palette.RoofCoral, new Vector3(-0.05f, 0.34f, -0.29f), new Vector3(0.04f, 0.46f, 0.03f), AlongY(new Vector3(0.1f, 0.46f, 0f)));
                break;
            // Adds just a peak, reaching x = 0.36 where the child's head ends at 0.25; the offsets
            // are fixed and fit that head size.
            case Extra.Cap:
                Shape(head, MeshShape.Cube, Palette.HatBlue, new Vector3(0.24f, 0.1f, 0f), new Vector3(0.24f, 0.035f, 0.36f));
                break;
            case Extra.Cane:
                // Starts at the hand, 0.48 below the shoulder, and ends 1.32 below it. The
                // shoulder is at 0.8 + 0.56 = 1.36, so before the stoop the tip is 0.04 above the
                // ground. As part of the arm it swings along.
                Shape(armR, MeshShape.Cylinder, Palette.Leather, new Vector3(0.05f, -0.9f, 0f), new Vector3(0.04f, 0.84f, 0.04f));
                break;
            case Extra.Headband:
                Shape(head, MeshShape.Cylinder, Palette.ShirtMint, new Vector3(0f, 0.07f, 0f), new Vector3(headSize * 1.04f, 0.05f, headSize * 1.04f), Euler(0f, 0f, 10f));
                break;
            case Extra.Tie:
                // The torso's front is at x = 0.23, so a box 0.05 thick centred at 0.235 shows
                // about half its depth.
                Shape(upper, MeshShape.Cube, Palette.ShirtRed, new Vector3(0.235f, 0.36f, 0f), new Vector3(0.05f, 0.34f, 0.1f));
                break;
        }
        return root;
    }

    /// <summary>Finds a named part anywhere below <paramref name="root"/> (the arms sit under "Upper").</summary>
    public static SceneObject? FindPart(SceneObject root, string name)
    {
        // Searches depth first, finishing one child's subtree before the next sibling; the first
        // match wins, the root's own name is not tested, and null means no match.
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) return c;
            if (FindPart(c, name) is { } found) return found;
        }
        return null;
    }

    private static void Leg(SceneObject root, string name, float z, Look look, float hip)
    {
        // The node sits at hip height and the meshes hang below it, which makes the hip the centre
        // of the swing.
        var leg = Node(root, name, new Vector3(0f, hip, z));
        var colour = look.Extra == Extra.Skirt ? look.Skin : look.Trousers;
        Shape(leg, MeshShape.Capsule, colour, new Vector3(0f, -0.38f, 0f), new Vector3(0.2f, 0.36f, 0.2f));
        // Hip 0.8 less 0.74 less half the shoe's height, 0.07, puts the sole at -0.01, so a change
        // to hip must be matched here or the feet leave the ground.
        Shape(leg, MeshShape.Sphere, look.Shoes, new Vector3(0.06f, -0.74f, 0f), new Vector3(0.32f, 0.14f, 0.2f));
    }

    private static SceneObject Arm(SceneObject upper, string name, float z, float y, Look look)
    {
        var arm = Node(upper, name, new Vector3(0f, y, z));
        // Short sleeves are shown by giving the whole arm the skin colour; no separate sleeve is
        // built.
        var sleeve = look.ShortSleeves ? look.Skin : look.Shirt;
        Shape(arm, MeshShape.Capsule, sleeve, new Vector3(0f, -0.24f, 0f), new Vector3(0.15f, 0.25f, 0.15f));
        Ball(arm, look.Skin, new Vector3(0.01f, -0.5f, 0f), 0.15f);
        return arm;
    }
}
