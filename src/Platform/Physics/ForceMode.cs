namespace Featherdrop.Platform.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step (scaled by mass).</summary>
    Force,

    /// <summary>Metres per second squared, acting over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>Newton-seconds, changing the velocity at once by impulse / mass.</summary>
    Impulse,

    /// <summary>Metres per second, added to the velocity at once (mass ignored).</summary>
    VelocityChange,
}
