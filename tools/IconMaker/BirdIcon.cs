using System.Numerics;
using Featherdrop.Platform.Rendering;
using StbImageWriteSharp;

namespace Featherdrop.IconMaker;

/// <summary>
/// The game's icon: the round pink bird of the game's own model, side on and facing right, drawn
/// flat from the model's shapes and colours (body, belly, tail feathers, legs, head, tuft, beak,
/// eye, blush, the near wing) on a rounded tile of the street's sky, with an ink rim so it reads
/// small. Every pixel is 4 x 4 samples, so the edges are smooth at every size.
/// </summary>
public static class BirdIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    private const int Samples = 4;

    // Bird space: the model's units, y up; its body is centred on the origin.
    private static readonly Vector2 Head = new(0.24f, 0.26f);
    private static readonly Vector2 Middle = new(0.005f, 0.07f);
    private const float Scale = 1.15f; // bird units to the tile's half-width

    private delegate float Distance(Vector2 p);

    private sealed record Part(Distance Shape, Func<Vector2, Colour> Paint, bool Rimmed = true);

    private static readonly Part[] Parts = BuildParts();

    public static byte[] Png(int size)
    {
        var rgba = Draw(size);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>The picture's straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        // The rim is at least a pixel wide, so the small sizes keep their outline.
        var rim = MathF.Max(0.03f, 1.2f / (size / 2f * Scale));
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            Vector4 sum = default; // premultiplied
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var u = (px + (sx + 0.5f) / Samples) / size * 2f - 1f;
                var v = 1f - (py + (sy + 0.5f) / Samples) / size * 2f;
                var c = Sample(new Vector2(u, v), rim);
                var a = c.A / 255f;
                sum += new Vector4(c.R * a, c.G * a, c.B * a, a);
            }
            sum /= Samples * Samples;
            var i = (py * size + px) * 4;
            if (sum.W > 0f)
            {
                pixels[i] = (byte)MathF.Round(Math.Clamp(sum.X / sum.W, 0f, 255f));
                pixels[i + 1] = (byte)MathF.Round(Math.Clamp(sum.Y / sum.W, 0f, 255f));
                pixels[i + 2] = (byte)MathF.Round(Math.Clamp(sum.Z / sum.W, 0f, 255f));
            }
            pixels[i + 3] = (byte)MathF.Round(sum.W * 255f);
        }
        return pixels;
    }

    private static Colour Sample(Vector2 tile, float rim)
    {
        var colour = new Colour(0, 0, 0, 0);
        // The tile: a rounded square of sky, lighter towards the horizon.
        if (RoundedSquare(tile, 0.94f, 0.34f) < 0f) colour = Mix(Palette.Sky, Palette.SkyHorizon, Math.Clamp((0.6f - tile.Y) / 1.6f, 0f, 1f));
        var p = (tile / Scale) + Middle;
        var outline = float.MaxValue;
        foreach (var part in Parts)
            if (part.Rimmed) outline = MathF.Min(outline, part.Shape(p));
        if (outline < rim) colour = Palette.Ink;
        foreach (var part in Parts)
            if (part.Shape(p) < 0f) colour = part.Paint(p);
        return colour;
    }

    private static Part[] BuildParts()
    {
        var body = Ellipse(new Vector2(-0.04f, -0.04f), new Vector2(0.43f, 0.39f), 0f);
        var belly = Ellipse(new Vector2(0.1f, -0.14f), new Vector2(0.3f, 0.26f), 0f);
        // Lit from above: the lower part of the round shapes is a shade darker.
        Func<Vector2, Colour> Shaded(Colour top, float from, float to) => p => Mix(top, Palette.BirdPinkDark, 0.45f * Math.Clamp((from - p.Y) / (from - to), 0f, 1f));
        return
        [
            // Tail feathers, back and up, as the model's two cones.
            new(Cone(new Vector2(-0.5f, 0.1f), new Vector2(-1f, 0.55f), 0.34f, 0.1f), _ => Palette.BirdPinkDark),
            new(Cone(new Vector2(-0.48f, 0.02f), new Vector2(-1f, 0.15f), 0.3f, 0.09f), _ => Palette.BirdPink),
            // Legs and feet.
            new(Capsule(new Vector2(0.02f, -0.34f), new Vector2(0.02f, -0.46f), 0.028f), _ => Palette.Beak),
            new(Ellipse(new Vector2(0.08f, -0.47f), new Vector2(0.09f, 0.035f), 0f), _ => Palette.Beak),
            new(body, Shaded(Palette.BirdPink, 0.05f, -0.43f)),
            // The belly shows where it lies within the body.
            new(p => MathF.Max(belly(p), body(p)), _ => Palette.BirdBelly, Rimmed: false),
            // The near wing, hung from its shoulder and turned 18 degrees down at the back.
            new(Ellipse(new Vector2(-0.12f, -0.02f), new Vector2(0.22f, 0.13f), -18f), _ => Palette.BirdPinkDark),
            new(Cone(Head + new Vector2(-0.04f, 0.3f), new Vector2(-0.35f, 1f), 0.18f, 0.06f), _ => Palette.BirdPinkDark),
            new(Circle(Head, 0.28f), Shaded(Palette.BirdPink, Head.Y + 0.05f, Head.Y - 0.28f)),
            new(Cone(Head + new Vector2(0.31f, -0.03f), Vector2.UnitX, 0.2f, 0.085f), _ => Palette.Beak),
            new(Ellipse(Head + new Vector2(0.1f, -0.09f), new Vector2(0.06f, 0.035f), 0f), _ => Palette.Blush, Rimmed: false),
            // The eye a little larger than the model's, so it still reads at 32 pixels.
            new(Circle(Head + new Vector2(0.13f, 0.06f), 0.09f), _ => Palette.EyeWhite, Rimmed: false),
            new(Circle(Head + new Vector2(0.165f, 0.06f), 0.05f), _ => Palette.Ink, Rimmed: false),
            new(Circle(Head + new Vector2(0.18f, 0.08f), 0.016f), _ => Palette.EyeWhite, Rimmed: false),
        ];
    }

    private static Distance Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>Near enough a distance for an ellipse's edge and rim.</summary>
    private static Distance Ellipse(Vector2 centre, Vector2 radii, float degrees)
    {
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        var least = MathF.Min(radii.X, radii.Y);
        return p =>
        {
            var d = p - centre;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            return ((local / radii).Length() - 1f) * least;
        };
    }

    private static Distance Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    };

    /// <summary>A cone seen from the side: a triangle from its base (of <paramref name="radius"/>) to its tip along <paramref name="axis"/>.</summary>
    private static Distance Cone(Vector2 centre, Vector2 axis, float height, float radius)
    {
        var along = Vector2.Normalize(axis);
        var across = new Vector2(-along.Y, along.X);
        var baseMiddle = centre - along * (height / 2f);
        var (a, b, c) = (baseMiddle + across * radius, centre + along * (height / 2f), baseMiddle - across * radius);
        return p => Triangle(p, a, b, c);
    }

    /// <summary>The signed distance to a triangle: negative inside.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static float Edge(Vector2 p, Vector2 from, Vector2 to)
        {
            var e = to - from;
            var t = Math.Clamp(Vector2.Dot(p - from, e) / e.LengthSquared(), 0f, 1f);
            return Vector2.DistanceSquared(p, from + e * t);
        }
        var distance = MathF.Sqrt(MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a))));
        var s = MathF.Sign(Cross(b - a, c - a));
        var inside = s * Cross(b - a, p - a) >= 0f && s * Cross(c - b, p - b) >= 0f && s * Cross(a - c, p - c) >= 0f;
        return inside ? -distance : distance;
    }

    private static float RoundedSquare(Vector2 p, float half, float corner)
    {
        var q = Vector2.Abs(p) - new Vector2(half - corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    private static Colour Mix(Colour a, Colour b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
}
