using Featherdrop.Platform.Quality;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// The knobs the window host draws with. The game's quality service maps its levels onto
/// these; <see cref="WindowHost.ApplyQuality"/> takes effect from the next frame.
/// </summary>
public sealed class RenderQuality
{
    /// <summary>Scene resolution against the window's drawing area: 1 full, 0.5 half (shown scaled up).</summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>1 off, 2 draws the scene at twice the size and filters it down (4 samples a pixel).</summary>
    public int Supersampling { get; set; } = 1;

    /// <summary>Smooths the scene's edges in one pass over the finished 3D picture, before the interface is drawn.</summary>
    public bool EdgeSmoothing { get; set; }

    public bool Shadows { get; set; } = true;

    /// <summary>Side of the square shadow map in texels: 512, 768, 1024 or 2048.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>Shadow-map lookups per lit pixel: 1 (hard edges, cheapest), 4 or 9 (softer edges).</summary>
    public int ShadowSamples { get; set; } = 4;

    /// <summary>How far in front of the camera shadows reach, in world units.</summary>
    public float ShadowDistance { get; set; } = 28f;

    /// <summary>How finely round shapes are tessellated.</summary>
    public MeshDetail Detail { get; set; } = MeshDetail.High;

    /// <summary>Light per pixel; off lights each vertex and blends across the face (cheaper, flatter on curves).</summary>
    public bool PixelLighting { get; set; } = true;

    /// <summary>Frames per second the host aims for; 0 runs uncapped.</summary>
    public int TargetFps { get; set; } = 60;

    public RenderQuality Clone() => (RenderQuality)MemberwiseClone();

    /// <summary>Brings every value into the range the renderer supports.</summary>
    internal void Normalise()
    {
        ResolutionScale = float.IsFinite(ResolutionScale) ? Math.Clamp(ResolutionScale, 0.25f, 1f) : 1f;
        Supersampling = Supersampling >= 2 ? 2 : 1;
        ShadowMapSize = ShadowMapSize <= 512 ? 512 : ShadowMapSize <= 768 ? 768 : ShadowMapSize <= 1024 ? 1024 : 2048;
        ShadowSamples = ShadowSamples <= 1 ? 1 : ShadowSamples <= 4 ? 4 : 9;
        ShadowDistance = float.IsFinite(ShadowDistance) && ShadowDistance > 1f ? ShadowDistance : 40f;
        Detail = Enum.IsDefined(Detail) ? Detail : MeshDetail.High;
        TargetFps = Math.Max(0, TargetFps);
    }
}
