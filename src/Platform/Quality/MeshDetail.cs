namespace Featherdrop.Platform.Quality;

/// <summary>How many facets round shapes (spheres, cylinders, capsules, cones) are drawn with.</summary>
public enum MeshDetail
{
    Low,
    Medium,
    High,
    /// <summary>The top level's: curves smooth even close up.</summary>
    VeryHigh,
}
