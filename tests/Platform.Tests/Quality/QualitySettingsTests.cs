/*
 * Checks QualitySettings on its own, without an engine: a level fills in its values, single values
 * can then be overridden, and each real change raises Version and Changed in step.
 */
using Featherdrop.Platform.Quality;

namespace Featherdrop.Platform.Tests.Quality;

public sealed class QualitySettingsTests
{
    [Fact]
    public void Choosing_a_level_applies_its_values_and_later_changes_override_them()
    {
        var quality = new QualitySettings();
        Assert.Equal(QualitySettings.DefaultStartLevel, quality.Level);
        Assert.Equal(LightShadows.None, quality.Shadows); // the start level holds 60 fps without a graphics card

        quality.Level = 3;
        Assert.Equal(QualitySettings.DefaultLevels[3].ShadowResolution, quality.ShadowResolution);
        Assert.Equal(QualitySettings.DefaultLevels[3].AntiAliasing, quality.AntiAliasing);

        quality.AntiAliasing = 6; // any sample count is kept; the host picks the nearest it has
        quality.ShadowResolution = ShadowResolution.Low;
        Assert.Equal(6, quality.AntiAliasing);
        Assert.Equal(ShadowResolution.Low, quality.ShadowResolution);
        // Overriding single values leaves the chosen level as it was.
        Assert.Equal(3, quality.Level);
    }

    /// <summary>
    /// A level below zero becomes 0 and one past the end becomes the last index, 5, without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(9, 5)]
    public void A_level_outside_the_list_is_clamped(int asked, int expected)
    {
        var quality = new QualitySettings { Level = asked };
        Assert.Equal(expected, quality.Level);
    }

    [Fact]
    public void Every_change_moves_the_version_and_raises_the_event_so_the_host_applies_it()
    {
        var quality = new QualitySettings();
        var raised = 0;
        quality.Changed += _ => raised++;

        quality.Level = 2;
        quality.SetResolution(540, 1170, fullScreen: true);
        quality.TargetFrameRate = 30;
        quality.TargetFrameRate = 30; // no change

        // The level, the resolution and the frame rate count once each, though a level or a
        // resolution sets several values. Assigning 30 a second time counts for nothing.
        Assert.Equal(3, quality.Version);
        Assert.Equal(3, raised);
        Assert.True(quality.HasResolution);
        Assert.Equal((540, 1170, true), (quality.ResolutionWidth, quality.ResolutionHeight, quality.FullScreen));
    }

    [Fact]
    public void The_target_frame_rate_starts_at_60() => Assert.Equal(60, new QualitySettings().TargetFrameRate);
}
