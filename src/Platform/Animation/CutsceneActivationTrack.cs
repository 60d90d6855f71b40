using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Shows its target from <see cref="FromSeconds"/> up to (not including) <see cref="ToSeconds"/>
/// and hides it outside; a span reaching the cutscene's end stays shown while the player holds
/// there. It writes only when its own answer changes, so game code may hide or show the target
/// in between; stopping the player hides the target.
/// </summary>
public sealed class CutsceneActivationTrack : CutsceneTrack
{
    private const int Unknown = -1;

    internal CutsceneActivationTrack(SceneObject? target, float fromSeconds, float toSeconds) : base(target)
    {
        if (!float.IsFinite(fromSeconds) || !float.IsFinite(toSeconds) || toSeconds < fromSeconds)
            throw new ArgumentOutOfRangeException(nameof(toSeconds), $"The span {fromSeconds}..{toSeconds} is not a span of time.");
        FromSeconds = fromSeconds;
        ToSeconds = toSeconds;
    }

    public float FromSeconds { get; }
    public float ToSeconds { get; }

    /// <summary>True when the target is shown at <paramref name="seconds"/> of a cutscene <paramref name="lengthSeconds"/> long.</summary>
    private bool IsShownAt(float seconds, float lengthSeconds) =>
        seconds >= FromSeconds && (seconds < ToSeconds || (seconds >= lengthSeconds && ToSeconds >= lengthSeconds));

    internal override int StartState => Unknown;

    internal override bool Evaluate(CutscenePlayer player, SceneObject? target, float seconds, ref int state)
    {
        if (!SceneObject.Exists(target)) return true;
        var shown = IsShownAt(seconds, player.PlayingLength) ? 1 : 0;
        if (shown == state) return true;
        state = shown;
        var generation = player.Generation;
        target!.SetActive(shown == 1); // its moments may stop or restart the player
        return generation == player.Generation;
    }

    internal override void OnStopped(SceneObject? target)
    {
        if (SceneObject.Exists(target)) target!.SetActive(false);
    }
}
