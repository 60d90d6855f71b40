using System.Numerics;

namespace Featherdrop.Platform.Rendering;

/// <summary>One live particle to draw as a small camera-facing square, <paramref name="Size"/> world units across.</summary>
public readonly record struct RenderParticle(Vector3 Position, float Size, Colour Colour);
