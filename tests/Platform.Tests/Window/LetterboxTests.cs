using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // exact portrait
    [InlineData(1280, 960, 370, 0, 540, 960)]    // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // tall window: bars top and bottom
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(0, 0, 0, 0, 1, 1)]               // minimised: never an empty area
    public void The_picture_is_the_largest_centred_9_by_16_area(int w, int h, int x, int y, int cw, int ch)
    {
        var r = WindowHost.Letterbox(w, h);
        Assert.Equal((x, y, cw, ch), ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));
    }
}
