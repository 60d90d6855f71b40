namespace Featherdrop.Platform.Scenes;

/// <summary>
/// The parts of one engine frame, in the order they run. Each <see cref="SceneSystem"/> names the
/// phase it belongs to; the engine's own work of a phase (starts, physics steps, routines, ...)
/// comes before the scene systems of that phase.
/// </summary>
public enum FramePhase
{
    /// <summary>Work handed over from other threads (web replies, ad events).</summary>
    MainThreadWork,

    /// <summary>The pointer routed through the UI first, then one input state published for the whole frame.</summary>
    Input,

    /// <summary>Components started before their first frame.</summary>
    Starts,

    /// <summary>Physics steps at a fixed 0.02 s of game time, each followed by its contact moments.</summary>
    Physics,

    /// <summary>The components' per-frame moments.</summary>
    FrameMoments,

    /// <summary>Tweens and scene-wide animation.</summary>
    Animation,

    /// <summary>Camera brains follow what the frame moved.</summary>
    Cameras,

    /// <summary>The sound device moves on.</summary>
    Audio,

    /// <summary>Routines whose wait has ended.</summary>
    Routines,

    /// <summary>Delayed and immediate destroys leave the tree.</summary>
    EndOfFrame,

    /// <summary>A scene load asked for during the frame replaces the scene.</summary>
    SceneLoad,
}
