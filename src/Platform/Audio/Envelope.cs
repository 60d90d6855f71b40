namespace Featherdrop.Platform.Audio;

/// <summary>
/// Loudness over a voice's life: rise to full in <paramref name="AttackSeconds"/>, fall to
/// <paramref name="SustainLevel"/> over <paramref name="DecaySeconds"/>, hold, and fade to
/// silence over the last <paramref name="ReleaseSeconds"/> of the voice.
/// </summary>
public readonly record struct Envelope(float AttackSeconds, float DecaySeconds, float SustainLevel, float ReleaseSeconds)
{
    /// <summary>Full loudness throughout, with a few milliseconds at each end against clicks.</summary>
    public static Envelope Flat => new(0.003f, 0f, 1f, 0.003f);

    /// <summary>A quick strike that dies away: chimes, ticks, notes.</summary>
    public static Envelope Pluck => new(0.004f, 0.12f, 0.25f, 0.05f);

    /// <summary>Amplitude at <paramref name="t"/> seconds into a voice lasting <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float level;
        if (t < AttackSeconds) level = t / AttackSeconds;
        else if (t < AttackSeconds + DecaySeconds) level = 1f - (1f - SustainLevel) * (t - AttackSeconds) / DecaySeconds;
        else level = SustainLevel;
        var left = length - t;
        if (left < ReleaseSeconds) level *= left / ReleaseSeconds;
        return level;
    }
}
