namespace Featherdrop.Platform.Quality;

/// <summary>Size of the shadow maps, from cheapest to finest.</summary>
public enum ShadowResolution
{
    Low,
    Medium,
    High,
    VeryHigh,
}
