/*
 * Starts a CameraShake and returns 0, so later steps run at once while the shake advances in its
 * own OnFrame.
 */
namespace Featherdrop.Platform.Effects;

/// <summary>Shakes a camera; stopping the feedback ends the shake.</summary>
public sealed class CameraShakeStep(CameraShake shake, float durationSeconds, float amplitude) : FeedbackStep
{
    public CameraShake Shake = shake;
    public float DurationSeconds = durationSeconds;
    public float Amplitude = amplitude;

    /// <summary>
    /// Asks the shake itself, so one started elsewhere counts too.
    /// </summary>
    protected internal override bool IsRunning => Scenes.Component.Exists(Shake) && Shake.IsShaking;

    protected internal override float Play(Feedback feedback)
    {
        // With 0.3 of amplitude left in a running shake, asking for 0.2 changes nothing.
        if (Scenes.Component.Exists(Shake)) Shake.Shake(DurationSeconds, Amplitude);
        return 0f;
    }

    protected internal override void Stop(Feedback feedback)
    {
        if (Scenes.Component.Exists(Shake)) Shake.StopShake();
    }
}
