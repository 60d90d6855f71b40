/*
 * Lays out a fixed set of boxes, pictures and text labels once from the figures in the work, then
 * draws that same set each time it is asked. The constructor does the sizing, the text encoding
 * and the loading of font and texture, so it needs raylib's window already open. Drawing only
 * walks the prepared arrays, in the order rectangles, pictures, text, so later kinds cover earlier
 * ones. Disposal must come while the window's graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.BareLoop;

/// <summary>
/// The interface's workload with raylib's plain calls: rectangles (some translucent) and pictures
/// of the given areas, then labels of ten glyphs each at the given size, as many glyphs as asked.
/// </summary>
internal sealed unsafe class Interface : IDisposable
{
    private const int GlyphsPerLabel = 10;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly BareWork _work;
    private readonly Rectangle[] _rects;
    private readonly Rectangle[] _images;
    private readonly byte[][] _labels;
    private readonly Vector2[] _at;
    private readonly Font _font;
    /// <summary>
    /// True only when the font was loaded here; raylib's default font belongs to raylib and must
    /// not be unloaded by this class.
    /// </summary>
    private readonly bool _ownFont;
    private readonly Texture2D _picture;

    public Interface(BareWork work, int width, int height)
    {
        _work = work;
        _rects = Layout(work.Rects, work.RectArea, width, height, 0);
        _images = Layout(work.Images, work.ImageArea, width, height, 7);
        // Rounds up, so 23 glyphs give three labels of 10, 10 and 3.
        var labels = (work.Glyphs + GlyphsPerLabel - 1) / GlyphsPerLabel;
        _labels = new byte[labels][];
        _at = new Vector2[labels];
        var line = work.GlyphPixels * 1.3f;
        for (var i = 0; i < labels; i++)
        {
            var glyphs = Math.Min(GlyphsPerLabel, work.Glyphs - i * GlyphsPerLabel);
            // The closing zero byte is needed because raylib reads the text as a C string.
            _labels[i] = System.Text.Encoding.ASCII.GetBytes("SCORE12345"[..glyphs] + "\0");
            var rows = Math.Max(1, (int)((height - 40) / line));
            // Labels fill a column downwards, then the next of three; with 21 rows, label 63 lands
            // on label 0's place again.
            _at[i] = new Vector2(16 + i / rows % 3 * (width / 3f), 20 + i % rows * line);
        }
        if (File.Exists(FontPath))
        {
            var bytes = File.ReadAllBytes(FontPath);
            fixed (byte* data = bytes)
            fixed (byte* ext = ".ttf\0"u8)
                _font = LoadFontFromMemory((sbyte*)ext, data, bytes.Length, (int)MathF.Ceiling(work.GlyphPixels), null, 0);
            SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else _font = GetFontDefault();
        var image = GenImageGradientRadial(64, 64, 0.3f, Color.White, Color.Blank);
        _picture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_picture, TextureFilter.Bilinear);
    }

    public void Draw()
    {
        for (var i = 0; i < _rects.Length; i++)
            DrawRectangleRec(_rects[i], i < _work.TranslucentRects ? new Color(20, 24, 40, 160) : new Color(250, 236, 200, 255));
        var source = new Rectangle(0, 0, _picture.Width, _picture.Height);
        for (var i = 0; i < _images.Length; i++)
            DrawTexturePro(_picture, source, _images[i], Vector2.Zero, 0f, Color.White);
        for (var i = 0; i < _labels.Length; i++)
            fixed (byte* t = _labels[i])
                DrawTextEx(_font, (sbyte*)t, _at[i], _work.GlyphPixels, 0f, Color.White);
    }

    /// <summary><paramref name="count"/> boxes sharing <paramref name="area"/> pixels, each about four times as wide as tall, down the screen.</summary>
    private static Rectangle[] Layout(int count, int area, int width, int height, int shift)
    {
        var boxes = new Rectangle[count];
        if (count == 0) return boxes;
        var each = Math.Max(1f, (float)area / count);
        // From w = 4h and w * h = each: 40000 pixels over 4 boxes give 10000 each, so 200 by 50.
        // The height is then taken from the clamped width, which keeps the area until a height
        // limit is met.
        var w = Math.Clamp(MathF.Sqrt(each * 4f), 4f, width);
        var h = Math.Clamp(each / w, 1f, height);
        for (var i = 0; i < count; i++)
        {
            var k = i + shift;
            // The remainders scatter boxes repeatably and keep them inside the window; places
            // recur after 187 boxes (11 * 17).
            var x = (k * 97 % 11) / 11f * Math.Max(0f, width - w);
            var y = (k * 53 % 17) / 17f * Math.Max(0f, height - h);
            boxes[i] = new Rectangle(x, y, w, h);
        }
        return boxes;
    }

    public void Dispose()
    {
        if (_ownFont) UnloadFont(_font);
        UnloadTexture(_picture);
    }
}
