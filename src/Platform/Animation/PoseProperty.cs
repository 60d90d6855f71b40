namespace Featherdrop.Platform.Animation;

/// <summary>What a <see cref="PoseChannel"/> moves on its target, always as an offset from the rest pose.</summary>
public enum PoseProperty
{
    /// <summary>Added to the rest local position.</summary>
    Position,

    /// <summary>Euler degrees applied on top of the rest local rotation.</summary>
    Rotation,

    /// <summary>Multiplies the rest local scale, component by component.</summary>
    Scale,
}
