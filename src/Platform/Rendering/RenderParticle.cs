using System.Numerics;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// One live particle to draw as a round, soft-edged spot facing the camera, <paramref name="Size"/>
/// world units across. A <paramref name="Glow"/> particle adds its light to what lies behind it
/// (sparks, glints) instead of covering it (dust, splashes).
/// </summary>
public readonly record struct RenderParticle(Vector3 Position, float Size, Colour Colour, bool Glow = false);
