/*
 * Assembles a title screen with two routes onward: a canvas-wide clear button and a timed
 * feedback, both calling LoadGame on the same IntroManager. Build only creates and wires the
 * objects; the tween, the wait and the button act later, once the scene runs.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>The studio's name on a dark screen for a moment, then the game; a tap skips it.</summary>
public sealed class IntroScene : ISceneBuilder
{
    public const string SceneName = "corvalen";
    public const string StudioName = "CORVALEN";
    /// <summary>
    /// Must outlast the title's 0.7 second growth: at 1.8 the name then rests at full size for
    /// about 1.1 seconds.
    /// </summary>
    public const float ShowSeconds = 1.8f;

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Camera { IsMain = true, Background = new Colour(28, 24, 44) });

        // Created before the button and the feedback because both need this instance to call.
        var intro = scene.CreateObject("Intro").AddComponent<IntroManager>();

        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var skip = Fill(canvas, "Skip");
        // Fully transparent, so the camera's dark background shows through the button's area.
        skip.AddComponent(new UIImage { Color = Colour.Clear });
        // The Continue action presses this button too, so skipping doesn't need a pointer.
        var button = skip.AddComponent(new UIButton { InputAction = GameActions.Continue, PressedTint = Colour.White });
        button.AddSceneHandler(intro.LoadGame);

        var title = Label(canvas, "Studio", StudioName, Centre, new Vector2(0f, 40f), new Vector2(1000f, 200f), 150f, Cream, outline: false);
        Label(canvas, "Games", "g a m e s", Centre, new Vector2(0f, -100f), new Vector2(1000f, 100f), 56f, Pink);
        // OutBack carries the scale from 0.85 slightly past 1 before it settles; the smaller label
        // below stays still.
        title.Owner.AddComponent(new PreparedTween
        {
            Property = TweenProperty.LocalScale, UseFrom = true, From = new Vector3(0.85f), To = Vector3.One,
            DurationSeconds = 0.7f, Ease = Ease.OutBack, AutoPlay = true,
        });

        // The intro's "animation event": when the name has been shown, the game loads.
        intro.Owner.AddComponent(new Feedback { PlayOnStart = true })
            .Add(new WaitStep(ShowSeconds))
            .Add(new CallStep(intro, static i => ((IntroManager)i).LoadGame()));
    }
}
