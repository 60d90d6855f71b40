using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;
using Featherdrop.Platform.Raylib.Rendering;
using Raylib_cs;

namespace Featherdrop.Platform.Raylib.UI;

/// <summary>
/// Draws the built-in icons of <see cref="ImageShape"/>. Each icon is a few convex parts in a
/// unit box (-1..1, y up), made once; a part with a rim is drawn grown in the rim's colour first,
/// so the rims of upper parts show as lines across the lower ones.
/// </summary>
internal static class IconPainter
{
    private const int EllipseSteps = 40;

    /// <summary>One convex piece: a polygon, drawn as a fan from its first point, in a shade of the paint.</summary>
    private readonly record struct Part(Vector2[] Points, float Shade, bool Rimmed);

    private static readonly Part[] Ellipse = [new(EllipsePoints(0f, 0f, 1f, 1f), 1f, true)];
    private static readonly Part[] HeartCurve = [new(HeartPoints(), 1f, true)];
    private static readonly Part[] HeartCurveLeftPiece = [new(HeartPiecePoints(left: true), 1f, true)];
    private static readonly Part[] HeartCurveRightPiece = [new(HeartPiecePoints(left: false), 1f, true)];
    private static readonly Part[] RingedDisc =
    [
        new(EllipsePoints(0f, 0f, 1f, 1f), 0.78f, true),
        new(EllipsePoints(0f, 0f, 0.84f, 0.84f), 1f, false),
        new(EllipsePoints(0f, 0f, 0.6f, 0.6f), 0.86f, false),
        new(EllipsePoints(0f, 0f, 0.5f, 0.5f), 1f, false),
        new(EllipsePoints(-0.4f, 0.4f, 0.16f, 0.16f), 1.35f, false),
    ];
    private static readonly Part[] ArrowUp =
    [
        new([new(-0.32f, -1f), new(0.32f, -1f), new(0.32f, 0.1f), new(-0.32f, 0.1f)], 1f, true),
        new([new(0f, 1f), new(-0.9f, 0.02f), new(0.9f, 0.02f)], 1f, true),
    ];
    private static readonly Part[] TriangleLeft = [new([new(-0.9f, 0f), new(0.7f, -0.95f), new(0.7f, 0.95f)], 1f, true)];
    private static readonly Part[] TriangleRight = [new([new(0.9f, 0f), new(-0.7f, 0.95f), new(-0.7f, -0.95f)], 1f, true)];
    private static readonly Part[] TieredCone =
    [
        new(EllipsePoints(0f, -0.6f, 0.98f, 0.38f), 1f, true),
        new(EllipsePoints(0f, -0.1f, 0.74f, 0.32f), 1.08f, true),
        new(EllipsePoints(0.02f, 0.34f, 0.5f, 0.26f), 1.16f, true),
        new([new(-0.18f, 0.5f), new(0.22f, 0.5f), new(0.2f, 0.98f)], 1.16f, false),
    ];
    private static readonly Part[] Check =
    [
        new(Quad(new(-0.85f, 0.05f), new(-0.2f, -0.6f), 0.2f), 1f, true),
        new(Quad(new(-0.38f, -0.42f), new(0.85f, 0.75f), 0.2f), 1f, true),
    ];

    private static readonly Part[] Cross =
    [
        new(Quad(new(-0.8f, -0.8f), new(0.8f, 0.8f), 0.15f), 1f, true),
        new(Quad(new(-0.8f, 0.8f), new(0.8f, -0.8f), 0.15f), 1f, true),
    ];

    /// <summary>How far past the unit box (in its halves) any part of <paramref name="shape"/> reaches: 1 for one within it.</summary>
    public static float Reach(ImageShape shape) => (uint)shape < (uint)Reaches.Length ? Reaches[(int)shape] : 1f;

    private static readonly float[] Reaches = MakeReaches();

    private static float[] MakeReaches()
    {
        var shapes = Enum.GetValues<ImageShape>();
        var reaches = new float[shapes.Max(s => (int)s) + 1];
        foreach (var shape in shapes) reaches[(int)shape] = PartsOf(shape) is { } parts ? ReachOf(parts) : 1f;
        return reaches;
    }

    private static float ReachOf(Part[] parts)
    {
        var reach = 1f;
        foreach (var part in parts)
            foreach (var p in part.Points) reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        return reach;
    }

    private static Part[]? PartsOf(ImageShape shape) => shape switch
    {
        ImageShape.Ellipse => Ellipse,
        ImageShape.HeartCurve => HeartCurve,
        ImageShape.HeartCurveLeftPiece => HeartCurveLeftPiece,
        ImageShape.HeartCurveRightPiece => HeartCurveRightPiece,
        ImageShape.RingedDisc => RingedDisc,
        ImageShape.ArrowUp => ArrowUp,
        ImageShape.TriangleLeft => TriangleLeft,
        ImageShape.TriangleRight => TriangleRight,
        ImageShape.TieredCone => TieredCone,
        ImageShape.Check => Check,
        ImageShape.Cross => Cross,
        _ => null,
    };

    /// <summary>Draws <paramref name="image"/>'s icon into <paramref name="dest"/> (screen pixels), tinted by <paramref name="tint"/>.</summary>
    public static void Draw(UIImage image, Rectangle dest, Colour tint, float scale)
    {
        var parts = PartsOf(image.Shape);
        if (parts is null || dest.Width <= 0f || dest.Height <= 0f) return;

        var centre = new Vector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f);
        var half = new Vector2(dest.Width / 2f, dest.Height / 2f);
        var rim = image.OutlineWidth * scale;
        var rimColour = image.OutlineColour * Colour.White.WithAlpha(tint.A);
        var paint = image.Paint * tint;

        // Drawn as quads (a triangle repeats its last corner) from the shapes' white texel, so
        // icons join the batch of the text and panels around them.
        Shapes.Begin();
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var fill = Shade(paint, part.Shade);
            if (part.Rimmed && rim > 0f && rimColour.A > 0)
            {
                // The rim as a band round the part, and inside it the fill as it looked over the
                // rim: no pixel drawn twice.
                Ring(part.Points, centre, half, rim, rimColour);
                fill = Over(fill, rimColour);
            }
            Fan(part.Points, centre, half, fill);
        }
        Shapes.End();
    }

    private static void Fan(Vector2[] points, Vector2 centre, Vector2 half, Colour colour)
    {
        Rl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var first = Screen(points[0], default, centre, half, 0f);
        var previous = Screen(points[1], default, centre, half, 0f);
        // Two triangles of the fan at a time, (first, i-1, i) and (first, i, i+1): one quad.
        var i = 2;
        for (; i + 1 < points.Length; i += 2)
        {
            var next = Screen(points[i], default, centre, half, 0f);
            var after = Screen(points[i + 1], default, centre, half, 0f);
            Shapes.TrianglePair(first, previous, next, after);
            previous = after;
        }
        if (i < points.Length) Shapes.Triangle(first, previous, Screen(points[i], default, centre, half, 0f));
    }

    /// <summary>
    /// The part grown by <paramref name="grow"/> pixels about its middle, less the part: a band of
    /// quads between its outline and the grown outline. A fan that closes on its second point
    /// (a heart) starts from a point inside, which is no corner of the outline.
    /// </summary>
    private static void Ring(Vector2[] points, Vector2 centre, Vector2 half, float grow, Colour colour)
    {
        Rl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var middle = Vector2.Zero;
        for (var i = 0; i < points.Length; i++) middle += points[i];
        middle /= points.Length;
        var centred = points.Length > 3 && points[^1] == points[1];
        int from = centred ? 1 : 0, to = centred ? points.Length - 1 : points.Length;
        var inner0 = Screen(points[to - 1], middle, centre, half, 0f);
        var outer0 = Screen(points[to - 1], middle, centre, half, grow);
        for (var i = from; i < to; i++)
        {
            var inner1 = Screen(points[i], middle, centre, half, 0f);
            var outer1 = Screen(points[i], middle, centre, half, grow);
            Shapes.TrianglePair(inner0, outer0, outer1, inner1);
            inner0 = inner1;
            outer0 = outer1;
        }
    }

    /// <summary><paramref name="top"/> blended over <paramref name="under"/>, as one colour to blend over what lies beneath both.</summary>
    internal static Colour Over(Colour top, Colour under)
    {
        if (top.A == 255 || under.A == 0) return top;
        float ta = top.A / 255f, ua = under.A / 255f;
        var a = ta + ua * (1f - ta);
        byte Mix(byte t, byte u) => (byte)Math.Clamp(MathF.Round((t * ta + u * ua * (1f - ta)) / a), 0f, 255f);
        return new Colour(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f));
    }

    private static Vector2 Screen(Vector2 unit, Vector2 middle, Vector2 centre, Vector2 half, float grow)
    {
        var at = new Vector2(centre.X + unit.X * half.X, centre.Y - unit.Y * half.Y);
        if (grow <= 0f) return at;
        var from = new Vector2(centre.X + middle.X * half.X, centre.Y - middle.Y * half.Y);
        var d = at - from;
        var length = d.Length();
        return length > 1e-4f ? at + d / length * grow : at;
    }

    private static Colour Shade(Colour c, float by)
    {
        if (by == 1f) return c;
        if (by < 1f) return new Colour((byte)(c.R * by), (byte)(c.G * by), (byte)(c.B * by), c.A);
        // Lighter: part of the way to white.
        var t = by - 1f;
        return new Colour((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);
    }

    private static Vector2[] EllipsePoints(float cx, float cy, float rx, float ry)
    {
        var points = new Vector2[EllipseSteps];
        for (var i = 0; i < EllipseSteps; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / EllipseSteps);
            points[i] = new Vector2(cx + cos * rx, cy + sin * ry);
        }
        return points;
    }

    /// <summary>The classic heart curve, scaled into the unit box; a fan from its centre covers it.</summary>
    private static Vector2[] HeartPoints()
    {
        const int steps = 48;
        var points = new Vector2[steps + 1];
        points[0] = Vector2.Zero;
        for (var i = 0; i < steps; i++)
        {
            var t = i * MathF.Tau / steps;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            points[i + 1] = new Vector2(x / 16f, (y + 2.65f) / 14.35f); // y runs -17..11.7
        }
        // close the fan
        Array.Resize(ref points, steps + 2);
        points[^1] = points[1];
        return points;
    }

    /// <summary>
    /// One side of the heart curve cut down the middle by a zigzag crack, turned out about the
    /// heart's point; a fan from the middle of the lobe covers it.
    /// </summary>
    private static Vector2[] HeartPiecePoints(bool left)
    {
        const int steps = 24;
        // The crack from the notch at the top to the point, the same line for both pieces.
        Vector2[] crack = [new(0f, 0.533f), new(0.1f, 0.3f), new(-0.08f, 0.06f), new(0.1f, -0.2f), new(-0.06f, -0.46f), new(0.05f, -0.72f), new(0f, -1f)];
        var side = left ? -1f : 1f;
        var points = new List<Vector2> { new(0.5f * side, 0.1f) };
        // Down the outside of the lobe, from the notch round to the point.
        for (var i = 0; i <= steps; i++)
        {
            var t = i * MathF.PI / steps;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            points.Add(new Vector2(side * x / 16f, (y + 2.65f) / 14.35f));
        }
        // Back up the crack to the notch.
        for (var i = crack.Length - 2; i >= 1; i--) points.Add(crack[i]);
        points.Add(points[1]);
        // Leaning out about the point by a few degrees.
        var (sin, cos) = MathF.SinCos(side * -0.2f);
        var tip = new Vector2(0f, -1f);
        for (var i = 0; i < points.Count; i++)
        {
            var d = points[i] - tip;
            points[i] = tip + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        return points.ToArray();
    }

    /// <summary>A bar of half-thickness <paramref name="half"/> from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static Vector2[] Quad(Vector2 a, Vector2 b, float half)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * half;
        return [a - n, b - n, b + n, a + n];
    }
}
