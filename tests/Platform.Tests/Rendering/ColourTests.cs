/*
 * Checks colour parsing, float conversion and tinting against exact byte values, so any change to
 * rounding or clamping shows up here. Each test builds its own colours and shares nothing with the
 * others.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.Tests.Rendering;

public sealed class ColourTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData("  #000000  ", 0, 0, 0, 255)]
    public void Hex_forms_parse(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Colour((byte)r, (byte)g, (byte)b, (byte)a), Colour.FromHex(hex));

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    [InlineData(null)]
    public void Malformed_hex_is_refused(string? hex)
    {
        // The null row stops at the Try form. Other rows go on to check that FromHex throws for
        // the same text.
        Assert.False(Colour.TryFromHex(hex, out _));
        if (hex is not null) Assert.Throws<FormatException>(() => Colour.FromHex(hex));
    }

    /// <summary>
    /// 0.5 × 255 = 127.5 must give 128; -1 and 2 clamp to 0 and 255, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, -1f, 2f, 255, 128, 0, 255)]
    [InlineData(float.NaN, 0f, 0f, 1f, 0, 0, 0, 255)]
    public void Float_channels_round_and_clamp(float r, float g, float b, float a, int er, int eg, int eb, int ea) =>
        Assert.Equal(new Colour((byte)er, (byte)eg, (byte)eb, (byte)ea), Colour.FromFloats(r, g, b, a));

    [Fact]
    public void A_tint_multiplies_channel_by_channel()
    {
        var c = new Colour(200, 100, 50, 255);
        Assert.Equal(c, c * Colour.White);
        Assert.Equal(Colour.Clear, c * Colour.Clear);
        // Products are divided by 255, not 256: 200 × 128 / 255 = 100.4 gives 100, and alpha 255 ×
        // 128 / 255 stays 128.
        Assert.Equal(new Colour(100, 50, 25, 128), c * new Colour(128, 128, 128, 128));
    }

    [Fact]
    public void Float_vectors_round_trip()
    {
        var c = new Colour(255, 128, 0, 64);
        var v = c.ToVector4();
        Assert.Equal(new Vector4(1f, 128 / 255f, 0f, 64 / 255f), v);
        Assert.Equal(c, Colour.FromVector4(v));
        Assert.Equal(Colour.White, Colour.FromVector4(new Vector4(2f)));
    }
}
