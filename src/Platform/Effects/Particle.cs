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

    /// <summary>Roll in the picture's plane, in radians, and how fast it changes (radians a second).</summary>
    public float Angle { get; internal set; }
    public float Spin { get; internal set; }

    /// <summary>How far it has turned over, in radians, and how fast it turns (radians a second).</summary>
    public float Tumble { get; internal set; }
    public float TumbleRate { get; internal set; }

    /// <summary>The colour drawn from <see cref="ParticleEffect.Colours"/> that tints this one; white when there are none.</summary>
    public Colour Tint { get; internal set; }
}
