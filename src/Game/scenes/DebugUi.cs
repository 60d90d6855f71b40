using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The frame-rate counter, the quality manager and the debug display: the measured rate and the
/// quality index in a small panel with a row of debug controls, over everything else.
/// </summary>
internal static class DebugUi
{
    public const int DebugOrder = 40;
    private const float ControlWidth = 200f;
    private const float ControlHeight = 80f;

    public static DebugManager Build(Scene scene)
    {
        var services = scene.CreateObject("QualityManager");
        var counter = services.AddComponent<FPSCounter>();
        var quality = services.AddComponent<QualityManager>();

        var canvas = UiKit.Canvas(scene, "DebugCanvas", DebugOrder);
        // On the road between the POO and FLY buttons, clear of the shop and the panels.
        var panel = Panel(canvas, "FPSQuality", Centre, new Vector2(0f, -580f), new Vector2(460f, 200f), Shade, corner: 30f);
        var display = panel.Owner;
        Label(display, "Caption", "FPS", TopLeft, new Vector2(20f, -14f), new Vector2(100f, 60f), 36f, Cream, TextAlign.Left);
        counter.theText = Label(display, "FPS", "", TopLeft, new Vector2(110f, -14f), new Vector2(100f, 60f), 44f, Gold, TextAlign.Left, outline: true);
        Label(display, "QualityCaption", "QUALITY", TopLeft, new Vector2(230f, -14f), new Vector2(160f, 60f), 36f, Cream, TextAlign.Left);
        quality.qualityUIText = Label(display, "Quality", "", TopLeft, new Vector2(400f, -14f), new Vector2(50f, 60f), 44f, Gold, TextAlign.Left, outline: true);

        var controls = Group(display, "Controls", Bottom, new Vector2(0f, 20f), new Vector2(420f, ControlHeight));
        var debug = services.AddComponent(new DebugManager { fpsQuality = display, Controls = controls });
        AddControl(debug, "RESET", debug.Reset);
        return debug;
    }

    /// <summary>A debug button on the display's row, after the ones there; <paramref name="onTap"/> is its binding.</summary>
    public static UIButton AddControl(DebugManager debug, string caption, Action onTap, float fontSize = 36f)
    {
        var row = debug.Controls;
        var index = row.ChildCount;
        return Button(row, caption, caption, BottomLeft, new Vector2(index * (ControlWidth + 20f), 0f),
            new Vector2(ControlWidth, ControlHeight), new Colour(200, 70, 90), onTap, fontSize: fontSize);
    }
}
