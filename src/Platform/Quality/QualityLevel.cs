namespace Featherdrop.Platform.Quality;

/// <summary>One named quality level and the rendering values it sets when chosen.</summary>
public sealed record QualityLevel(string Name, ShadowResolution ShadowResolution, int AntiAliasing, LightShadows Shadows);
