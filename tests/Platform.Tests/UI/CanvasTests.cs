/*
 * Checks how a Canvas fits its 1080 × 1920 unit picture into a window and converts points and
 * rectangles between the two. SetScreenSize comes first, since the scale factor and screen
 * rectangle follow from it. Screen y runs down from the top, while canvas y runs up from the
 * bottom. The last test sets the size through the UI system instead, which passes it on to its
 * canvases.
 */
using System.Numerics;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class CanvasTests
{
    // The portrait picture keeps its shape: it fits the window and is centred, bars fill the rest.
    [Theory]
    [InlineData(1080, 1920, 1.0, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(1920, 1080, 0.5625, 656.25, 0)] // landscape desktop: pillarbox
    [InlineData(720, 1600, 0.6666667, 0, 160)]  // tall phone: letterbox
    [InlineData(2160, 1920, 1.0, 540, 0)]
    public void The_picture_fits_the_window_and_is_centred(float w, float h, float scale, float offsetX, float offsetY)
    {
        var canvas = new Canvas();
        // The scale is the smaller of w / 1080 and h / 1920, and the spare length is split in two.
        // For 720 × 1600 that is 0.667, not 0.833, so the picture is 1280 high and starts at (1600
        // − 1280) / 2 = 160.
        canvas.SetScreenSize(w, h);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(offsetX, canvas.ScreenRect.X, 2);
        Assert.Equal(offsetY, canvas.ScreenRect.Y, 2);
        Assert.Equal(1080 * scale, canvas.ScreenRect.Width, 2);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(720, 1600)]
    public void Screen_and_canvas_points_convert_both_ways_with_y_flipped(float w, float h)
    {
        var canvas = new Canvas();
        canvas.SetScreenSize(w, h);

        var topLeft = canvas.ScreenToCanvas(canvas.ScreenRect.Min);
        var centre = canvas.ScreenToCanvas(new Vector2(w / 2, h / 2));

        Assert.Equal(new Vector2(0, 1920), Round(topLeft));
        Assert.Equal(new Vector2(540, 960), Round(centre));
        Assert.Equal(Round(new Vector2(123, 456)), Round(canvas.ScreenToCanvas(canvas.CanvasToScreen(new Vector2(123, 456)))));
    }

    [Fact]
    public void A_canvas_rectangle_maps_to_the_screen_with_its_top_left_corner()
    {
        var canvas = new Canvas();
        canvas.SetScreenSize(540, 960);

        // The box's top edge is at 1720 + 200 = 1920, the canvas top, so it lands on screen y 0;
        // the scale of 0.5 halves its sides.
        var screen = canvas.CanvasToScreen(new RectF(0, 1720, 200, 200)); // top-left 200-unit box

        Assert.Equal(new RectF(0, 0, 100, 100), screen);
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_fit()
    {
        var canvas = new Canvas();
        canvas.SetScreenSize(540, 960);
        // Fitting to a zero size would give a scale of 0, so this call must change nothing.
        canvas.SetScreenSize(0, 0);
        Assert.Equal(0.5f, canvas.ScaleFactor);
    }

    [Fact]
    public void Canvases_of_a_scene_follow_the_screen_size_given_to_the_system()
    {
        using var ui = new UITestScene();
        ui.UI.SetScreenSize(1920, 1080);
        // Added after the size was set, so the system has to remember the size for new canvases.
        var late = ui.AddCanvas("late", 1).GetComponent<Canvas>()!;

        Assert.Equal(0.5625f, ui.CanvasObject.GetComponent<Canvas>()!.ScaleFactor);
        Assert.Equal(0.5625f, late.ScaleFactor);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
