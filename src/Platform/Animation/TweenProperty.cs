namespace Featherdrop.Platform.Animation;

/// <summary>The transform value a <see cref="PreparedTween"/> drives.</summary>
public enum TweenProperty
{
    LocalPosition,
    Position,
    LocalScale,

    /// <summary>Local rotation; values are Euler degrees.</summary>
    LocalRotation,
}
