using System.Numerics;

namespace Featherdrop.Platform.Effects;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space, as the host draws it.</summary>
public struct Particle
{
    public Vector3 Position { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public float Size { get; internal set; }

    /// <summary>RGBA, 0 to 1.</summary>
    public Vector4 Colour { get; internal set; }

    public float AgeSeconds { get; internal set; }
    public float LifetimeSeconds { get; internal set; }
}
