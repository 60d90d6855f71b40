/*
 * Sets an animator trigger on play and returns 0, so the next step follows at once.
 */
using Featherdrop.Platform.Animation;

namespace Featherdrop.Platform.Effects;

/// <summary>Sets a trigger of an animator.</summary>
public sealed class AnimatorTriggerStep(Animator animator, string trigger) : FeedbackStep
{
    public Animator Animator = animator;
    public string Trigger = trigger;

    protected internal override float Play(Feedback feedback)
    {
        if (Scenes.Component.Exists(Animator)) Animator.SetTrigger(Trigger);
        return 0f;
    }

    protected internal override void ResetStep(Feedback feedback)
    {
        // Initialize notes nothing here, so a reset only calls off the trigger and restores no
        // earlier state.
        if (Scenes.Component.Exists(Animator)) Animator.ResetTrigger(Trigger);
    }
}
