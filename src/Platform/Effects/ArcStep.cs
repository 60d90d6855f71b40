/*
 * Hands a feedback's play, stop and reset to an arc, which then runs and fades on its own frames.
 */
namespace Featherdrop.Platform.Effects;

/// <summary>Plays an arc; stopping or resetting the feedback puts it out.</summary>
public sealed class ArcStep(ArcEffect arc) : FeedbackStep
{
    public ArcEffect Arc = arc;

    /// <summary>
    /// A destroyed arc reads as finished, so it cannot hold Feedback.IsPlaying true.
    /// </summary>
    protected internal override bool IsRunning => Scenes.Component.Exists(Arc) && Arc.IsPlaying;

    protected internal override float Play(Feedback feedback)
    {
        if (Scenes.Component.Exists(Arc)) Arc.Play();
        // No wait: the next step runs while the arc still flickers.
        return 0f;
    }

    protected internal override void Stop(Feedback feedback)
    {
        if (Scenes.Component.Exists(Arc)) Arc.Stop();
    }

    protected internal override void ResetStep(Feedback feedback) => Stop(feedback);
}
