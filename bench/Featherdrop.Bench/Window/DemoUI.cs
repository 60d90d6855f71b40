/*
 * Builds the demo's screen from UI objects: a title and subtitle on the canvas, and a panel
 * holding a countdown ring, a tap button, a slider and a footer. Build calls one method for each
 * control, and these share two helpers: Box makes a placed rectangle, Label a text whose rectangle
 * the caller still has to place. Two controls act on events, the button rewriting its own label
 * and the slider writing the bird's bobbing speed, while the ring is driven each frame by
 * Countdown.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Bench.Window;

/// <summary>The demo scene's UI, all through the UI model: what the game's own screens will use.</summary>
internal static class DemoUI
{
    public const string ButtonName = "Tap Button";
    public const string SliderName = "Bob Slider";
    public const string RingName = "Countdown Fill";
    public const string TitleName = "Title";

    private static readonly Colour Ink = new(28, 32, 48);
    private static readonly Colour Accent = new(244, 128, 52);
    /// <summary>
    /// Slightly see-through, so the scene shows faintly behind the panel.
    /// </summary>
    private static readonly Colour Paper = new(252, 250, 244, 235);
    private static readonly Colour Track = new(214, 210, 200);
    private static readonly Colour Soft = new(255, 255, 255, 150);

    public static void Build(Scene scene, DemoScene.Bob bob)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();

        var title = Label(scene, canvas, TitleName, DemoScene.Title, 124f, Colour.White);
        // The lookup relies on Label having added a UIRect. Title and subtitle hang from the same
        // anchor and are set apart by their Y offsets, -110 and -270.
        title.Owner.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1040f, 160f));
        title.Effect = TextEffect.Outline;
        title.EffectColor = Ink;
        var subtitle = Label(scene, canvas, "Subtitle", DemoScene.Subtitle, 60f, Ink);
        subtitle.Owner.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(1000f, 80f));
        subtitle.Effect = TextEffect.Shadow;
        subtitle.EffectColor = Soft;

        var panel = Box(scene, canvas, "Panel", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(984f, 500f));
        panel.AddComponent(new UIImage { Color = Paper, CornerRadius = 44f });

        CountdownRing(scene, panel);
        TapButton(scene, panel);
        BobSlider(scene, panel, bob);

        var footer = Label(scene, panel, "Footer", DemoScene.Footer, 46f, Ink);
        footer.Owner.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(900f, 64f));
    }

    private static void CountdownRing(Scene scene, SceneObject panel)
    {
        // The ring is made of stacked discs, each a square with a corner radius of half its side.
        // The 220 hole over the 300 track and fill leaves a band (300 - 220) / 2 = 40 wide.
        var ring = Box(scene, panel, "Countdown", new Vector2(0f, 1f), new Vector2(52f, -52f), new Vector2(300f, 300f));
        ring.AddComponent(new UIImage { Color = Track, CornerRadius = 150f });
        var fill = scene.CreateObject(RingName, ring);
        fill.AddComponent<UIRect>().Stretch();
        var image = fill.AddComponent(new UIImage { Color = Accent, CornerRadius = 150f, FillMethod = FillMethod.Radial360, FillOrigin = 2 });
        var hole = Box(scene, ring, "Hole", new Vector2(0.5f), Vector2.Zero, new Vector2(220f, 220f));
        // The panel's colour without its transparency, so the fill does not show through the
        // middle.
        hole.AddComponent(new UIImage { Color = new Colour(252, 250, 244), CornerRadius = 110f });
        // Starts empty because Countdown writes the number every frame.
        var seconds = Label(scene, hole, "Seconds", "", 104f, Ink);
        seconds.Owner.GetComponent<UIRect>()!.Stretch();
        // Added last, as it needs both the fill image and the label.
        ring.AddComponent(new Countdown { Fill = image, Seconds = seconds });
    }

    private static void TapButton(Scene scene, SceneObject panel)
    {
        var obj = Box(scene, panel, ButtonName, new Vector2(1f, 1f), new Vector2(-52f, -60f), new Vector2(560f, 136f));
        // The radius is half the height of 136, which makes the ends of the button fully round.
        obj.AddComponent(new UIImage { Color = Accent, CornerRadius = 68f });
        var button = obj.AddComponent(new UIButton { PressedTint = Colour.FromFloats(0.8f, 0.72f, 0.68f) });
        var label = Label(scene, obj, "Label", "Tap me", 58f, Colour.White);
        label.Owner.GetComponent<UIRect>()!.Stretch();
        label.Effect = TextEffect.Shadow;
        label.EffectColor = new Colour(150, 60, 10, 160);
        // Reads the count when the event comes, so the text follows the button's own tally:
        // "Tapped once" for 1, "Tapped 2 times" for 2.
        button.AddSceneHandler(() => label.Text = button.TapCount == 1 ? "Tapped once" : $"Tapped {button.TapCount} times");
    }

    private static void BobSlider(Scene scene, SceneObject panel, DemoScene.Bob bob)
    {
        var caption = Label(scene, panel, "Slider Caption", "Bob speed", 44f, Ink);
        caption.Align = TextAlign.Left;
        caption.Owner.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-52f, -232f), new Vector2(560f, 60f));

        var bar = Box(scene, panel, SliderName, new Vector2(1f, 1f), new Vector2(-52f, -318f), new Vector2(560f, 36f));
        bar.AddComponent(new UIImage { Color = Track, CornerRadius = 18f });
        var area = scene.CreateObject("Fill Area", bar);
        area.AddComponent<UIRect>().Stretch();
        var fill = scene.CreateObject("Fill", area);
        // Stretch hands back the rectangle, which the slider needs below to show its value.
        var fillRect = fill.AddComponent<UIRect>().Stretch();
        fill.AddComponent(new UIImage { Color = Accent, CornerRadius = 18f });
        var handle = scene.CreateObject("Handle", bar);
        var handleRect = handle.AddComponent<UIRect>();
        // The anchors span the bar's full height and the size is added to that span: 36 + 28 = 64
        // high and 64 wide, so a radius of 32 makes the handle a circle.
        handleRect.AnchorMin = new Vector2(0.5f, 0f);
        handleRect.AnchorMax = new Vector2(0.5f, 1f);
        handleRect.SizeDelta = new Vector2(64f, 28f);
        handle.AddComponent(new UIImage { Color = Ink, CornerRadius = 32f });
        var slider = bar.AddComponent(new UISlider { MinValue = 0.5f, MaxValue = 8f, FillRect = fillRect, HandleRect = handleRect });
        // Set before the handler is attached, so the slider takes its start from the bird and not
        // the other way round. The starting speed must lie within the slider's range: 2.5 between
        // 0.5 and 8 is about 27% along.
        slider.Value = bob.Speed;
        // Takes effect on the bird's next frame, without a jump, since Bob adds the speed to a
        // running phase.
        slider.ValueChanged += v => bob.Speed = v;
    }

    private static SceneObject Box(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent<UIRect>().Place(anchor, offset, size);
        return obj;
    }

    /// <summary>
    /// Adds the rectangle but leaves it unplaced: each caller must follow with Place or Stretch.
    /// </summary>
    private static UILabel Label(Scene scene, SceneObject parent, string name, string text, float size, Colour colour)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent<UIRect>();
        return obj.AddComponent(new UILabel { Text = text, FontSize = size, Color = colour });
    }

    /// <summary>Runs the ring down over <see cref="DemoScene.CountdownSeconds"/>, then starts again.</summary>
    private sealed class Countdown : Component, IFrameUpdate
    {
        public UIImage? Fill;
        public UILabel? Seconds;
        private float _left = DemoScene.CountdownSeconds;

        public void OnFrame()
        {
            _left -= Clock.DeltaSeconds;
            // Adds a full round instead of resetting, so the overshoot is carried over: -0.01
            // becomes 9.99 and the rounds keep their length on average.
            if (_left <= 0f) _left += DemoScene.CountdownSeconds;
            if (Fill is not null) Fill.FillAmount = _left / DemoScene.CountdownSeconds;
            // Rounded up, so 9.99 shows 10 and 0.2 shows 1; with frames shorter than a round the
            // time left stays above 0 and the label never shows 0.
            Seconds?.SetText((int)MathF.Ceiling(_left));
        }
    }
}
