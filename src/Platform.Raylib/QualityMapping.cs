using Featherdrop.Platform.Quality;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// How the game's quality settings become the host's drawing knobs. The cheapest level draws
/// at half resolution; a resolution the game asks for below the window's size draws the scene
/// smaller in the same proportion (the window itself keeps its size: resizing or going full
/// screen behind the player's back would be rude on a desktop).
/// </summary>
public static class QualityMapping
{
    public static RenderQuality ToRenderQuality(QualitySettings settings, int windowWidth, int windowHeight, RenderQuality? start = null)
    {
        var q = start?.Clone() ?? new RenderQuality();
        var scale = settings.Level == 0 ? 0.5f : 1f;
        if (settings.HasResolution && windowWidth > 0 && windowHeight > 0)
        {
            var asked = MathF.Min((float)settings.ResolutionWidth / windowWidth, (float)settings.ResolutionHeight / windowHeight);
            scale = MathF.Min(scale, asked);
        }
        q.ResolutionScale = scale;
        q.Supersampling = settings.AntiAliasing >= 2 ? 2 : 1;
        q.Shadows = settings.Shadows != LightShadows.None;
        (q.ShadowMapSize, q.ShadowSamples) = settings.ShadowResolution switch
        {
            ShadowResolution.Low => (1024, 1),
            ShadowResolution.Medium => (1024, 1),
            ShadowResolution.High => (1024, 4),
            _ => (2048, 4),
        };
        q.TargetFps = settings.TargetFrameRate > 0 ? settings.TargetFrameRate : 0;
        q.Normalise();
        return q;
    }
}
