namespace Featherdrop.Platform.Effects;

/// <summary>
/// Calls code. With a target, the action gets it as argument, and a clone's copy of the
/// step calls the clone's own target; prefer that form (with a static lambda) on templates,
/// since a closure would keep pointing at the template's objects.
/// </summary>
public sealed class CallStep : FeedbackStep
{
    public object? Target;
    private readonly Action? _action;
    private readonly Action<object>? _targetAction;

    public CallStep(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
    }

    public CallStep(object target, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(action);
        Target = target;
        _targetAction = action;
    }

    protected internal override float Play(Feedback feedback)
    {
        if (_action is not null)
        {
            _action();
            return 0f;
        }
        // A destroyed target counts as empty: the call is skipped.
        if (Target is null or Scenes.Component { IsDestroyed: true } or Scenes.SceneObject { IsDestroyed: true }) return 0f;
        _targetAction!(Target);
        return 0f;
    }
}
