using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>Shows or hides an object; a reset gives it back the shown state it had at first.</summary>
public sealed class SetActiveStep(SceneObject target, bool active) : FeedbackStep
{
    public SceneObject Target = target;
    public bool Active = active;
    private bool _initial;

    protected internal override void Initialize(Feedback feedback)
    {
        if (SceneObject.Exists(Target)) _initial = Target.ActiveSelf;
    }

    protected internal override float Play(Feedback feedback)
    {
        if (SceneObject.Exists(Target)) Target.SetActive(Active);
        return 0f;
    }

    protected internal override void ResetStep(Feedback feedback)
    {
        if (SceneObject.Exists(Target)) Target.SetActive(_initial);
    }
}
