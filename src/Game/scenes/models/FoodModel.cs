using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// The food the bird picks up: bread slice, cherries, cupcake and a corn cob, each about
/// 0.4 across and centred on its origin so a pickup can bob it.
/// </summary>
public static class FoodModel
{
    public const int VariantCount = 4;

    public static readonly string[] VariantNames = ["Bread", "Cherries", "Cupcake", "Corn"];

    /// <summary>Builds food <paramref name="variant"/> (0 to 3, wrapped) under a new child and returns it.</summary>
    public static SceneObject Build(SceneObject parent, int variant, string? name = null)
    {
        var index = ((variant % VariantCount) + VariantCount) % VariantCount;
        var root = Node(parent, name ?? VariantNames[index]);
        switch (index)
        {
            case 0:
                // A slice standing up, its soft side toward the camera, with a puffy top.
                Box(root, Palette.BreadCrust, new Vector3(0f, -0.06f, 0f), new Vector3(0.36f, 0.28f, 0.1f));
                Shape(root, MeshShape.Sphere, Palette.BreadCrust, new Vector3(0f, 0.08f, 0f), new Vector3(0.42f, 0.24f, 0.1f));
                Box(root, Palette.BreadCrumb, new Vector3(0f, -0.06f, 0f), new Vector3(0.29f, 0.22f, 0.11f));
                Shape(root, MeshShape.Sphere, Palette.BreadCrumb, new Vector3(0f, 0.07f, 0f), new Vector3(0.34f, 0.18f, 0.11f));
                break;
            case 1:
                Ball(root, Palette.Cherry, new Vector3(-0.09f, -0.09f, -0.02f), 0.2f);
                Ball(root, Palette.Cherry, new Vector3(0.1f, -0.11f, 0.03f), 0.19f);
                Shape(root, MeshShape.Cylinder, Palette.Stem, new Vector3(-0.05f, 0.05f, 0f), new Vector3(0.025f, 0.26f, 0.025f), Euler(0f, 0f, -16f));
                Shape(root, MeshShape.Cylinder, Palette.Stem, new Vector3(0.07f, 0.04f, 0f), new Vector3(0.025f, 0.26f, 0.025f), Euler(0f, 0f, 22f));
                Shape(root, MeshShape.Sphere, Palette.Leaf, new Vector3(0.08f, 0.17f, 0f), new Vector3(0.16f, 0.06f, 0.08f), Euler(0f, 0f, 20f));
                break;
            case 2:
                Shape(root, MeshShape.Cylinder, Palette.CakeWrapper, new Vector3(0f, -0.1f, 0f), new Vector3(0.28f, 0.18f, 0.28f));
                Shape(root, MeshShape.Sphere, Palette.Frosting, new Vector3(0f, 0.03f, 0f), new Vector3(0.36f, 0.2f, 0.36f));
                Shape(root, MeshShape.Sphere, Palette.Frosting, new Vector3(0f, 0.11f, 0f), new Vector3(0.22f, 0.14f, 0.22f));
                Ball(root, Palette.Cherry, new Vector3(0f, 0.2f, 0f), 0.1f);
                break;
            default:
                // A cob of corn leaning to one side, bright kernels on the camera's side and two
                // green husk leaves splayed at its foot: yellow and green read as food from afar.
                var lean = Euler(0f, 0f, -28f);
                Shape(root, MeshShape.Capsule, Palette.Corn, new Vector3(0.02f, 0.02f, 0f), new Vector3(0.17f, 0.16f, 0.17f), lean);
                foreach (var (at, size) in new (Vector3, float)[] { (new(-0.03f, -0.04f, -0.075f), 0.07f), (new(0.04f, 0.07f, -0.075f), 0.07f), (new(0.09f, 0.16f, -0.06f), 0.06f) })
                    Ball(root, Palette.CornLight, at, size, shadows: false);
                Shape(root, MeshShape.Sphere, Palette.Husk, new Vector3(-0.1f, -0.1f, -0.02f), new Vector3(0.09f, 0.3f, 0.06f), Euler(0f, 0f, 35f));
                Shape(root, MeshShape.Sphere, Palette.Leaf, new Vector3(0.05f, -0.12f, -0.03f), new Vector3(0.08f, 0.26f, 0.06f), Euler(0f, 0f, -55f));
                break;
        }
        return root;
    }
}
