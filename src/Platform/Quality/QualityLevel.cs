namespace Featherdrop.Platform.Quality;

/// <summary>
/// One named quality level and the rendering values it sets when chosen. The first four are
/// the ones a game may change afterwards; the rest belong to the level alone.
/// </summary>
/// <param name="Detail">How finely round shapes are tessellated.</param>
/// <param name="PixelLighting">Light worked out per pixel (smooth on curved shapes) rather than per vertex.</param>
/// <param name="ShadowDistance">How far in front of the camera shadows reach, in world units.</param>
public sealed record QualityLevel(
    string Name,
    ShadowResolution ShadowResolution,
    int AntiAliasing,
    LightShadows Shadows,
    MeshDetail Detail = MeshDetail.High,
    bool PixelLighting = true,
    float ShadowDistance = 28f);
