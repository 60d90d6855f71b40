using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// The bonus cart: a little red wagon about 1.5 long, heading +x, wheels on the ground at
/// y = 0. Each wheel is its own child "Wheel" (axle along z) so it can spin.
/// </summary>
public static class CartModel
{
    public const string WheelName = "Wheel";
    public const float WheelDiameter = 0.4f;

    public static SceneObject Build(SceneObject parent, string name = "Bonus Cart")
    {
        var root = Node(parent, name);
        Box(root, Palette.CartBody, new Vector3(-0.1f, 0.5f, 0f), new Vector3(1.2f, 0.42f, 0.8f));
        Box(root, Palette.CartRim, new Vector3(-0.1f, 0.73f, 0f), new Vector3(1.28f, 0.08f, 0.88f));
        Box(root, Palette.PooDark, new Vector3(-0.1f, 0.74f, 0f), new Vector3(1.1f, 0.04f, 0.7f), shadows: false);
        Box(root, Palette.RibbonWhite, new Vector3(-0.1f, 0.48f, -0.405f), new Vector3(1.2f, 0.08f, 0.02f), shadows: false);
        // The pull handle rises forward from the front axle.
        Shape(root, MeshShape.Cylinder, Palette.LampMetal, new Vector3(0.7f, 0.6f, 0f), new Vector3(0.05f, 0.7f, 0.05f), Euler(0f, 0f, -35f));
        Shape(root, MeshShape.Cylinder, Palette.Tyre, new Vector3(0.9f, 0.88f, 0f), new Vector3(0.08f, 0.3f, 0.08f), Euler(90f, 0f, 0f));
        // A pennant so it reads as a bonus from far off.
        Shape(root, MeshShape.Cylinder, Palette.LampMetal, new Vector3(-0.62f, 1.05f, 0.3f), new Vector3(0.03f, 0.7f, 0.03f));
        Shape(root, MeshShape.Cone, Palette.Gold, new Vector3(-0.45f, 1.3f, 0.3f), new Vector3(0.18f, 0.34f, 0.03f), Euler(0f, 0f, -90f));

        foreach (var x in new[] { -0.52f, 0.32f })
            foreach (var z in new[] { -0.36f, 0.36f })
            {
                var wheel = Node(root, WheelName, new Vector3(x, WheelDiameter / 2f, z));
                Shape(wheel, MeshShape.Cylinder, Palette.Tyre, Vector3.Zero, new Vector3(WheelDiameter, 0.12f, WheelDiameter), Euler(90f, 0f, 0f));
                if (z < 0f)
                    Shape(wheel, MeshShape.Cylinder, Palette.Hub, new Vector3(0f, 0f, -0.05f), new Vector3(0.18f, 0.04f, 0.18f), Euler(90f, 0f, 0f), shadows: false);
            }
        return root;
    }
}
