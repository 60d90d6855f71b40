/*
 * Checks through counters that AppLifetime raises QuitRequested for the first request only, and
 * that Haptics calls its backend delegate only while enabled.
 */
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Services;

public sealed class SmallServicesTests
{
    [Fact]
    public void Quit_is_announced_once_however_often_it_is_asked()
    {
        var lifetime = new AppLifetime();
        var raised = 0;
        lifetime.QuitRequested += () => raised++;

        lifetime.RequestQuit();
        lifetime.RequestQuit();

        Assert.True(lifetime.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Haptic_pulses_reach_the_backend_only_while_enabled()
    {
        var backend = 0;
        var haptics = new Haptics(() => backend++);

        haptics.Vibrate();
        haptics.Enabled = false;
        haptics.Vibrate();
        haptics.Enabled = true;
        haptics.Vibrate();

        // Three calls, two pulses: the one made while disabled isn't counted, and isn't kept back
        // until Enabled is true again.
        Assert.Equal(2, haptics.PulseCount);
        Assert.Equal(2, backend);
    }
}
