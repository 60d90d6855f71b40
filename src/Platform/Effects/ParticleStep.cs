/*
 * Drives one particle effect from a feedback, checking before each use that the effect still
 * exists, so a destroyed one is skipped.
 */
namespace Featherdrop.Platform.Effects;

/// <summary>Plays a particle effect; stopping the feedback stops its emission, a reset clears it.</summary>
public sealed class ParticleStep(ParticleEffect effect) : FeedbackStep
{
    public ParticleEffect Effect = effect;

    protected internal override bool IsRunning => Scenes.Component.Exists(Effect) && Effect.IsPlaying;

    protected internal override float Play(Feedback feedback)
    {
        if (Scenes.Component.Exists(Effect)) Effect.Play();
        // Zero asks for no wait, so the following steps don't sit out the effect's duration.
        return 0f;
    }

    protected internal override void Stop(Feedback feedback)
    {
        if (Scenes.Component.Exists(Effect)) Effect.Stop();
    }

    protected internal override void ResetStep(Feedback feedback)
    {
        if (Scenes.Component.Exists(Effect)) Effect.Stop(clear: true);
    }
}
