using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The studio's name on a dark screen for a moment, then the game; a tap skips it. The name
/// drops in and settles while the bird flies through behind it (<see cref="IntroMotion"/>).
/// </summary>
public sealed class IntroScene : ISceneBuilder
{
    public const string SceneName = "corvalen";
    public const string StudioName = "CORVALEN";
    /// <summary>
    /// Must outlast the title's 0.7 second growth: at 1.8 the name then rests at full size for
    /// about 1.1 seconds.
    /// </summary>
    public const float ShowSeconds = 1.8f;

    /// <summary>The camera looks along +z at the bird's flight from this far.</summary>
    public const float CameraDistance = 10f;
    public const float CameraFieldOfView = 60f;

    public static readonly Colour Night = new(28, 24, 44);

    private static readonly Vector2 TitleAt = new(0f, 40f);
    private static readonly Vector2 GamesAt = new(0f, -100f);

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        camera.AddComponent(new Camera { IsMain = true, Background = Night, FieldOfView = CameraFieldOfView, FarClip = 50f });
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = CameraPose.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.6f, 0.75f)), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Colour = Palette.Sunlight, Intensity = 1.1f, Ambient = Palette.Ambient });

        var intro = scene.CreateObject("Intro").AddComponent<IntroManager>();

        // The bird, flapping as it does in flight; its holder is what flies.
        var flier = scene.CreateObject("Flier");
        flier.Transform.Position = IntroMotion.FlightStart;
        flier.Transform.LocalScale = new Vector3(1.05f);
        var model = scene.CreateObject("Model", flier);
        BirdModel.Build(model);
        var wings = model.AddComponent(new Animator { Controller = BirdRig.Controller });

        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var skip = Fill(canvas, "Skip");
        skip.AddComponent(new UIImage { Color = Colour.Clear });
        var button = skip.AddComponent(new UIButton { InputAction = GameActions.Continue, PressedTint = Colour.White });
        button.AddSceneHandler(intro.LoadGame);

        var title = Label(canvas, "Studio", StudioName, Centre, TitleAt, new Vector2(1000f, 200f), 150f, Cream, outline: false);
        var games = Label(canvas, "Games", "g a m e s", Centre, GamesAt, new Vector2(1000f, 100f), 56f, Pink);
        title.BlocksPointer = false;
        games.BlocksPointer = false;
        canvas.AddComponent(new IntroMotion
        {
            Title = title.Owner.GetComponent<UIRect>()!, TitleText = title, TitleAt = TitleAt,
            Games = games.Owner.GetComponent<UIRect>()!, GamesText = games, GamesAt = GamesAt,
            Bird = flier,
        });

        // The intro's "animation event": when the name has been shown, the game loads.
        intro.Owner.AddComponent(new Feedback { PlayOnStart = true })
            .Add(new AnimatorBoolStep(wings, "fly", true))
            .Add(new WaitStep(ShowSeconds))
            .Add(new CallStep(intro, static i => ((IntroManager)i).LoadGame()));
    }
}
