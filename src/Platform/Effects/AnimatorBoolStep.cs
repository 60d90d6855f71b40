/*
 * Notes the animator's boolean once per feedback owner, writes Value on each play without delaying
 * later steps, and writes the noted value back on reset.
 */
using Featherdrop.Platform.Animation;

namespace Featherdrop.Platform.Effects;

/// <summary>Sets a boolean of an animator; a reset gives back the value it had at first.</summary>
public sealed class AnimatorBoolStep(Animator animator, string name, bool value) : FeedbackStep
{
    public Animator Animator = animator;
    public string Name = name;
    public bool Value = value;
    /// <summary>
    /// Read in Initialize rather than Play, so replays can't overwrite it with Value; a clone's
    /// feedback initializes again and reads afresh.
    /// </summary>
    private bool _initial;

    protected internal override void Initialize(Feedback feedback)
    {
        if (Scenes.Component.Exists(Animator)) _initial = Animator.GetBool(Name);
    }

    protected internal override float Play(Feedback feedback)
    {
        if (Scenes.Component.Exists(Animator)) Animator.SetBool(Name, Value);
        return 0f;
    }

    protected internal override void ResetStep(Feedback feedback)
    {
        if (Scenes.Component.Exists(Animator)) Animator.SetBool(Name, _initial);
    }
}
