namespace Featherdrop.Platform.Effects;

/// <summary>Holds back the following steps for some seconds of game time.</summary>
public sealed class WaitStep(float seconds) : FeedbackStep
{
    public float Seconds = seconds;

    protected internal override float Play(Feedback feedback) => Math.Max(0f, Seconds);
}
