using System.Globalization;
using System.Numerics;

namespace Featherdrop.Platform.Rendering;

/// <summary>An sRGB colour with alpha, one byte per channel.</summary>
public readonly record struct Colour(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Colour White = new(255, 255, 255);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public static readonly Colour Red = new(230, 41, 55);
    public static readonly Colour Green = new(0, 228, 48);
    public static readonly Colour Blue = new(0, 121, 241);
    public static readonly Colour Yellow = new(253, 249, 0);
    public static readonly Colour Orange = new(255, 161, 0);
    public static readonly Colour Cyan = new(0, 255, 255);

    /// <summary>From channels in 0..1 (values outside are clamped), as colours in scene data are given.</summary>
    public static Colour FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public float RedFloat => R / 255f;
    public float GreenFloat => G / 255f;
    public float BlueFloat => B / 255f;
    private float AlphaFloat => A / 255f;

    /// <summary>Channels in 0..1 as X, Y, Z, W, for blending and tweening in float space.</summary>
    public Vector4 ToVector4() => new(RedFloat, GreenFloat, BlueFloat, AlphaFloat);

    /// <summary>From channels in 0..1 as X, Y, Z, W (values outside are clamped).</summary>
    public static Colour FromVector4(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);

    /// <summary>Channel-wise product: a tint applied to a colour (white leaves it unchanged).</summary>
    public static Colour operator *(Colour a, Colour b) =>
        new(Multiply(a.R, b.R), Multiply(a.G, b.G), Multiply(a.B, b.B), Multiply(a.A, b.A));

    /// <summary>Parses "RRGGBB" or "RRGGBBAA", with or without a leading '#'.</summary>
    public static Colour FromHex(string hex) =>
        TryFromHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour in the form #RRGGBB or #RRGGBBAA.");

    public static bool TryFromHex(string? hex, out Colour colour)
    {
        colour = default;
        if (hex is null) return false;
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Colour((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Colour WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Straight per-channel blend, <paramref name="t"/> clamped to 0..1.</summary>
    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Colour(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private static byte Multiply(byte a, byte b) => (byte)((a * b + 127) / 255);

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    private static byte ToByte(float v) => float.IsFinite(v) ? (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) : (byte)0;
}
