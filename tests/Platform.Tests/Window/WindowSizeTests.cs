using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

public sealed class WindowSizeTests
{
    [Theory]
    // monitor, share of it, window
    [InlineData(1366, 768, 0.9f, 388, 691)]     // a small laptop: the height decides
    [InlineData(1920, 1080, 0.9f, 546, 972)]
    [InlineData(1280, 1024, 0.9f, 518, 921)]
    [InlineData(600, 1920, 0.9f, 540, 960)]     // a portrait monitor: the width decides
    [InlineData(1366, 768, 5f, 432, 768)]       // never more than the whole monitor
    [InlineData(1366, 768, float.NaN, 388, 691)] // an unusable share falls back to 90 %
    [InlineData(1920, 1080, 0f, 90, 160)]       // never below the smallest window
    [InlineData(100, 100, 0.9f, 90, 160)]
    public void The_window_is_the_largest_9_by_16_that_fits_the_share(int mw, int mh, float share, int w, int h)
    {
        Assert.Equal((w, h), WindowHostOptions.FitTo(mw, mh, share));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1920, 0)]
    [InlineData(-1, 1080)]
    public void A_monitor_of_no_known_size_keeps_the_configured_size(int mw, int mh)
    {
        Assert.Null(WindowHostOptions.FitTo(mw, mh, 0.9f));
    }
}
