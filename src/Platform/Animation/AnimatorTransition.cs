namespace Featherdrop.Platform.Animation;

/// <summary>
/// A way from one state (or from any state) to another. It fires when all its conditions
/// hold and, if it has an exit time, the source state's normalized time has reached it;
/// a transition with neither waits for the source state to end. Firing consumes the
/// triggers it tests.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    public AnimatorController Controller { get; }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }

    /// <summary>Normalized time of the source state from which the transition may fire; null for none.</summary>
    private float? ExitTime { get; set; }

    /// <summary>Seconds over which the old pose fades into the new one (0: a cut).</summary>
    public float BlendSeconds { get; private set; }

    public AnimatorTransition WhenTrigger(string trigger) =>
        Add(AnimatorConditionKind.TriggerSet, Controller.Declare(trigger, AnimatorParameterKind.Trigger), 0f);

    public AnimatorTransition WhenBool(string name, bool value) =>
        Add(AnimatorConditionKind.BoolEquals, Controller.Declare(name, AnimatorParameterKind.Bool), value ? 1f : 0f);

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition WithBlend(float seconds)
    {
        BlendSeconds = Math.Max(0f, seconds);
        return this;
    }

    internal bool CanFire(float[] values, float normalizedTime)
    {
        var exit = ExitTime ?? (_conditions.Count == 0 ? 1f : (float?)null);
        if (exit is { } e && normalizedTime < e - 1e-5f) return false;
        foreach (var c in _conditions)
            if (!c.Holds(values)) return false;
        return true;
    }

    internal void ConsumeTriggers(float[] values)
    {
        foreach (var c in _conditions)
            if (c.Kind == AnimatorConditionKind.TriggerSet) values[c.Parameter] = 0f;
    }

    private AnimatorTransition Add(AnimatorConditionKind kind, int parameter, float threshold)
    {
        _conditions.Add(new AnimatorCondition(kind, parameter, threshold));
        return this;
    }
}
