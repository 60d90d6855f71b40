/*
 * Assembles a hat from primitive meshes and hangs it under a parent node. Build turns the index
 * into a case number, makes one root node through ModelParts.Node, then adds renderers with Shape,
 * Ball and Box, so moving the returned root moves the whole hat. Nothing is cached: a second call
 * on the same parent adds a second hat. Names, Count and the switch share one numbering, so a new
 * hat needs both a name and a case.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// Hats for the bird's "HatMount": each stands on its origin (the crown of the head) and is
/// sized for the bird's 0.56-wide head; its lower part sinks into the head on purpose.
/// Hat index i is the shop's hat i + 1.
/// </summary>
public static class HatModels
{
    /// <summary>
    /// A name's position is its case number in Build and the array's length sets the wrap, so
    /// reordering this array alone would mislabel the hats.
    /// </summary>
    public static readonly string[] Names = ["Top Hat", "Cap", "Crown", "Party Hat", "Beanie", "Straw Hat", "Viking Helmet", "Chef Hat"];

    public static int Count => Names.Length;

    /// <summary>Builds hat <paramref name="index"/> (0 to 7, wrapped) under a new child and returns it.</summary>
    public static SceneObject Build(SceneObject parent, int index, string? name = null)
    {
        // The remainder keeps the dividend's sign, hence the second step: -1 % 8 is -1, plus 8 is
        // 7, the Chef Hat; 9 gives 1, the Cap.
        var i = ((index % Count) + Count) % Count;
        var root = Node(parent, name ?? Names[i]);
        switch (i)
        {
            case 0:
                // The parts go on an extra node so that they lean as one toward +x, while the
                // returned root keeps no rotation of its own.
                var top = Node(root, "Tilt", rotation: Euler(0f, 0f, -8f));
                Shape(top, MeshShape.Cylinder, Palette.HatBlack, new Vector3(0f, 0.02f, 0f), new Vector3(0.52f, 0.04f, 0.52f));
                Shape(top, MeshShape.Cylinder, Palette.HatBlack, new Vector3(0f, 0.2f, 0f), new Vector3(0.32f, 0.34f, 0.32f));
                Shape(top, MeshShape.Cylinder, Palette.HatRed, new Vector3(0f, 0.08f, 0f), new Vector3(0.335f, 0.07f, 0.335f));
                break;
            case 1:
                Shape(root, MeshShape.Sphere, Palette.HatRed, new Vector3(0f, -0.02f, 0f), new Vector3(0.5f, 0.34f, 0.5f));
                // The peak runs from about x = 0.13 to 0.39, so its back end is buried in the dome
                // of radius 0.25 and leaves no gap.
                Box(root, Palette.HatRed, new Vector3(0.26f, -0.02f, 0f), new Vector3(0.26f, 0.035f, 0.32f), Euler(0f, 0f, -6f));
                Ball(root, Palette.RibbonWhite, new Vector3(0f, 0.15f, 0f), 0.07f);
                break;
            case 2:
                Shape(root, MeshShape.Cylinder, Palette.Gold, new Vector3(0f, 0.06f, 0f), new Vector3(0.42f, 0.14f, 0.42f));
                for (var k = 0; k < 5; k++)
                {
                    // Five points, 72 degrees apart starting at +x; their circle of 0.18 stays
                    // inside the band's radius of 0.21.
                    var a = k * MathF.Tau / 5f;
                    Shape(root, MeshShape.Cone, Palette.Gold, new Vector3(0.18f * MathF.Cos(a), 0.2f, 0.18f * MathF.Sin(a)), new Vector3(0.1f, 0.16f, 0.1f));
                }
                Ball(root, Palette.Ruby, new Vector3(0f, 0.07f, -0.21f), 0.08f, shadows: false);
                Ball(root, Palette.Sapphire, new Vector3(0.21f, 0.07f, 0f), 0.07f, shadows: false);
                break;
            case 3:
                var party = Node(root, "Tilt", rotation: Euler(0f, 0f, 12f));
                Shape(party, MeshShape.Cone, Palette.ShirtLilac, new Vector3(0f, 0.24f, 0f), new Vector3(0.36f, 0.52f, 0.36f));
                // Each band must be a little wider than the cone at its height: at y = 0.12 the
                // cone is about 0.26 across against 0.29, at y = 0.3 about 0.14 against 0.16.
                Shape(party, MeshShape.Cylinder, Palette.GiftYellow, new Vector3(0f, 0.12f, 0f), new Vector3(0.29f, 0.05f, 0.29f));
                Shape(party, MeshShape.Cylinder, Palette.GiftYellow, new Vector3(0f, 0.3f, 0f), new Vector3(0.16f, 0.045f, 0.16f));
                Ball(party, Palette.Frosting, new Vector3(0f, 0.51f, 0f), 0.12f);
                break;
            case 4:
                Shape(root, MeshShape.Sphere, Palette.Wool, new Vector3(0f, 0.0f, 0f), new Vector3(0.54f, 0.42f, 0.54f));
                Shape(root, MeshShape.Cylinder, Palette.RoofTeal, new Vector3(0f, -0.06f, 0f), new Vector3(0.58f, 0.1f, 0.58f));
                Ball(root, Palette.RibbonWhite, new Vector3(0f, 0.23f, 0f), 0.16f);
                break;
            case 5:
                Shape(root, MeshShape.Sphere, Palette.Straw, new Vector3(0f, 0.0f, 0f), new Vector3(0.86f, 0.06f, 0.86f));
                Shape(root, MeshShape.Cylinder, Palette.Straw, new Vector3(0f, 0.1f, 0f), new Vector3(0.36f, 0.2f, 0.36f));
                Shape(root, MeshShape.Cylinder, Palette.HatRed, new Vector3(0f, 0.05f, 0f), new Vector3(0.37f, 0.06f, 0.37f));
                break;
            case 6:
                Shape(root, MeshShape.Sphere, Palette.Steel, new Vector3(0f, 0.0f, 0f), new Vector3(0.54f, 0.44f, 0.54f));
                Shape(root, MeshShape.Cylinder, Palette.Gold, new Vector3(0f, -0.05f, 0f), new Vector3(0.57f, 0.07f, 0.57f));
                // The sign mirrors both the offset and the lean, about 42 degrees outward from
                // upright.
                foreach (var x in new[] { -1f, 1f })
                    Shape(root, MeshShape.Cone, Palette.Horn, new Vector3(0.28f * x, 0.14f, 0f), new Vector3(0.13f, 0.34f, 0.13f), AlongY(new Vector3(x, 1.1f, 0f)));
                break;
            // Index 7 lands here; so would a ninth name added without its own case.
            default:
                Shape(root, MeshShape.Cylinder, Palette.RibbonWhite, new Vector3(0f, 0.05f, 0f), new Vector3(0.4f, 0.14f, 0.4f));
                Ball(root, Palette.RibbonWhite, new Vector3(0f, 0.22f, 0f), 0.34f);
                Ball(root, Palette.Trim, new Vector3(-0.11f, 0.2f, 0f), 0.24f);
                Ball(root, Palette.Trim, new Vector3(0.11f, 0.2f, 0f), 0.24f);
                break;
        }
        return root;
    }
}
