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
        if (Fonts.HasOutlines && !text.Contains('\n')) return new Vector2(Advance(text) * size / Fonts.Font.BaseSize, size);
        fixed (byte* p = Encode(text)) return MeasureTextEx(Fonts.Font, (sbyte*)p, size, size * LetterSpacing);
    }

    /// <summary>Draws <paramref name="text"/> with its <paramref name="align"/> point at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float size, Colour colour, TextAlign align = TextAlign.TopLeft) =>
        DrawText(text.AsSpan(), position, size, colour, align);

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Colour colour, TextAlign align = TextAlign.TopLeft)
    {
        if (text.IsEmpty || !(size > 0f)) return;
        position = Place(text, position, size, align);
        if (Fonts.HasOutlines) DrawRun(text, position, size, colour.ToRaylib(), outline: false);
        else DrawWithRaylib(text, position, size, colour);
    }

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="fill"/> inside an outline of
    /// <paramref name="outline"/> 6 % of the size thick: the outline copies of the glyphs, then
    /// the glyphs, two quads a glyph in one batch.
    /// </summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 position, float size, Colour fill, Colour outline, TextAlign align = TextAlign.TopLeft)
    {
        if (text.IsEmpty || !(size > 0f)) return;
        position = Place(text, position, size, align);
        if (Fonts.HasOutlines)
        {
            DrawRun(text, position, size, outline.ToRaylib(), outline: true);
            DrawRun(text, position, size, fill.ToRaylib(), outline: false);
            return;
        }
        // The bitmap font has no outline copies: eight shifted copies under the text.
        var offset = MathF.Max(1f, MathF.Round(size * GlyphAtlas.OutlineShare));
        for (var dx = -1; dx <= 1; dx++)
        for (var dy = -1; dy <= 1; dy++)
            if (dx != 0 || dy != 0) DrawWithRaylib(text, position + new Vector2(dx * offset, dy * offset), size, outline);
        DrawWithRaylib(text, position, size, fill);
    }

    /// <summary>The top-left corner for <paramref name="align"/>, on whole pixels: glyph edges then don't smear across two columns.</summary>
    private Vector2 Place(ReadOnlySpan<char> text, Vector2 position, float size, TextAlign align)
    {
        if (align != TextAlign.TopLeft) position -= AlignOffset(align, MeasureText(text, size));
        return new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
    }

    private void DrawWithRaylib(ReadOnlySpan<char> text, Vector2 position, float size, Colour colour)
    {
        fixed (byte* p = Encode(text)) DrawTextEx(Fonts.Font, (sbyte*)p, position, size, size * LetterSpacing, colour.ToRaylib());
        GlyphQuads += Quads(text);
    }

    /// <summary>The glyphs (or their outline copies) as raylib lays them out: same advances, same padding round each quad.</summary>
    private void DrawRun(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color tint, bool outline)
    {
        var font = Fonts.Font;
        var scale = size / font.BaseSize;
        var pad = (float)font.GlyphPadding;
        var grow = outline ? Fonts.OutlineMargin : 0;
        float x = 0f, y = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            if (codepoint == '\n')
            {
                y += size + LineSpacing;
                x = 0f;
                continue;
            }
            var index = Fonts.GlyphIndex(codepoint);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var source = outline ? Fonts.OutlineRec(index) : rec;
                var edge = pad + grow;
                DrawTexturePro(font.Texture,
                    new Raylib_cs.Rectangle(source.X - pad, source.Y - pad, source.Width + 2f * pad, source.Height + 2f * pad),
                    new Raylib_cs.Rectangle(position.X + x + (glyph.OffsetX - edge) * scale, position.Y + y + (glyph.OffsetY - edge) * scale,
                        (source.Width + 2f * pad) * scale, (source.Height + 2f * pad) * scale),
                    Vector2.Zero, 0f, tint);
                GlyphQuads++;
            }
            x += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
    }

    /// <summary>One line's width at the font's own size, as raylib measures it (its lookup scans every glyph for each letter).</summary>
    private float Advance(ReadOnlySpan<char> text)
    {
        var font = Fonts.Font;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            var index = Fonts.GlyphIndex(codepoint);
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        }
        return width;
    }

    /// <summary>raylib's gap between lines of one string, in pixels.</summary>
    private const float LineSpacing = 2f;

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
