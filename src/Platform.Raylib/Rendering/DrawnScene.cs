namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// A frame's 3D work in figures: triangles of the lit pass (particles as two each) and of the
/// shadow pass, the shadow map's side and its lookups a pixel (both 0 without a shadow pass),
/// and whether the light was worked out per pixel or per vertex.
/// </summary>
public readonly record struct DrawnScene(int Triangles, int ShadowTriangles, int ShadowMapSize, int ShadowTaps, bool PixelLit);
