using System.Globalization;

namespace Featherdrop.BareLoop;

/// <summary>
/// The work of one frame, in figures: what the game's window drew at a quality index, and what the
/// bare program is told to draw the plain raylib way. Written as "key=value" words, the same on a
/// command line and in the game's FIGURES line. This file is compiled into the benchmark too.
/// </summary>
public sealed record BareWork
{
    /// <summary>Draw calls and triangles of the lit pass (the ground is one of the draws).</summary>
    public int Draws { get; init; } = 90;
    public int Triangles { get; init; } = 8800;

    /// <summary>Draw calls and triangles of the shadow pass; none without shadows.</summary>
    public int ShadowDraws { get; init; }
    public int ShadowTriangles { get; init; }

    /// <summary>Side of the shadow map in texels, 0 without shadows; lookups a lit pixel (1, 4 or 9).</summary>
    public int ShadowMap { get; init; }
    public int ShadowTaps { get; init; } = 1;

    /// <summary>Light worked out per pixel; otherwise per vertex.</summary>
    public bool PixelLit { get; init; }

    /// <summary>The 3D picture's size against the window's (0.25 to 1) and its supersampling (1 or 2).</summary>
    public float Scale { get; init; } = 1f;
    public int Supersampling { get; init; } = 1;

    /// <summary>An edge-smoothing pass over the 3D picture as it is copied into the window.</summary>
    public bool EdgeSmoothing { get; init; }

    /// <summary>Glyph quads of the interface a frame and their mean size in pixels.</summary>
    public int Glyphs { get; init; }
    public float GlyphPixels { get; init; } = 24f;

    /// <summary>Plain rectangles of the interface, their whole area in pixels, and how many are translucent.</summary>
    public int Rects { get; init; }
    public int RectArea { get; init; }
    public int TranslucentRects { get; init; }

    /// <summary>Pictures (textured quads) of the interface and their whole area in pixels.</summary>
    public int Images { get; init; }
    public int ImageArea { get; init; }

    public bool Shadows => ShadowMap > 0 && ShadowDraws > 0;

    /// <summary>Width and height of the 3D picture in a window of the given size.</summary>
    public (int Width, int Height) Picture(int windowWidth, int windowHeight) =>
        ((int)MathF.Round(windowWidth * Scale * Supersampling), (int)MathF.Round(windowHeight * Scale * Supersampling));

    public string[] ToArgs() =>
    [
        $"draws={Draws}", $"tris={Triangles}", $"shadowdraws={ShadowDraws}", $"shadowtris={ShadowTriangles}",
        $"map={ShadowMap}", $"taps={ShadowTaps}", $"light={(PixelLit ? "pixel" : "vertex")}",
        $"scale={Scale.ToString("R", CultureInfo.InvariantCulture)}", $"super={Supersampling}", $"smooth={(EdgeSmoothing ? 1 : 0)}",
        $"glyphs={Glyphs}", $"glyphpx={GlyphPixels.ToString("R", CultureInfo.InvariantCulture)}",
        $"rects={Rects}", $"rectarea={RectArea}", $"translucent={TranslucentRects}", $"images={Images}", $"imagearea={ImageArea}",
    ];

    public override string ToString() => string.Join(' ', ToArgs());

    /// <summary>Reads "key=value" words; other words are left in <paramref name="rest"/>. Null and a one-line reason on a bad one.</summary>
    public static BareWork? Parse(IEnumerable<string> words, out string? error, List<string>? rest = null)
    {
        var w = new BareWork();
        error = null;
        foreach (var word in words)
        {
            var eq = word.IndexOf('=');
            var key = eq < 0 ? word : word[..eq];
            var value = eq < 0 ? "" : word[(eq + 1)..];
            var known = true;
            var ok = key switch
            {
                "draws" => Int(value, 1, out var v) && Set(ref w, w with { Draws = v }),
                "tris" => Int(value, 0, out var v) && Set(ref w, w with { Triangles = v }),
                "shadowdraws" => Int(value, 0, out var v) && Set(ref w, w with { ShadowDraws = v }),
                "shadowtris" => Int(value, 0, out var v) && Set(ref w, w with { ShadowTriangles = v }),
                "map" => Int(value, 0, out var v) && v <= 8192 && Set(ref w, w with { ShadowMap = v }),
                "taps" => Int(value, 1, out var v) && v is 1 or 4 or 9 && Set(ref w, w with { ShadowTaps = v }),
                "light" => value is "pixel" or "vertex" && Set(ref w, w with { PixelLit = value == "pixel" }),
                "scale" => Float(value, out var f) && f is >= 0.25f and <= 1f && Set(ref w, w with { Scale = f }),
                "super" => Int(value, 1, out var v) && v <= 2 && Set(ref w, w with { Supersampling = v }),
                "smooth" => value is "0" or "1" && Set(ref w, w with { EdgeSmoothing = value == "1" }),
                "glyphs" => Int(value, 0, out var v) && Set(ref w, w with { Glyphs = v }),
                "glyphpx" => Float(value, out var f) && f is >= 4f and <= 400f && Set(ref w, w with { GlyphPixels = f }),
                "rects" => Int(value, 0, out var v) && Set(ref w, w with { Rects = v }),
                "rectarea" => Int(value, 0, out var v) && Set(ref w, w with { RectArea = v }),
                "translucent" => Int(value, 0, out var v) && Set(ref w, w with { TranslucentRects = v }),
                "images" => Int(value, 0, out var v) && Set(ref w, w with { Images = v }),
                "imagearea" => Int(value, 0, out var v) && Set(ref w, w with { ImageArea = v }),
                _ => known = false,
            };
            if (!known)
            {
                if (rest is null) { error = $"Unknown word '{word}'."; return null; }
                rest.Add(word);
                continue;
            }
            if (!ok) { error = $"Bad value in '{word}'."; return null; }
        }
        if (w.TranslucentRects > w.Rects) { error = "More translucent rectangles than rectangles."; return null; }
        return w;
    }

    private static bool Set(ref BareWork into, BareWork value)
    {
        into = value;
        return true;
    }

    private static bool Int(string s, int least, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= least;

    private static bool Float(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

/// <summary>
/// Frames taken in turn across processes: a child that is ready says <see cref="Ready"/> (with what
/// it draws); the benchmark then writes <see cref="Frame"/> and the child draws one frame and answers
/// with <see cref="Time"/>, its milliseconds and the managed bytes the frame allocated; on
/// <see cref="End"/> it answers <see cref="Done"/> with its peak resident memory in MiB and ends.
/// </summary>
public static class PairedProtocol
{
    public const string Ready = "READY";
    public const string Frame = "frame";
    public const string End = "end";
    public const string Time = "ms";
    public const string Done = "DONE";

    public static string TimeLine(double ms, long bytes) =>
        $"{Time} {ms.ToString("R", CultureInfo.InvariantCulture)} {bytes.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Answers the coordinator's "frame" requests with each frame's time and managed bytes until it
    /// says "end"; <paramref name="afterEach"/> runs untimed after each frame. False on a request it
    /// doesn't know, said on standard error.
    /// </summary>
    public static bool Serve(Action frame, Action? afterEach = null)
    {
        while (Console.ReadLine() is { } line)
        {
            if (line == End) return true;
            if (line != Frame)
            {
                Console.Error.WriteLine($"Unknown request '{line}'.");
                return false;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            afterEach?.Invoke();
            Console.WriteLine(TimeLine(ms, bytes));
        }
        return true;
    }

    public static bool TryParseTime(string? line, out double ms, out long bytes)
    {
        ms = 0;
        bytes = 0;
        var parts = line?.Split(' ');
        return parts is [Time, var m, var b]
               && double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out ms)
               && long.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out bytes);
    }
}
