using System.Runtime.InteropServices;
using Featherdrop.Platform.Files;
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

    /// <summary>DejaVu Sans is under 1 MB; a pipe or an endless device in a font's place stops here.</summary>
    private const int MaxFontBytes = 32 * 1024 * 1024;

    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
    ];

    private readonly bool _owned;

    private readonly short[] _index = [];
    private readonly int _fallback;

    private FontLibrary(Font font, string source, bool owned)
    {
        Font = font;
        Source = source;
        _owned = owned;
        if (!owned) return;
        _index = new short[IndexedCodepoints];
        Array.Fill(_index, (short)-1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var c = font.Glyphs[i].Value;
            if (c is >= 0 and < IndexedCodepoints) _index[c] = (short)i;
        }
        _fallback = _index['?'] >= 0 ? _index['?'] : 0;
    }

    /// <summary>Codepoints looked up in a table; the rasterised set stops well below.</summary>
    private const int IndexedCodepoints = 0x2200;

    public Font Font { get; }

    /// <summary>True when the atlas holds an outline copy of every glyph and a white block (not the bitmap fallback).</summary>
    internal bool HasOutlines => _owned;

    /// <summary>How far outline copies reach past their glyphs, in atlas texels.</summary>
    internal int OutlineMargin => GlyphAtlas.OutlineMargin(Font.BaseSize);

    /// <summary>The glyph drawn for <paramref name="codepoint"/>: its own, or the question mark's when the font has none.</summary>
    internal int GlyphIndex(int codepoint)
    {
        if (!_owned) return GetGlyphIndex(Font, codepoint);
        if ((uint)codepoint < IndexedCodepoints && _index[codepoint] >= 0) return _index[codepoint];
        return _fallback;
    }

    /// <summary>True when the font has a glyph of its own for <paramref name="codepoint"/> (others are drawn as a question mark).</summary>
    public bool HasGlyph(int codepoint) => _owned
        ? (uint)codepoint < IndexedCodepoints && _index[codepoint] >= 0
        : GetGlyphIndex(Font, codepoint) is var i && Font.Glyphs[i].Value == codepoint;

    /// <summary>The atlas rectangle of glyph <paramref name="index"/>'s outline copy.</summary>
    internal Rectangle OutlineRec(int index) => Font.Recs[Font.GlyphCount + index];

    /// <summary>Where the font came from, for the log: "Inter (bundled)", a file path, or "raylib default".</summary>
    public string Source { get; }

    public bool IsBitmapFallback => !_owned;

    /// <summary>Loads the font now; needs an open window.</summary>
    public static FontLibrary Load(Log log, int glyphSize = DefaultGlyphSize) => Load(log, StartRasterising(glyphSize));

    /// <summary>
    /// Rasterises the glyphs and packs them into one picture on worker threads: no window is
    /// needed for that, so it runs while the window opens. <see cref="Load(Log, Rasterising)"/>
    /// then only uploads the picture.
    /// </summary>
    internal static Rasterising StartRasterising(int glyphSize = DefaultGlyphSize) => new(Task.Run(() => Rasterise(glyphSize)));

    /// <summary>Turns glyphs rasterised by <see cref="StartRasterising"/> into the font (waiting for them if need be); needs an open window.</summary>
    internal static FontLibrary Load(Log log, Rasterising rasterising)
    {
        var glyphs = rasterising.Work.GetAwaiter().GetResult();
        if (glyphs is not null && glyphs.BundledFailed) log.Warning("The bundled font couldn't be read, so a system font is used.");
        if (glyphs is not null && TryUpload(glyphs, out var font)) return new FontLibrary(font, glyphs.Source, true);
        if (glyphs is null) log.Warning("The bundled font couldn't be read, so a system font is used.");
        log.Warning("No system font was found, so text uses the built-in bitmap font.");
        return new FontLibrary(GetFontDefault(), "raylib default", false);
    }

    private static Glyphs? Rasterise(int glyphSize)
    {
        var bundled = BundledFont.TryRead();
        if (bundled is not null && Glyphs.TryMake(bundled, glyphSize, Codepoints(), "Inter (bundled)") is { } inter) return inter;
        foreach (var path in SystemFonts)
        {
            // Only a real font file is handed over: bad bytes can crash the native loader.
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try
            {
                if (!RegularFile.TryReadAll(path, MaxFontBytes, out bytes)) continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (BundledFont.LooksLikeTrueType(bytes) && Glyphs.TryMake(bytes, glyphSize, Codepoints(), path) is { } system)
            {
                system.BundledFailed = true;
                return system;
            }
        }
        return null;
    }

    private static bool TryUpload(Glyphs glyphs, out Font font)
    {
        // One channel, read as white with the coverage in alpha: half the texture grey-alpha would take.
        var swizzle = TexParameteriv();
        if (swizzle == null) ToGreyAlpha(ref glyphs.Atlas);
        var texture = LoadTextureFromImage(glyphs.Atlas);
        UnloadImage(glyphs.Atlas);
        glyphs.Atlas = default;
        if (texture.Id != 0 && swizzle != null)
        {
            var mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(texture.Id);
            swizzle(GlTexture2D, GlTextureSwizzleRgba, mask);
            Rlgl.DisableTexture();
        }
        // Text is drawn from the atlas alone; raylib's per-glyph copies would only hold memory.
        for (var i = 0; i < glyphs.Count; i++)
        {
            UnloadImage(glyphs.Info[i].Image);
            glyphs.Info[i].Image = default;
        }
        font = new Font
        {
            BaseSize = glyphs.Size,
            GlyphCount = glyphs.Count,
            GlyphPadding = Glyphs.Padding,
            Texture = texture,
            Recs = glyphs.Recs,
            Glyphs = glyphs.Info,
        };
        if (texture.Id == 0)
        {
            UnloadFont(font);
            return false;
        }
        font.Texture = texture;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> TexParameteriv()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var f))
                return (delegate* unmanaged<int, int, int*, void>)f;
        return null;
    }

    /// <summary>Where no texture swizzle can be set: white texels with the coverage in alpha, every mipmap level.</summary>
    private static void ToGreyAlpha(ref Image atlas)
    {
        long bytes = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < atlas.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h;
        var source = (byte*)atlas.Data;
        var data = (byte*)MemAlloc((uint)(bytes * 2));
        for (long p = 0; p < bytes; p++)
        {
            data[p * 2] = 255;
            data[p * 2 + 1] = source[p];
        }
        MemFree(source);
        atlas.Data = data;
        atlas.Format = PixelFormat.UncompressedGrayAlpha;
    }

    /// <summary>The font being rasterised off the main thread.</summary>
    internal sealed class Rasterising(Task<Glyphs?> work)
    {
        internal Task<Glyphs?> Work { get; } = work;

        /// <summary>Lets the glyphs go when no window opened to take them.</summary>
        public void Discard()
        {
            if (Work.GetAwaiter().GetResult() is not { } g) return;
            UnloadImage(g.Atlas);
            UnloadFontData(g.Info, g.Count);
            MemFree(g.Recs);
        }
    }

    /// <summary>Rasterised glyphs packed into one picture, not yet uploaded.</summary>
    internal sealed class Glyphs
    {
        public const int Padding = 4;

        public GlyphInfo* Info;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public int Size;
        public string Source = "";
        public bool BundledFailed;

        /// <summary>Rasterises <paramref name="codepoints"/> in a few slices at once, then packs them.</summary>
        public static Glyphs? TryMake(byte[] ttf, int size, int[] codepoints, string source)
        {
            var slices = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            var per = (codepoints.Length + slices - 1) / slices;
            var parts = new nint[slices];
            fixed (byte* data = ttf)
            {
                var bytes = (nint)data;
                Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = slices }, k =>
                {
                    var from = k * per;
                    var count = Math.Min(per, codepoints.Length - from);
                    if (count <= 0) return;
                    fixed (int* cps = &codepoints[from])
                        parts[k] = (nint)LoadFontData((byte*)bytes, ttf.Length, size, cps, count, FontType.Default);
                });
            }
            var info = (GlyphInfo*)MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
            var ok = true;
            for (var k = 0; k < slices; k++)
            {
                var from = k * per;
                var count = Math.Min(per, codepoints.Length - from);
                if (count <= 0) continue;
                if (parts[k] == 0) { ok = false; continue; }
                Buffer.MemoryCopy((void*)parts[k], info + from, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
                MemFree((void*)parts[k]);
            }
            if (!ok)
            {
                for (var k = 0; k < slices; k++)
                    if (parts[k] == 0) for (var i = k * per; i < Math.Min(codepoints.Length, (k + 1) * per); i++) info[i] = default;
                UnloadFontData(info, codepoints.Length);
                return null;
            }
            var atlas = GlyphAtlas.Build(info, codepoints.Length, size, Padding, slices, out var recs);
            // The mipmaps too, here: a software renderer would make them on the main thread, slowly.
            ImageMipmaps(&atlas);
            return new Glyphs { Info = info, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = size, Source = source };
        }
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, plus the typographic marks the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>
    /// raylib's own shapes (rectangles, rounded panels, triangles) are drawn from the atlas's
    /// white block from now on, so they join the text's batch instead of switching textures.
    /// </summary>
    internal void LendToShapes()
    {
        if (_owned) SetShapesTexture(Font.Texture, GlyphAtlas.WhiteSource);
    }

    public void Dispose()
    {
        if (!_owned) return;
        if (GetShapesTexture().Id == Font.Texture.Id) SetShapesTexture(default, default); // back to raylib's own white texel
        UnloadFont(Font);
    }
}
