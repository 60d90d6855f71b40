using Featherdrop.Platform.Effects;

/// <summary>A feedback step that plays one of the sound manager's sounds by name, at a random pitch when asked.</summary>
public sealed class SoundStep(string sound, float minPitch = 1f, float maxPitch = 1f) : FeedbackStep
{
    public string Sound = sound;
    public float MinPitch = minPitch;
    public float MaxPitch = maxPitch;

    protected override float Play(Feedback feedback)
    {
        if (AudioManager.instance is not { } audio) return 0f;
        if (MinPitch == 1f && MaxPitch == 1f) audio.Play(Sound);
        else audio.PlayRandomPitch(Sound, MinPitch, MaxPitch);
        return 0f;
    }
}
