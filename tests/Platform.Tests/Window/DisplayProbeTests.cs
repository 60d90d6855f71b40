using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "can't be opened")]
    public void A_missing_display_is_reported_with_the_way_out(string? display, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.False(DisplayProbe.IsAvailable(display, out var reason));
        Assert.Contains(why, reason);
        Assert.Contains("--headless", reason);
        Assert.Contains("xvfb-run", reason);
    }
}
