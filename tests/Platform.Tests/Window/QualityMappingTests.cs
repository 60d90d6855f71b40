/*
 * Pins down how QualityMapping.ToRenderQuality turns the game's quality settings and a window size
 * into drawing settings. One table fixes the outcome for levels 0 to 5, and the cost test checks
 * that these levels form a rising ladder. The other tests start from one level, or the default,
 * and change a single setting to show its effect on the result. The window passed in is 540 by
 * 960, which is what a requested resolution is measured against.
 */
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The game's quality levels as drawing knobs; no window needed.</summary>
public sealed class QualityMappingTests
{
    [Theory]
    // level, detail, per-pixel light, shadows, map size, samples, edge smoothing, supersampling
    [InlineData(0, MeshDetail.Low, false, false, 512, 1, false, 1)]
    [InlineData(1, MeshDetail.Medium, false, false, 512, 1, false, 1)]
    [InlineData(2, MeshDetail.High, true, false, 512, 1, false, 1)]
    [InlineData(3, MeshDetail.High, true, true, 1024, 1, true, 1)]
    [InlineData(4, MeshDetail.High, true, true, 2048, 1, false, 2)]
    [InlineData(5, MeshDetail.VeryHigh, true, true, 2048, 9, false, 2)]
    public void Each_level_sets_its_knobs(int level, MeshDetail detail, bool pixelLight, bool shadows, int mapSize, int samples, bool smoothing, int supersampling)
    {
        var q = QualityMapping.ToRenderQuality(new QualitySettings { Level = level }, 540, 960);
        Assert.Equal((detail, pixelLight, shadows, mapSize, samples, smoothing, supersampling),
            (q.Detail, q.PixelLighting, q.Shadows, q.ShadowMapSize, q.ShadowSamples, q.EdgeSmoothing, q.Supersampling));
        Assert.Equal(1f, q.ResolutionScale); // no level draws smaller on its own: only a resolution the game asks for does
    }

    [Fact]
    public void Every_level_is_cheaper_than_the_one_above_in_at_least_one_knob_and_dearer_in_none()
    {
        // Turns a level into numbers that can be compared slot by slot. Shadow details count as 0
        // while shadows are off, so the 512 map of level 2 costs nothing. Smoothing and
        // supersampling share a slot: from level 3 to 4 edge smoothing goes off but supersampling
        // comes on, so the slot stays at 1 instead of falling.
        static int[] Cost(RenderQuality q) =>
        [
            (int)q.Detail, q.PixelLighting ? 1 : 0, q.Shadows ? 1 : 0, q.Shadows ? q.ShadowSamples : 0,
            q.Shadows ? q.ShadowMapSize : 0, q.Shadows ? (int)q.ShadowDistance : 0, q.EdgeSmoothing || q.Supersampling > 1 ? 1 : 0, q.Supersampling,
        ];
        for (var level = 1; level < 6; level++)
        {
            var below = Cost(QualityMapping.ToRenderQuality(new QualitySettings { Level = level - 1 }, 540, 960));
            var here = Cost(QualityMapping.ToRenderQuality(new QualitySettings { Level = level }, 540, 960));
            Assert.True(below.Zip(here).All(p => p.First <= p.Second), $"level {level - 1} costs more than {level} somewhere");
            Assert.True(below.Zip(here).Any(p => p.First < p.Second), $"levels {level - 1} and {level} draw the same");
        }
    }

    [Theory]
    // samples asked, edge smoothing, supersampling
    [InlineData(0, false, 1)]
    [InlineData(1, false, 1)]
    [InlineData(2, true, 1)]
    [InlineData(3, true, 1)]
    [InlineData(4, false, 2)]
    [InlineData(6, false, 2)]
    [InlineData(8, false, 2)]
    public void Sample_counts_pick_the_nearest_smoothing_the_window_has(int samples, bool smoothing, int supersampling)
    {
        // Level 2 by itself gives no edge smoothing and a supersampling of 1, so any other result
        // comes from the sample count set after it: 3 gives edge smoothing, 4 gives supersampling
        // by 2.
        var settings = new QualitySettings { Level = 2 };
        settings.AntiAliasing = samples;
        var q = QualityMapping.ToRenderQuality(settings, 540, 960);
        Assert.Equal((smoothing, supersampling), (q.EdgeSmoothing, q.Supersampling));
    }

    [Theory]
    [InlineData(ShadowResolution.Low, 512)]
    [InlineData(ShadowResolution.Medium, 768)]
    [InlineData(ShadowResolution.High, 1024)]
    [InlineData(ShadowResolution.VeryHigh, 2048)]
    public void Shadow_resolution_sets_the_maps_size_over_any_level(ShadowResolution resolution, int size)
    {
        // Level 4 alone gives 2048, so the three smaller sizes can only come from the setting.
        var settings = new QualitySettings { Level = 4 };
        settings.ShadowResolution = resolution;
        Assert.Equal(size, QualityMapping.ToRenderQuality(settings, 540, 960).ShadowMapSize);
    }

    [Fact]
    public void A_resolution_below_the_window_draws_the_scene_smaller_in_proportion()
    {
        var settings = new QualitySettings { Level = 2 };
        settings.SetResolution(270, 480, fullScreen: true);
        // 270 / 540 and 480 / 960 are both 0.5, which a float holds exactly, so no tolerance is
        // needed.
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
        // Zero stands for no limit and -1 is folded into it, so a negative rate doesn't reach
        // TargetFps.
        var q = QualityMapping.ToRenderQuality(new QualitySettings { TargetFrameRate = asked }, 540, 960);
        Assert.Equal(fps, q.TargetFps);
    }
}
