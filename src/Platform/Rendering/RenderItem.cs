using System.Numerics;

namespace Featherdrop.Platform.Rendering;

/// <summary>One shape to draw this frame: its final world matrix (shape offset included) and colour.</summary>
public readonly record struct RenderItem(MeshShape Shape, Matrix4x4 World, Colour Colour, bool CastShadows, MeshRenderer? Source);
