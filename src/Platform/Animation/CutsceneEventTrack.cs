using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Calls actions when the playhead reaches their times, each once per play (an action at 0
/// runs inside <see cref="CutscenePlayer.Play"/>). Actions past the cutscene's end never run.
/// A failing action is logged and the cutscene goes on.
/// </summary>
public sealed class CutsceneEventTrack : CutsceneTrack
{
    private readonly List<float> _times = [];
    private readonly List<Action> _actions = [];

    internal CutsceneEventTrack() : base(null) { }

    public int Count => _times.Count;

    public CutsceneEventTrack At(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        seconds = MathF.Max(seconds, 0f);
        var at = _times.Count;
        while (at > 0 && _times[at - 1] > seconds) at--;
        _times.Insert(at, seconds);
        _actions.Insert(at, action);
        return this;
    }

    // state: the index of the next action due.
    internal override bool Evaluate(CutscenePlayer player, SceneObject? target, float seconds, ref int state)
    {
        var generation = player.Generation;
        while (state < _times.Count && _times[state] <= seconds)
        {
            var action = _actions[state];
            state++;
            player.Invoke(action);
            if (generation != player.Generation) return false;
        }
        return true;
    }
}
