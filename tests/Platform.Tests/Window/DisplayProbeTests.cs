/*
 * Checks the one-line reason DisplayProbe gives for an unset, empty or unreachable display: advice
 * follows a colon, and without advice the line ends in a full stop.
 */
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "run it elsewhere", "No display is available (DISPLAY is not set): run it elsewhere")]
    [InlineData("", null, "No display is available (DISPLAY is not set).")]
    [InlineData(":987", "run it elsewhere", "The display ':987' can't be opened: run it elsewhere")]
    [InlineData(":987", "", "The display ':987' can't be opened.")]
    public void A_missing_display_is_reported_in_one_line_with_the_apps_way_out(string? display, string? advice, string expected)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.False(DisplayProbe.IsAvailable(display, out var reason, advice));
        Assert.Equal(expected, reason);
    }
}
