using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static ModelParts;

/// <summary>
/// The roof by the finish where bought gifts stand, the bird's home wearing the same hat,
/// and the cutscene that flies the camera up to it with its close-up camera.
/// </summary>
internal sealed class RoofSet
{
    public const float CutsceneSeconds = 6f;

    /// <summary>The top of the roof: behind the houses near the finish, above their roofs.</summary>
    public static readonly Vector3 RoofTop = new(LevelLayout.FinishX + 7f, LevelLayout.GroundTop + 7.2f, 10f);

    private RoofSet() { }

    public SceneObject Gifts { get; private set; } = null!;
    public SceneObject Hats { get; private set; } = null!;
    public VirtualCamera CloseUp { get; private set; } = null!;
    public CutscenePlayer Cutscene { get; private set; } = null!;

    public static RoofSet Build(Scene scene)
    {
        var set = new RoofSet();
        var roof = scene.CreateObject("Roof");
        roof.Transform.Position = RoofTop;
        // A tall building under the roof, down to the ground.
        var height = RoofTop.Y - LevelLayout.GroundTop;
        // The building's shadow falls behind it, out of sight; as a caster its edges would only fray.
        Box(roof, Palette.Brick, new Vector3(0f, -height / 2f - 0.2f, 0f), new Vector3(6.6f, height - 0.4f, 4.2f), shadows: false);
        for (var storey = 1; storey < 4; storey++)
            for (var i = -1; i <= 1; i++)
                Box(roof, Palette.WindowLit, new Vector3(i * 2f, -height + storey * 1.8f, -2.12f), new Vector3(0.8f, 0.9f, 0.05f), shadows: false);
        StreetModels.Rooftop(roof);
        RoofFurniture.Build(roof);

        // Child 0 belongs to no gift; gift n is child n.
        set.Gifts = Node(roof, "Gifts");
        Node(set.Gifts, "Nobody's");
        for (var n = 1; n <= ShopUi.GiftPrices.Length; n++)
        {
            var spot = Node(set.Gifts, $"Gift {n}", GiftSpot(n));
            GiftModel.Build(spot, n - 1);
            // The gift's own child 1 is what opens: the present inside.
            var inside = spot.GetChild(0).FindChild("Inside")!;
            inside.SetParent(spot, keepWorldPose: true);
            spot.AddComponent(new PreparedTween
            {
                Property = TweenProperty.LocalScale, UseFrom = true, From = new Vector3(0.2f), To = Vector3.One,
                DurationSeconds = 0.6f, Ease = Ease.OutBack,
            });
            spot.SetActive(false);
        }

        // The bird's home on the roof, wearing the same hat as the bird in the street: in front
        // of its gifts, turned three-quarters to the camera, so the tall picture holds it large.
        var home = Node(roof, "Home Bird", new Vector3(0f, 0.5f, -1.35f), Euler(0f, 125f, 0f));
        var bird = BirdModel.Build(home);
        set.Hats = GameScene.HatSet(bird.FindChild(BirdModel.HatMountName)!);

        // Right above the home bird, so the bird stays out of the picture, close over the gifts.
        set.CloseUp = BuildCamera(scene, "vcam4", 30, RoofTop + new Vector3(0f, 3.6f, -0.8f), RoofTop);
        set.Cutscene = BuildCutscene(scene);
        return set;
    }

    /// <summary>
    /// Gift n's place on the roof, left to right: the first and last flank the home bird, the
    /// rest stand in a row behind it, high enough in the picture to show past its head.
    /// </summary>
    private static Vector3 GiftSpot(int n)
    {
        var count = ShopUi.GiftPrices.Length;
        if (n == 1 || n == count) return new Vector3(n == 1 ? -1.35f : 1.35f, 0f, -0.2f);
        var back = count - 2;
        return new Vector3((n - 2 - (back - 1) / 2f) * 1.0f, 0f, 1.3f);
    }

    private static VirtualCamera BuildCamera(Scene scene, string name, int priority, Vector3 at, Vector3 lookAt)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.Rotation = CameraPose.LookRotation(lookAt - at, Vector3.UnitY);
        var vcam = obj.AddComponent(new VirtualCamera { Priority = priority, FieldOfView = 50f });
        obj.SetActive(false);
        return vcam;
    }

    /// <summary>The camera rises from the street and swings round to look down on the roof.</summary>
    private static CutscenePlayer BuildCutscene(Scene scene)
    {
        var look = RoofTop + new Vector3(0f, -2f, 0.8f);
        var camera = BuildCamera(scene, "RoofCam", 20, Vector3.Zero, look).Owner;
        var start = new Vector3(LevelLayout.FinishX + 1.8f, -4.4f, -15f);
        var rise = new Vector3(LevelLayout.FinishX + 4f, 1.5f, -9f);
        // Looking well down, so the roof's depth fills the tall picture above the end panel.
        var end = RoofTop + new Vector3(0f, 5.6f, -5f);

        var asset = new Cutscene(CutsceneSeconds, "roof");
        // Shown for the whole cutscene and held at its end, until the restart stops it.
        asset.AddActivationTrack(camera, 0f, CutsceneSeconds + 1f);
        asset.AddTransformTrack(camera)
            .Key(0f, start, CameraPose.LookRotation(new Vector3(0f, 0f, 1f), Vector3.UnitY))
            .Key(2.5f, rise, CameraPose.LookRotation(look - rise, Vector3.UnitY), Ease.InOutSine)
            .Key(CutsceneSeconds, end, CameraPose.LookRotation(look - end, Vector3.UnitY), Ease.InOutSine);
        return scene.CreateObject("RoofCutscene").AddComponent(new CutscenePlayer { Asset = asset });
    }
}
