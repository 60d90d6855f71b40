using System.Numerics;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// One live particle to draw, <paramref name="Size"/> world units across: a round, soft-edged spot
/// facing the camera unless <paramref name="Look"/> says otherwise. A <paramref name="Glow"/> particle
/// adds its light to what lies behind it (sparks, glints) instead of covering it (dust, splashes).
/// <paramref name="Tail"/> is where a streak ends, as an offset from its position; <paramref name="Angle"/>
/// (radians) rolls a flake in the picture's plane and <paramref name="Turn"/> (−1..1, the cosine of how
/// far it has tumbled over) narrows it.
/// </summary>
public readonly record struct RenderParticle(
    Vector3 Position, float Size, Colour Colour, bool Glow = false,
    ParticleLook Look = ParticleLook.Spot, Vector3 Tail = default, float Angle = 0f, float Turn = 1f);
