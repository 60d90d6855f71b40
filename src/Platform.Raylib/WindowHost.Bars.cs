using Featherdrop.Platform.Raylib.Rendering;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// The letterbox bars beside (or above and below) the 9:16 picture: the scene's own sky, its
/// main camera's background, a shade darker and deepening downwards, with a soft shadow along
/// the picture's edges, so a wide window reads as the game's world rather than a black frame.
/// </summary>
public sealed partial class WindowHost
{
    private const float BarTopShade = 0.82f;
    private const float BarBottomShade = 0.62f;
    private const int EdgeShadowPixels = 28;
    private const byte EdgeShadowAlpha = 70;

    /// <summary>The colour the bars start from: the drawn scene's sky, black with no scene.</summary>
    private Colour BarSky(bool hasScene) => hasScene && _list.Camera is { } camera ? camera.Background with { A = 255 } : Colour.Black;

    /// <summary>Fills the window outside <paramref name="area"/> (between BeginDrawing and the picture).</summary>
    private static void DrawBars(Rectangle area, Colour sky)
    {
        int width = GetRenderWidth(), height = GetRenderHeight();
        ClearBackground(Shade(sky, BarTopShade));
        DrawRectangleGradientV(0, 0, width, height, Shade(sky, BarTopShade), Shade(sky, BarBottomShade));
        var clear = new Color(0, 0, 0, 0);
        var dark = new Color(0, 0, 0, (int)EdgeShadowAlpha);
        int x = (int)area.X, y = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
        if (x > 0)
        {
            DrawRectangleGradientH(x - EdgeShadowPixels, y, EdgeShadowPixels, h, clear, dark);
            DrawRectangleGradientH(x + w, y, EdgeShadowPixels, h, dark, clear);
        }
        if (y > 0)
        {
            DrawRectangleGradientV(x, y - EdgeShadowPixels, w, EdgeShadowPixels, clear, dark);
            DrawRectangleGradientV(x, y + h, w, EdgeShadowPixels, dark, clear);
        }
    }

    private static Color Shade(Colour c, float f) => new((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), 255);
}
