using Featherdrop.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Text;

/// <summary>
/// The font text is drawn with: the bundled Inter, else a system DejaVu Sans, else raylib's
/// built-in bitmap font. Glyphs are rasterised once at a large size and mipmapped, so text
/// stays crisp from small labels up to titles. Needs an open window.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    private const int DefaultGlyphSize = 96;

    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
    ];

    private readonly bool _owned;

    private FontLibrary(Font font, string source, bool owned)
    {
        Font = font;
        Source = source;
        _owned = owned;
    }

    public Font Font { get; }

    /// <summary>Where the font came from, for the log: "Inter (bundled)", a file path, or "raylib default".</summary>
    public string Source { get; }

    public bool IsBitmapFallback => !_owned;

    public static FontLibrary Load(Log log, int glyphSize = DefaultGlyphSize)
    {
        var bundled = BundledFont.TryRead();
        if (bundled is not null && TryLoad(bundled, glyphSize, out var inter)) return new FontLibrary(inter, "Inter (bundled)", true);
        log.Warning("The bundled font couldn't be read, so a system font is used.");

        foreach (var path in SystemFonts)
        {
            // Only a real font file is handed over: bad bytes can crash the native loader.
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (BundledFont.LooksLikeTrueType(bytes) && TryLoad(bytes, glyphSize, out var system)) return new FontLibrary(system, path, true);
        }
        log.Warning("No system font was found, so text uses the built-in bitmap font.");
        return new FontLibrary(GetFontDefault(), "raylib default", false);
    }

    private static bool TryLoad(byte[] ttf, int glyphSize, out Font font)
    {
        var codepoints = Codepoints();
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
        fixed (byte* ext = ".ttf\0"u8)
            font = LoadFontFromMemory((sbyte*)ext, data, ttf.Length, glyphSize, cps, codepoints.Length);
        }
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id) return false;
        var texture = font.Texture;
        GenTextureMipmaps(&texture);
        font.Texture = texture;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, plus the typographic marks the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) UnloadFont(Font);
    }
}
