using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// The player's round pink bird, side on and facing +x, about one unit tall with its body
/// centred on the origin (feet at y ≈ −0.5). The wings hang from shoulder pivots so an
/// animator can flap them by turning about local x; hats go on the head's mount.
/// </summary>
public static class BirdModel
{
    public const string WingLeft = "WingL";
    public const string WingRight = "WingR";
    public const string HatMountName = "HatMount";

    /// <summary>Where hats sit, in the bird's own space: the crown of the head.</summary>
    public static readonly Vector3 HatMountPosition = new(0.24f, 0.52f, 0f);

    /// <summary>Builds the visuals under a new child "Bird" of <paramref name="parent"/> and returns it.</summary>
    public static SceneObject Build(SceneObject parent, string name = "Bird")
    {
        var root = Node(parent, name);

        var body = Node(root, "Body");
        Shape(body, MeshShape.Sphere, Palette.BirdPink, new Vector3(-0.04f, -0.04f, 0f), new Vector3(0.86f, 0.78f, 0.74f));
        // The belly peeks out at the front and underneath.
        Shape(body, MeshShape.Sphere, Palette.BirdBelly, new Vector3(0.1f, -0.14f, 0f), new Vector3(0.6f, 0.52f, 0.66f));
        // Two fanned tail feathers, pointing back and up.
        Shape(body, MeshShape.Cone, Palette.BirdPinkDark, new Vector3(-0.5f, 0.1f, 0f), new Vector3(0.2f, 0.34f, 0.12f), AlongY(new Vector3(-1f, 0.55f, 0f)));
        Shape(body, MeshShape.Cone, Palette.BirdPink, new Vector3(-0.48f, 0.02f, 0f), new Vector3(0.18f, 0.3f, 0.1f), AlongY(new Vector3(-1f, 0.15f, 0f)));
        foreach (var z in new[] { -0.12f, 0.12f })
        {
            Shape(body, MeshShape.Cylinder, Palette.Beak, new Vector3(0.02f, -0.4f, z), new Vector3(0.05f, 0.14f, 0.05f));
            Shape(body, MeshShape.Sphere, Palette.Beak, new Vector3(0.07f, -0.47f, z), new Vector3(0.17f, 0.06f, 0.1f));
        }

        var head = Node(root, "Head", new Vector3(0.24f, 0.26f, 0f));
        Ball(head, Palette.BirdPink, Vector3.Zero, 0.56f);
        // A little tuft so the head reads as a bird's even without a hat.
        Shape(head, MeshShape.Cone, Palette.BirdPinkDark, new Vector3(-0.04f, 0.3f, 0f), new Vector3(0.1f, 0.16f, 0.06f), AlongY(new Vector3(-0.35f, 1f, 0f)));
        Shape(head, MeshShape.Cone, Palette.Beak, new Vector3(0.32f, -0.03f, 0f), new Vector3(0.16f, 0.2f, 0.14f), AlongY(Vector3.UnitX));
        foreach (var z in new[] { -1f, 1f })
        {
            Ball(head, Palette.EyeWhite, new Vector3(0.14f, 0.06f, 0.19f * z), 0.15f, shadows: false);
            Ball(head, Palette.Ink, new Vector3(0.17f, 0.065f, 0.245f * z), 0.075f, shadows: false);
        }
        // Blush on the cheek that faces the camera.
        Shape(head, MeshShape.Sphere, Palette.Blush, new Vector3(0.1f, -0.08f, -0.235f), new Vector3(0.1f, 0.06f, 0.04f), shadows: false);

        Node(root, HatMountName, HatMountPosition);

        // Wings: the right wing is on the camera's side (−z), the left away from it (+z).
        Wing(root, WingRight, -1f);
        Wing(root, WingLeft, 1f);
        return root;
    }

    private static void Wing(SceneObject root, string name, float side)
    {
        var shoulder = Node(root, name, new Vector3(0.02f, 0.06f, 0.33f * side));
        Shape(shoulder, MeshShape.Sphere, Palette.BirdPinkDark, new Vector3(-0.14f, -0.08f, 0.02f * side), new Vector3(0.42f, 0.26f, 0.1f),
            Euler(0f, 0f, -18f));
    }
}
