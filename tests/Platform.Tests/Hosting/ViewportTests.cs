/*
 * Checks that a Viewport written to the engine is cleaned of unusable values and that the engine,
 * its input and ScreenInfo then agree on the result. The rows of Written pair what a host writes
 * with what must be read back, and the theory sends each through one frame. A last test fixes the
 * window an engine has when no host has written one.
 */
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Hosting;

public sealed class ViewportTests
{
    /// <summary>
    /// Each row holds a label for the test report, the viewport written and the one expected. The
    /// constructor takes content area, window width, window height, safe area and scale, in that
    /// order.
    /// </summary>
    public static TheoryData<string, Viewport, Viewport> Written => new()
    {
        {
            "a sound one is kept",
            new Viewport(new RectF(10, 20, 300, 600), 320, 640, new RectF(0, 30, 320, 580), 2f),
            new Viewport(new RectF(10, 20, 300, 600), 320, 640, new RectF(0, 30, 320, 580), 2f)
        },
        {
            "a scale that is no positive number is 1",
            new Viewport(new RectF(0, 0, 100, 200), 100, 200, new RectF(0, 0, 100, 200), float.NaN),
            new Viewport(new RectF(0, 0, 100, 200), 100, 200, new RectF(0, 0, 100, 200), 1f)
        },
        {
            "a content area that is not a number is the whole window, and the safe area follows it",
            new Viewport(new RectF(float.NaN, 0, 100, 200), 100, 200, new RectF(0, 0, -5, 200), 0f),
            new Viewport(new RectF(0, 0, 100, 200), 100, 200, new RectF(0, 0, 100, 200), 1f)
        },
        {
            "negative window sizes are 0; a safe area 0 wide stays, for callers that fall back on it",
            new Viewport(new RectF(0, 0, 0, 0), -4, -9, new RectF(0, 0, 0, 0), 1f),
            new Viewport(new RectF(0, 0, 0, 0), 0, 0, new RectF(0, 0, 0, 0), 1f)
        },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void What_the_host_writes_is_what_input_ui_and_screen_information_read_made_harmless(string _, Viewport written, Viewport read)
    {
        using var fx = new EngineFixture(s => { });
        // The screen information is made before the viewport is written, so it has to follow the
        // engine's later value.
        var screen = new ScreenInfo(fx.Engine);

        fx.Engine.Viewport = written;
        fx.Frames(1);

        Assert.Equal(read, fx.Engine.Viewport);
        Assert.Equal(read, fx.Engine.Input.Viewport);
        // Dpi is the cleaned scale times 96, so a scale of 2 reads as 192, and a NaN or zero
        // scale, which becomes 1, reads as 96.
        Assert.Equal((read.WindowWidth, read.WindowHeight, read.Scale * 96f, read.SafeArea), (screen.Width, screen.Height, screen.Dpi, screen.SafeArea));
    }

    [Fact]
    public void A_headless_engine_has_the_phone_shaped_window()
    {
        using var fx = new EngineFixture(s => { });
        Assert.Equal(Viewport.Whole(540, 1170), fx.Engine.Viewport);
        Assert.True(fx.Engine.Viewport.HasContent);
    }
}
