using Featherdrop.Platform.Quality;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// How the game's quality settings become the host's drawing knobs. Raylib multisamples only
/// the window's own framebuffer, fixed when it opens, so sample counts mean: 0 or 1 none, 2
/// and 3 an edge-smoothing pass over the 3D picture, 4 and more supersampling at twice the
/// size (4 samples a pixel, the nearest to 6 or 8). Shadow resolution is the map's size, from
/// 512 texels for low to 2048 for very high; a soft level filters its edges, with 9 lookups at
/// very high and 4 below. A resolution the game asks for below the window's size draws
/// the scene smaller in the same proportion (the window itself keeps its size: resizing or going
/// full screen behind the player's back would be rude on a desktop).
/// </summary>
public static class QualityMapping
{
    public static RenderQuality ToRenderQuality(QualitySettings settings, int windowWidth, int windowHeight, RenderQuality? start = null)
    {
        var q = start?.Clone() ?? new RenderQuality();
        var scale = 1f;
        if (settings.HasResolution && windowWidth > 0 && windowHeight > 0)
        {
            var asked = MathF.Min((float)settings.ResolutionWidth / windowWidth, (float)settings.ResolutionHeight / windowHeight);
            scale = MathF.Min(scale, asked);
        }
        q.ResolutionScale = scale;
        q.Supersampling = settings.AntiAliasing >= 4 ? 2 : 1;
        q.EdgeSmoothing = settings.AntiAliasing is 2 or 3;
        q.Shadows = settings.Shadows != LightShadows.None;
        q.ShadowMapSize = settings.ShadowResolution switch
        {
            ShadowResolution.Low => 512,
            ShadowResolution.Medium => 768,
            ShadowResolution.High => 1024,
            _ => 2048,
        };
        q.ShadowSamples = settings.Shadows != LightShadows.Soft ? 1 : settings.ShadowResolution == ShadowResolution.VeryHigh ? 9 : 4;
        q.ShadowDistance = settings.ShadowDistance;
        q.Detail = settings.Detail;
        q.PixelLighting = settings.PixelLighting;
        q.TargetFps = settings.TargetFrameRate > 0 ? settings.TargetFrameRate : 0;
        q.Normalise();
        return q;
    }
}
