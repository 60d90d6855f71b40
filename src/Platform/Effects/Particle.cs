using System.Numerics;
using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.Effects;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space, as the host draws it.</summary>
public struct Particle
{
    public Vector3 Position { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public float Size { get; internal set; }

    public Colour Colour { get; internal set; }

    public float AgeSeconds { get; internal set; }
    public float LifetimeSeconds { get; internal set; }
}
