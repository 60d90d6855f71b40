using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// One track of a <see cref="Cutscene"/>. It belongs to the shared definition and keeps no
/// playback state: a player holds one number per track for that.
/// </summary>
public abstract class CutsceneTrack
{
    private protected CutsceneTrack(SceneObject? target) => Target = target;

    /// <summary>The object the track drives unless a player binds another (none for events).</summary>
    public SceneObject? Target { get; }

    /// <summary>The per-player number a fresh play starts with.</summary>
    internal virtual int StartState => 0;

    /// <summary>Applies the track at <paramref name="seconds"/>; false when a callback restarted or stopped the player.</summary>
    internal abstract bool Evaluate(CutscenePlayer player, SceneObject? target, float seconds, ref int state);

    /// <summary>Undoes what a play leaves behind that should not outlive it.</summary>
    internal virtual void OnStopped(SceneObject? target) { }
}
