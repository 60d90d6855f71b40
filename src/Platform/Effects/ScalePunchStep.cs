/*
 * Play starts a scale tween through the scene's TweenSystem and keeps its handle, by which
 * IsRunning, Stop and ResetStep reach that tween later.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>Punches the local scale of an object; stopping or resetting snaps it back to rest.</summary>
public sealed class ScalePunchStep(Transform target, Vector3 punch, float durationSeconds, int vibrato = 10, float elasticity = 1f) : FeedbackStep
{
    public Transform Target = target;
    public Vector3 Punch = punch;
    public float DurationSeconds = durationSeconds;
    public int Vibrato = vibrato;
    public float Elasticity = elasticity;
    private TweenHandle _tween;

    protected internal override bool IsRunning => _tween.IsPlaying;

    protected internal override float Play(Feedback feedback)
    {
        if (!SceneObject.Exists(Target.Owner)) return 0f;
        _tween = feedback.Scene.GetSystem<TweenSystem>().PunchScale(Target, Punch, DurationSeconds, Vibrato, Elasticity);
        return 0f;
    }

    /// <summary>
    /// Completes the tween as it kills it, since a bare kill could leave the scale mid-punch.
    /// </summary>
    protected internal override void Stop(Feedback feedback) => _tween.Kill(complete: true);

    protected internal override void ResetStep(Feedback feedback) => _tween.Kill(complete: true);

    /// <summary>
    /// Drops the handle so that a clone can't report on or kill a tween its source started.
    /// </summary>
    protected override void OnCloned() => _tween = TweenHandle.None;
}
