using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Text;

/// <summary>
/// Packs rasterised glyphs into one picture with, for each glyph, a second copy grown into its
/// outline, and a white block: outlined text is then two quads a glyph, and flat shapes are
/// drawn from the same texture, so a whole interface stays in one batch.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Outline width as a share of the text's size (as the eight shifted copies drawn before).</summary>
    public const float OutlineShare = 0.06f;

    /// <summary>Texels of white in the block in the atlas's corner that flat shapes sample.</summary>
    private const int WhiteSize = 16;

    /// <summary>
    /// The part of the white block flat shapes are drawn from, in atlas texels: one texel in its
    /// middle, so even a shape a pixel thin reads the block's first mipmaps, all white, and no
    /// neighbour bleeds in.
    /// </summary>
    public static Rectangle WhiteSource => new(WhiteSize / 2f - 0.5f, WhiteSize / 2f - 0.5f, 1f, 1f);

    /// <summary>How far an outline reaches past its glyph, in atlas texels, at glyph size <paramref name="size"/>.</summary>
    public static int OutlineMargin(int size) => (int)MathF.Ceiling(OutlineShare * size) + 1;

    /// <summary>
    /// The atlas (one channel, the glyph's coverage; drawn as white with that coverage in alpha), and <paramref name="recs"/>
    /// holding <paramref name="count"/> glyph rectangles, then as many outline rectangles, then
    /// the white block; <paramref name="recs"/> is allocated with raylib's allocator.
    /// </summary>
    public static Image Build(GlyphInfo* info, int count, int size, int padding, int threads, out Rectangle* recs)
    {
        var margin = OutlineMargin(size);
        var total = count * 2 + 1;
        var widths = new int[total];
        var heights = new int[total];
        for (var i = 0; i < count; i++)
        {
            widths[i] = Math.Max(0, info[i].Image.Width);
            heights[i] = Math.Max(0, info[i].Image.Height);
            widths[count + i] = widths[i] + 2 * margin;
            heights[count + i] = heights[i] + 2 * margin;
        }
        widths[^1] = heights[^1] = WhiteSize;
        var (x, y, width, height) = Pack(widths, heights, padding);
        // MemAlloc clears: nothing covered between the glyphs.
        var data = (byte*)MemAlloc((uint)(width * height));
        recs = (Rectangle*)MemAlloc((uint)(total * sizeof(Rectangle)));
        for (var i = 0; i < total; i++)
        {
            recs[i] = new Rectangle(x[i], y[i], widths[i], heights[i]);
            var w = widths[i];
            for (var row = 0; row < heights[i]; row++)
            {
                var line = new Span<byte>(data + (y[i] + row) * width + x[i], w);
                if (i == total - 1) line.Fill(255);
                else if (i < count) new ReadOnlySpan<byte>((byte*)info[i].Image.Data + row * w, w).CopyTo(line);
            }
        }
        // The outlines straight into their places, on as many threads as rasterised the glyphs:
        // every further pool thread costs a stack and an allocator arena of its own.
        var step = OutlineShare * size;
        var glyphs = info;
        var atlas = (nint)data;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            var o = count + i;
            Outline(glyphs[i].Image, margin, step, (byte*)atlas + y[o] * width + x[o], width);
        });
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Writes the coverage of the glyph drawn eight times, shifted by <paramref name="step"/>
    /// texels to each side and corner, as those copies blended over each other add up, into the
    /// coverage bytes at <paramref name="alpha"/> (<paramref name="stride"/> bytes a row).
    /// </summary>
    internal static void Outline(Image glyph, int margin, float step, byte* alpha, int stride)
    {
        int w = Math.Max(0, glyph.Width), h = Math.Max(0, glyph.Height);
        int ow = w + 2 * margin, oh = h + 2 * margin;
        if (w == 0 || h == 0 || glyph.Data == null) return;
        var source = (byte*)glyph.Data;
        var clear = (float*)NativeMemory.Alloc((nuint)(ow * oh), sizeof(float));
        new Span<float>(clear, ow * oh).Fill(1f);
        for (var dy = -1; dy <= 1; dy++)
        for (var dx = -1; dx <= 1; dx++)
        {
            if (dx == 0 && dy == 0) continue;
            // The copy's texel (u, v) lies over the glyph's (u - margin - dx*step, ...): bilinear between whole texels.
            var sx = -margin - dx * step;
            var sy = -margin - dy * step;
            var ix = (int)MathF.Floor(sx);
            var iy = (int)MathF.Floor(sy);
            var fx = sx - ix;
            var fy = sy - iy;
            for (var v = 0; v < oh; v++)
            {
                var gy = v + iy;
                if (gy < -1 || gy >= h) continue;
                for (var u = 0; u < ow; u++)
                {
                    var gx = u + ix;
                    if (gx < -1 || gx >= w) continue;
                    var a = Texel(source, w, h, gx, gy) * (1 - fx) + Texel(source, w, h, gx + 1, gy) * fx;
                    var b = Texel(source, w, h, gx, gy + 1) * (1 - fx) + Texel(source, w, h, gx + 1, gy + 1) * fx;
                    var coverage = (a * (1 - fy) + b * fy) / 255f;
                    clear[v * ow + u] *= 1f - coverage;
                }
            }
        }
        // Squared: the copies' soft edges overlapped and stacked up darker than one grown edge does.
        for (var v = 0; v < oh; v++)
        for (var u = 0; u < ow; u++)
        {
            var c = clear[v * ow + u];
            alpha[v * stride + u] = (byte)MathF.Round((1f - c * c) * 255f);
        }
        NativeMemory.Free(clear);
    }

    private static float Texel(byte* source, int w, int h, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0f : source[y * w + x];

    /// <summary>Shelves, tallest first, <paramref name="padding"/> clear round each rectangle; the picture as narrow as keeps it about square.</summary>
    private static (int[] X, int[] Y, int Width, int Height) Pack(int[] widths, int[] heights, int padding)
    {
        var n = widths.Length;
        long area = 0;
        for (var i = 0; i < n; i++) area += (long)(widths[i] + 2 * padding) * (heights[i] + 2 * padding);
        var width = 256;
        while ((long)width * width < area && width < 8192) width *= 2;
        // The white block (the last) in the corner, the glyphs tallest first.
        var order = new int[n - 1];
        for (var i = 0; i < n - 1; i++) order[i] = i;
        Array.Sort(order, (a, b) => heights[b] != heights[a] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        var xs = new int[n];
        var ys = new int[n];
        int x = widths[n - 1] + padding, y = 0, shelf = heights[n - 1] + padding;
        foreach (var i in order)
        {
            int w = widths[i] + 2 * padding, h = heights[i] + 2 * padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            xs[i] = x + padding;
            ys[i] = y + padding;
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = y + shelf;
        height = (height + 3) / 4 * 4;
        return (xs, ys, width, Math.Max(4, height));
    }
}
