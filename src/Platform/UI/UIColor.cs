/*
 * Stores float channels as given, without range checks, so out-of-range values carry through tints
 * and alpha changes until the byte properties clamp them.
 */
namespace Featherdrop.Platform.UI;

/// <summary>A colour with alpha, each channel 0 to 1.</summary>
public readonly record struct UIColor(float R, float G, float B, float A = 1f)
{
    public static UIColor White => new(1f, 1f, 1f);
    public static UIColor Black => new(0f, 0f, 0f);
    public static UIColor Clear => new(0f, 0f, 0f, 0f);

    public static UIColor FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channel-wise product: a tint applied to a colour.</summary>
    public static UIColor operator *(UIColor a, UIColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public UIColor WithAlpha(float alpha) => this with { A = alpha };

    public byte RByte => ToByte(R);
    public byte GByte => ToByte(G);
    public byte BByte => ToByte(B);
    public byte AByte => ToByte(A);

    /// <summary>
    /// NaN is replaced first because Clamp would pass it through; clamping before scaling keeps the
    /// cast within 0 to 255. For example, 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
