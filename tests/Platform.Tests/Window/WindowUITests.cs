/*
 * Draws small UI scenes in a real window and checks them by reading captured pixels or by counting
 * taps from a simulated pointer. Stage wraps a test's pieces in a sky-coloured scene with a
 * canvas, Box places a piece, Frame shows the scene and captures its second frame, and OnScreen
 * turns a canvas rectangle into the window pixels to look at. OnScreen reads the host's current
 * content area, so the tests call it only after a scene is shown. The host is shared, so Dispose
 * ends the pointer simulation and the engine after each test.
 */
using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The UI model as the window draws it and as the window's pointer reaches it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowUITests(WindowFixture fx) : IDisposable
{
    /// <summary>
    /// Several tests compare pixels with this colour exactly, so nothing else a test draws may come
    /// near it.
    /// </summary>
    private static readonly Colour Sky = new(150, 200, 240);
    private static readonly Colour PanelColour = new(250, 230, 60);

    /// <summary>Sky only, with a canvas; <paramref name="ui"/> adds pieces under the canvas object.</summary>
    private static Action<Scene> Stage(Action<Scene, SceneObject> ui) => scene =>
    {
        var cam = scene.CreateObject("cam");
        cam.AddComponent(new Camera { Background = Sky });
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        // Runs last, when the canvas object already has its components, so the pieces can be made
        // as its children.
        ui(scene, canvas);
    };

    /// <summary>
    /// Makes an object that only takes up room; the caller adds what is drawn. The rectangle is
    /// measured from the parent's corner with y up, so a child at 0,0 in a box at 100,200 starts at
    /// 100,200 on the canvas.
    /// </summary>
    private static SceneObject Box(Scene scene, SceneObject parent, RectF rect)
    {
        var obj = scene.CreateObject("box", parent);
        obj.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
        return obj;
    }

    /// <summary>
    /// The first frame lays the canvas out on the window, and only the second is captured, so the
    /// picture shows the pieces in their final places.
    /// </summary>
    private ScreenCapture Frame(Action<Scene> build)
    {
        fx.Show(build);
        fx.Host.RunFrame(1f / 60f);
        return fx.Host.RunFrameAndCapture(1f / 60f);
    }

    /// <summary>A canvas rectangle (y up) as window pixels.</summary>
    private (int X0, int Y0, int X1, int Y1) OnScreen(RectF canvasRect)
    {
        // Canvas y grows upwards and window y downwards, so the top edge comes from YMax. For the
        // rectangle 100,1500 of size 880 by 200, the corners passed on are 100,1700 and 980,1500.
        // The casts below drop fractions, so an edge can be off by a pixel.
        var topLeft = WindowPixels.Of(fx.Host.ContentArea, new Vector2(canvasRect.X, canvasRect.YMax));
        var bottomRight = WindowPixels.Of(fx.Host.ContentArea, new Vector2(canvasRect.XMax, canvasRect.Y));
        return ((int)topLeft.X, (int)topLeft.Y, (int)bottomRight.X, (int)bottomRight.Y);
    }

    /// <summary>
    /// Bounds set loosely around PanelColour (250, 230, 60). Sky (150, 200, 240) fails all three of
    /// them.
    /// </summary>
    private static bool IsPanel(Colour p) => p.R > 220 && p.G > 200 && p.B < 110;

    [WindowFact]
    public void A_label_leaves_dark_pixels_inside_its_rectangle_and_nowhere_else()
    {
        var rect = new RectF(100, 1500, 880, 200);
        var shot = Frame(Stage((s, c) => Box(s, c, rect).AddComponent(new UILabel { Text = "HELLO", FontSize = 120, Color = Colour.Black })));
        var (x0, y0, x1, y1) = OnScreen(rect);
        int inside = 0, outside = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var p = shot[x, y];
            // Black sums to 0 and the sky to 590, so a smoothed edge pixel counts as dark only
            // while about a quarter of it or less is sky.
            if (p.R + p.G + p.B > 150) continue;
            if (x >= x0 && x <= x1 && y >= y0 && y <= y1) inside++;
            else outside++;
        }
        Assert.True(inside > 300, $"dark pixels inside the label: {inside}");
        Assert.Equal(0, outside);
        Assert.Equal(Sky, shot[shot.Width / 2, shot.Height - 5]); // and the scene is still under the UI
    }

    [WindowFact]
    public void A_label_wider_than_its_rectangle_is_drawn_smaller_inside_it()
    {
        var rect = new RectF(190, 1500, 700, 200);
        var shot = Frame(Stage((s, c) => Box(s, c, rect).AddComponent(new UILabel { Text = "A CAPTION TOO LONG", FontSize = 160, Color = Colour.Black })));
        var (x0, y0, x1, y1) = OnScreen(rect);
        // The extremes start reversed, so the first dark pixel sets both. With no dark pixel at
        // all, the count check below fails before the span is looked at.
        int inside = 0, outside = 0, left = int.MaxValue, right = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var p = shot[x, y];
            if (p.R + p.G + p.B > 150) continue;
            // One pixel of slack at each side, because text shrunk to the full width may touch
            // edges that OnScreen has cut to whole pixels.
            if (x >= x0 - 1 && x <= x1 + 1 && y >= y0 && y <= y1) inside++;
            else outside++;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        Assert.True(inside > 100, $"dark pixels inside the label: {inside}");
        Assert.Equal(0, outside);
        Assert.True(right - left > (x1 - x0) * 0.8, $"the text spans {right - left} of the box's {x1 - x0} pixels"); // shrunk to fit, not to a speck
    }

    [WindowFact]
    public void A_panel_covers_its_rectangle_and_a_scroll_viewport_clips_what_lies_outside()
    {
        var viewport = new RectF(100, 200, 400, 400);
        var shot = Frame(Stage((s, c) =>
        {
            var view = Box(s, c, viewport);
            // Clipping is set on the parent's rectangle and acts on the child drawn below it.
            view.GetComponent<UIRect>()!.ClipsChildren = true;
            // twice as wide as the viewport: its right half must not show
            Box(s, view, new RectF(0, 0, 800, 400)).AddComponent(new UIImage { Color = PanelColour });
        }));
        var (x0, y0, x1, y1) = OnScreen(viewport);
        Assert.True(IsPanel(shot[(x0 + x1) / 2, (y0 + y1) / 2]), "inside the viewport");
        // On the canvas the panel runs from x 100 to 900 but the viewport ends at 500, so this
        // spot just past the edge would be panel coloured if nothing were clipped.
        Assert.Equal(Sky, shot[x1 + 20, (y0 + y1) / 2]);
    }

    [WindowFact]
    public void A_button_shows_its_pressed_tint_while_held()
    {
        var rect = new RectF(200, 800, 680, 300);
        UIButton? button = null;
        fx.Show(Stage((s, c) =>
        {
            var obj = Box(s, c, rect);
            obj.AddComponent(new UIImage { Color = Colour.White });
            // The tint multiplies the image's colour, so white at half strength comes out near
            // 128, which the range 120 to 135 below allows for rounding.
            button = obj.AddComponent(new UIButton { PressedTint = Colour.FromFloats(0.5f, 0.5f, 0.5f) });
        }));
        var (x0, y0, x1, y1) = OnScreen(rect);
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        fx.Host.RunFrame(1f / 60f);
        // Captured before the pointer is simulated, so this is the untinted colour to compare
        // with.
        var up = fx.Host.RunFrameAndCapture(1f / 60f)[(int)centre.X, (int)centre.Y];
        // The press is not released in this test, so the button is still held when IsPressed is
        // read at the end.
        fx.Host.Input.Simulate(centre, down: true);
        fx.Host.RunFrame(1f / 60f);
        var down = fx.Host.RunFrameAndCapture(1f / 60f)[(int)centre.X, (int)centre.Y];
        Assert.Equal(Colour.White, up);
        Assert.InRange(down.R, 120, 135);
        Assert.True(button!.IsPressed);
    }

    /// <summary>0 frames held is a click quicker than a frame: press and release both before the next frame.</summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void A_click_on_a_button_taps_it_once(int framesHeld)
    {
        var rect = new RectF(300, 900, 480, 200);
        var taps = 0;
        fx.Show(Stage((s, c) =>
        {
            var obj = Box(s, c, rect);
            obj.AddComponent(new UIImage());
            obj.AddComponent<UIButton>().AddSceneHandler(() => taps++);
        }));
        fx.Host.RunFrame(1f / 60f); // lays the canvas out on the window
        var (x0, y0, x1, y1) = OnScreen(rect);
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);

        fx.Host.Input.Simulate(centre, down: true);
        // With 0 frames held this loop does nothing, and both the press and the release wait for
        // the same next frame.
        for (var i = 0; i < framesHeld; i++) fx.Host.RunFrame(1f / 60f);
        fx.Host.Input.Simulate(centre, down: false);
        // More frames than one tap needs, so a click counted a second time would show up as 2.
        for (var i = 0; i < 3; i++) fx.Host.RunFrame(1f / 60f);

        Assert.Equal(1, taps);
    }

    [WindowFact]
    public void A_click_beside_a_button_does_not_tap_it()
    {
        var rect = new RectF(300, 900, 480, 200);
        var taps = 0;
        fx.Show(Stage((s, c) =>
        {
            var obj = Box(s, c, rect);
            obj.AddComponent(new UIImage());
            obj.AddComponent<UIButton>().AddSceneHandler(() => taps++);
        }));
        fx.Host.RunFrame(1f / 60f);
        var (x0, y0, _, y1) = OnScreen(rect);
        // Level with the button's middle but 30 pixels left of its edge, so only the horizontal
        // position can make the click miss.
        var beside = new Vector2(x0 - 30, (y0 + y1) / 2f);
        fx.Host.Input.Simulate(beside, down: true);
        fx.Host.Input.Simulate(beside, down: false);
        for (var i = 0; i < 3; i++) fx.Host.RunFrame(1f / 60f);
        Assert.Equal(0, taps);
    }

    [WindowTheory]
    [InlineData(FillMethod.Horizontal, 0.5f, true, false)]   // left half shown
    [InlineData(FillMethod.Radial360, 0.5f, false, true)]    // from the top, clockwise: the right half
    [InlineData(FillMethod.Radial360, 1f, true, true)]
    [InlineData(FillMethod.Radial360, 0f, false, false)]
    public void A_fill_shows_only_its_part(FillMethod method, float amount, bool leftShown, bool rightShown)
    {
        var rect = new RectF(240, 760, 600, 600);
        // A radial fill starts at origin 2, the top, and a horizontal one at origin 0, the left.
        var shot = Frame(Stage((s, c) => Box(s, c, rect).AddComponent(new UIImage
        {
            Color = PanelColour, FillMethod = method, FillAmount = amount, FillOrigin = method == FillMethod.Radial360 ? 2 : 0,
        })));
        var (x0, y0, x1, y1) = OnScreen(rect);
        var midY = (y0 + y1) / 2;
        var quarter = (x1 - x0) / 4;
        // The probes stand a quarter in from each side at mid height. Seen from the centre and
        // turning clockwise from the top, the right one lies at 90 degrees and the left one at
        // 270, so a radial fill of 0.5, which sweeps 180 degrees, covers only the right one.
        Assert.Equal(leftShown, IsPanel(shot[x0 + quarter, midY]));
        Assert.Equal(rightShown, IsPanel(shot[x1 - quarter, midY]));
    }

    [WindowFact]
    public void Undecodable_image_bytes_show_the_placeholder_where_the_sprite_stands()
    {
        var rect = new RectF(240, 760, 600, 600);
        var shot = Frame(Stage((s, c) =>
        {
            // The bytes begin like a PNG but hold no picture, so the key is known to the library
            // and it is the decoding that fails.
            s.Engine.Services.Get<ImageLibrary>().Set("broken", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            Box(s, c, rect).AddComponent(new UIImage { Sprite = new Sprite("broken") });
        }));
        var (x0, y0, x1, y1) = OnScreen(rect);
        var magenta = 0;
        for (var y = y0 + 2; y < y1 - 2; y++)
        for (var x = x0 + 2; x < x1 - 2; x++)
            if (shot[x, y] is { R: > 200, G: < 60, B: > 200 }) magenta++;
        // A quarter of the box is enough, so the placeholder need not be one solid colour.
        Assert.True(magenta > (x1 - x0) * (y1 - y0) / 4, $"placeholder pixels: {magenta}");
        Assert.True(fx.Host.Textures.TryGet("broken", out var t) && t.IsPlaceholder);
    }

    private static readonly Colour Paint = new(220, 40, 40);

    /// <summary>
    /// Strict enough to leave out the sky, whose red is exactly 150, and the black outline.
    /// </summary>
    private static bool IsPaint(Colour p) => p.R > 150 && p.G < 110 && p.B < 110;

    /// <summary>The paint lit or in shade.</summary>
    private static bool IsLitPaint(Colour p) => p.R > 60 && p.R > 2 * p.G && p.R > 2 * p.B;

    [WindowTheory]
    [InlineData(ImageShape.Ellipse)]
    [InlineData(ImageShape.HeartCurve)]
    [InlineData(ImageShape.RingedDisc)]
    [InlineData(ImageShape.ArrowUp)]
    [InlineData(ImageShape.TieredCone)]
    [InlineData(ImageShape.Check)]
    [InlineData(ImageShape.Cross)]
    [InlineData(ImageShape.TriangleLeft)]
    [InlineData(ImageShape.TriangleRight)]
    public void An_icon_paints_its_shape_inside_its_rectangle_leaving_the_corners_and_the_rest_of_the_screen(ImageShape shape)
    {
        var rect = new RectF(340, 760, 400, 400);
        var shot = Frame(Stage((s, c) => Box(s, c, rect).AddComponent(new UIImage { Shape = shape, Paint = Paint, OutlineWidth = 6f, OutlineColour = Colour.Black })));
        var (x0, y0, x1, y1) = OnScreen(rect);
        int inside = 0, outside = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            if (!IsPaint(shot[x, y])) continue;
            // Two pixels of slack on each side for smoothed edges; paint any further out counts as
            // a stray.
            if (x >= x0 - 2 && x <= x1 + 2 && y >= y0 - 2 && y <= y1 + 2) inside++;
            else outside++;
        }
        var area = (x1 - x0) * (y1 - y0);
        // The floor is low because one bound has to serve all nine shapes, thin ones included.
        Assert.True(inside > area / 8, $"painted pixels: {inside} of {area}");
        Assert.Equal(0, outside);
        // An icon, not a rectangle: its box's corners stay sky.
        foreach (var (x, y) in new[] { (x0 + 2, y0 + 2), (x1 - 2, y0 + 2), (x0 + 2, y1 - 2), (x1 - 2, y1 - 2) })
            Assert.Equal(Sky, shot[x, y]);
    }

    [WindowFact]
    public void An_icons_colour_tints_its_paint_as_it_tints_a_sprite()
    {
        SceneObject? obj = null;
        var rect = new RectF(340, 760, 400, 400);
        // This run only builds the empty box and hands its object out through obj; the picture it
        // returns is replaced below.
        var bright = Frame(Stage((s, c) => obj = Box(s, c, rect)));
        // Added while the scene is already running, so a further frame is run before the next
        // capture.
        var heart = obj!.AddComponent(new UIImage { Shape = ImageShape.HeartCurve, Paint = Paint });
        var (x0, y0, x1, y1) = OnScreen(rect);
        var centre = ((x0 + x1) / 2, (y0 + y1) / 2);
        fx.Host.RunFrame(1f / 60f);
        bright = fx.Host.RunFrameAndCapture(1f / 60f);
        heart.Color = Colour.FromFloats(0.5f, 0.5f, 0.5f);
        fx.Host.RunFrame(1f / 60f);
        var dim = fx.Host.RunFrameAndCapture(1f / 60f);

        Assert.Equal(Paint, bright[centre.Item1, centre.Item2]);
        var d = dim[centre.Item1, centre.Item2];
        // The paint (220, 40, 40) at half strength is about (110, 20, 20).
        Assert.InRange(d.R, 100, 120); // half of the paint's red
        Assert.True(d.G < 30 && d.B < 30);
    }

    [WindowFact]
    public void A_model_view_pictures_its_hidden_model_inside_its_rectangle_wherever_the_model_stands()
    {
        var rect = new RectF(290, 710, 500, 500);
        SceneObject? model = null;
        var shot = Frame(Stage((s, c) =>
        {
            var box = Box(s, c, rect);
            // Far off and hidden: the world does not draw it, the picture still does.
            model = s.CreateObject("model");
            model.Transform.Position = new Vector3(500f, -300f, 40f);
            var part = s.CreateObject("part", model);
            part.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, Colour = Paint, LocalScale = new Vector3(2f, 1f, 1f) });
            // With the model inactive, any paint on the screen must come from the model view.
            model.SetActive(false);
            box.AddComponent(new UIModelView { Model = model });
        }));
        var (x0, y0, x1, y1) = OnScreen(rect);
        int inside = 0, outside = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            // Shading scales the channels together, so the test is a ratio: paint at 40 % is (88,
            // 16, 16), which passes here but would fail IsPaint.
            if (!IsLitPaint(shot[x, y])) continue;
            if (x >= x0 && x <= x1 && y >= y0 && y <= y1) inside++;
            else outside++;
        }
        var area = (x1 - x0) * (y1 - y0);
        Assert.True(inside > area / 4, $"model pixels in the picture: {inside} of {area}"); // framed to fill it
        Assert.Equal(0, outside);
        Assert.Equal(Sky, shot[x0 + 2, y0 + 2]); // the picture's own background is clear
    }

    public void Dispose()
    {
        // A simulated pointer left in the shared host would carry over into the next test.
        fx.Host.Input.EndSimulation();
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
