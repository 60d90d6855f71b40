using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The game's quality levels as drawing knobs; no window needed.</summary>
public sealed class QualityMappingTests
{
    [Theory]
    // level, resolution scale, supersampling, shadows, map size, samples
    [InlineData(0, 0.5f, 1, false, 1024, 1)]
    [InlineData(1, 1f, 1, true, 1024, 1)]
    [InlineData(2, 1f, 1, true, 1024, 1)]
    [InlineData(3, 1f, 2, true, 1024, 4)]
    [InlineData(5, 1f, 2, true, 2048, 4)]
    public void Each_level_sets_its_knobs(int level, float scale, int supersampling, bool shadows, int mapSize, int samples)
    {
        var q = QualityMapping.ToRenderQuality(new QualitySettings { Level = level }, 540, 960);
        Assert.Equal((scale, supersampling, shadows, mapSize, samples), (q.ResolutionScale, q.Supersampling, q.Shadows, q.ShadowMapSize, q.ShadowSamples));
    }

    [Fact]
    public void A_resolution_below_the_window_draws_the_scene_smaller_in_proportion()
    {
        var settings = new QualitySettings { Level = 2 };
        settings.SetResolution(270, 480, fullScreen: true);
        Assert.Equal(0.5f, QualityMapping.ToRenderQuality(settings, 540, 960).ResolutionScale);
        settings.SetResolution(540, 960, fullScreen: true);
        Assert.Equal(1f, QualityMapping.ToRenderQuality(settings, 540, 960).ResolutionScale);
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(30, 30)]
    [InlineData(0, 0)]   // as fast as it can
    [InlineData(-1, 0)]
    public void The_target_frame_rate_passes_through(int asked, int fps)
    {
        var q = QualityMapping.ToRenderQuality(new QualitySettings { TargetFrameRate = asked }, 540, 960);
        Assert.Equal(fps, q.TargetFps);
    }
}
