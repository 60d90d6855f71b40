namespace Featherdrop.Platform.Rendering;

/// <summary>How the host draws a particle.</summary>
public enum ParticleLook
{
    /// <summary>A round, soft-edged spot facing the camera.</summary>
    Spot,

    /// <summary>
    /// A soft trail from the particle back to its tail (<see cref="RenderParticle.Tail"/>), as wide
    /// as its size at the particle and thinning towards the tail: a spark flying.
    /// </summary>
    Streak,

    /// <summary>A soft band of even width, its size, from the particle to its tail: one piece of an arc or a beam.</summary>
    Line,

    /// <summary>
    /// A paper slip facing the camera, as wide as its size and a little over half as tall, rolled by
    /// <see cref="RenderParticle.Angle"/> and narrowed by <see cref="RenderParticle.Turn"/> as it
    /// tumbles over: confetti.
    /// </summary>
    Flake,
}
