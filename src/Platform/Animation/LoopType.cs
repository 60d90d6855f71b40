namespace Featherdrop.Platform.Animation;

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays again.</summary>
    Restart,

    /// <summary>Plays the next cycle in reverse, back and forth.</summary>
    Yoyo,
}
