using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static ModelParts;
using static UiKit;

/// <summary>
/// Food that reads: each piece sits on a feeder's dish on a post down to the pavement, so it
/// never hangs in the air, and eating it raises the charges it gave ("+5", or "+1" while the
/// cart rides) with the poo's own icon, as a hit raises its coins.
/// </summary>
internal static class FoodLook
{
    /// <summary>Under the food's looks (1.5 times a model some 0.4 across, centred on the food).</summary>
    private const float DishTop = -0.3f;

    private static readonly Vector3 OverTheBird = new(0f, 0.7f, 0f);

    /// <summary>A feeder under a food template: dish, post and foot, the post sized to the ground where the food is placed.</summary>
    public static void AddStand(SceneObject food)
    {
        var stand = Node(food, "Stand");
        Shape(stand, MeshShape.Cylinder, Palette.Trim, new Vector3(0f, DishTop - 0.03f, 0f), new Vector3(0.62f, 0.06f, 0.62f));
        Shape(stand, MeshShape.Cylinder, Palette.PoleWood, new Vector3(0f, DishTop - 0.075f, 0f), new Vector3(0.22f, 0.05f, 0.22f), shadows: false);
        // Thin parts cast no shadow: the shadow map is too coarse for them.
        var post = Node(stand, "Post");
        Shape(post, MeshShape.Cylinder, Palette.PoleWood, Vector3.Zero, new Vector3(0.07f, 1f, 0.07f), shadows: false);
        var foot = Node(stand, "Foot");
        Shape(foot, MeshShape.Cylinder, Palette.PoleWood, new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.04f, 0.3f), shadows: false);
        stand.AddComponent(new GroundStand { Post = post, Foot = foot, GroundY = LevelLayout.GroundTop, TopOffset = -(DishTop - 0.1f) });
    }

    /// <summary>The charges eaten, rising from where the bird ate.</summary>
    public static void AddScore(GameUi ui, PlayerControl control, Feedback gotFood)
    {
        var five = Popups(ui.Canvas, "FoodScore", "+5");
        var one = Popups(ui.Canvas, "FoodScore +1", "+1");
        gotFood.Add(new CallStep(() => (control.bonuscart ? one : five).Show(control.Transform.Position + OverTheBird)));
    }

    private static ScreenPopups Popups(SceneObject canvas, string name, string text) =>
        Fill(canvas, name).AddComponent(new ScreenPopups
        {
            Template = ScoreTemplate(text), Capacity = 4, LifetimeSeconds = 0.95f, Rise = new Vector2(0f, 200f), PopScale = 1.6f, FadeAfter = 0.55f,
        });

    private static SceneObject ScoreTemplate(string text)
    {
        var score = new SceneObject(text);
        score.AddComponent<UIRect>().SetSize(new Vector2(300f, 130f));
        Label(score, "Count", text, Centre, new Vector2(-40f, 0f), new Vector2(200f, 130f), 100f, Cream, TextAlign.Right, outline: true);
        Icon(score, "Icon", PooIcon, Centre, new Vector2(95f, 4f), new Vector2(96f, 84f), Brown, rim: 5f);
        return score;
    }
}
