using System.Numerics;
using System.Text;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Raylib.Rendering;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Text;

/// <summary>
/// Draws and measures text in screen pixels. Strings are encoded into one reused UTF-8
/// buffer, so drawing allocates nothing (raylib-cs's string overloads allocate per call).
/// </summary>
public sealed unsafe class TextRenderer
{
    private byte[] _utf8 = new byte[256];

    public TextRenderer(FontLibrary fonts) => Fonts = fonts;

    public FontLibrary Fonts { get; }

    /// <summary>Glyph quads drawn since the count was last set to 0 (the window host does so each frame).</summary>
    public int GlyphQuads { get; set; }

    /// <summary>Extra space between letters, as a share of the size (the bitmap font needs some).</summary>
    private float LetterSpacing => Fonts.IsBitmapFallback ? 0.1f : 0f;

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 MeasureText(string text, float size) => MeasureText(text.AsSpan(), size);

    /// <summary>Width and height of one run of text (a line of a label, say) at <paramref name="size"/> pixels.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || !(size > 0f)) return Vector2.Zero;
        fixed (byte* p = Encode(text)) return MeasureTextEx(Fonts.Font, (sbyte*)p, size, size * LetterSpacing);
    }

    /// <summary>Draws <paramref name="text"/> with its <paramref name="align"/> point at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float size, Colour colour, TextAlign align = TextAlign.TopLeft) =>
        DrawText(text.AsSpan(), position, size, colour, align);

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Colour colour, TextAlign align = TextAlign.TopLeft)
    {
        if (text.IsEmpty || !(size > 0f)) return;
        var buffer = Encode(text);
        fixed (byte* p = buffer)
        {
            var spacing = size * LetterSpacing;
            if (align != TextAlign.TopLeft)
            {
                var box = MeasureTextEx(Fonts.Font, (sbyte*)p, size, spacing);
                position -= AlignOffset(align, box);
            }
            // whole pixels keep glyph edges from smearing across two columns
            position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
            DrawTextEx(Fonts.Font, (sbyte*)p, position, size, spacing, colour.ToRaylib());
            GlyphQuads += Quads(text);
        }
    }

    /// <summary>What raylib draws a quad for: every character but blanks and line breaks.</summary>
    private static int Quads(ReadOnlySpan<char> text)
    {
        var n = 0;
        foreach (var c in text)
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r' && !char.IsLowSurrogate(c)) n++;
        return n;
    }

    internal static Vector2 AlignOffset(TextAlign align, Vector2 box)
    {
        var x = (int)align % 3 * 0.5f;
        var y = (int)align / 3 * 0.5f;
        return new Vector2(box.X * x, box.Y * y);
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }
}
