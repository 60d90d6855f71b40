namespace Featherdrop.Platform.Audio;

/// <summary>
/// Builds mono clips from code: voices (a waveform, a frequency sweeping linearly from a start
/// to an end, a loudness and an envelope) placed on a timeline and mixed. Noise comes from a
/// seeded generator, so the same recipe always gives the same samples.
/// <code>
/// var chime = new SoundSynth()
///     .Tone(Waveform.Square, 988f, 988f, 0f, 0.08f, 0.4f, Envelope.Pluck)
///     .Tone(Waveform.Square, 1319f, 1319f, 0.08f, 0.25f, 0.4f, Envelope.Pluck)
///     .Build("chime");
/// </code>
/// </summary>
public sealed class SoundSynth
{
    private const int DefaultSampleRate = 44100;

    private readonly List<Voice> _voices = [];
    private readonly uint _seed;
    private uint _noiseState;

    public SoundSynth(int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        SampleRate = sampleRate;
        _seed = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }

    /// <summary>Where the last voice ends, in seconds.</summary>
    public float EndSeconds { get; private set; }

    /// <summary>Adds a voice from <paramref name="startSeconds"/> lasting <paramref name="seconds"/>.</summary>
    public SoundSynth Tone(Waveform wave, float startHz, float endHz, float startSeconds, float seconds, float volume, Envelope envelope)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A voice must last some time.");
        if (!(startSeconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(startSeconds), startSeconds, "Voices start at 0 or later.");
        _voices.Add(new Voice(wave, MathF.Max(0f, startHz), MathF.Max(0f, endHz), startSeconds, seconds, volume, envelope));
        EndSeconds = MathF.Max(EndSeconds, startSeconds + seconds);
        return this;
    }

    /// <summary>Adds a voice right after the current end: a sequence of notes or sweeps.</summary>
    public SoundSynth Then(Waveform wave, float startHz, float endHz, float seconds, float volume, Envelope envelope) =>
        Tone(wave, startHz, endHz, EndSeconds, seconds, volume, envelope);

    /// <summary>A note by its MIDI number (69 = A4 = 440 Hz).</summary>
    public SoundSynth Note(Waveform wave, int midiNote, float startSeconds, float seconds, float volume, Envelope envelope)
    {
        var hz = MidiToHz(midiNote);
        return Tone(wave, hz, hz, startSeconds, seconds, volume, envelope);
    }

    public static float MidiToHz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>
    /// Mixes the voices into a clip, hard-limited to -1..1. The clip lasts until the last voice
    /// ends, or <paramref name="lengthSeconds"/> when given (a music loop of an exact bar length).
    /// </summary>
    public AudioClip Build(string name, float? lengthSeconds = null)
    {
        var length = lengthSeconds ?? EndSeconds;
        var frames = (int)MathF.Ceiling(MathF.Max(0f, length) * SampleRate - 1e-3f);
        var samples = new float[Math.Max(0, frames)];
        _noiseState = _seed;
        foreach (var voice in _voices) Render(voice, samples);
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }

    private void Render(Voice v, float[] into)
    {
        var first = (int)MathF.Round(v.StartSeconds * SampleRate);
        var count = (int)MathF.Round(v.Seconds * SampleRate);
        var phase = 0.0;
        var held = 0f;
        for (var n = 0; n < count; n++)
        {
            var i = first + n;
            if (i >= into.Length) break;
            var t = (float)n / SampleRate;
            var hz = v.StartHz + (v.EndHz - v.StartHz) * (t / v.Seconds);
            var previous = phase;
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            float s;
            switch (v.Wave)
            {
                case Waveform.Sine: s = MathF.Sin((float)(previous * 2.0 * Math.PI)); break;
                case Waveform.Square: s = previous < 0.5 ? 1f : -1f; break;
                case Waveform.Triangle: s = (float)(previous < 0.5 ? 4.0 * previous - 1.0 : 3.0 - 4.0 * previous); break;
                case Waveform.Saw: s = (float)(2.0 * previous - 1.0); break;
                default:
                    // A new random value at each wrap of the phase (or every sample at 0 Hz).
                    if (n == 0 || hz <= 0f || phase < previous) held = NextNoise();
                    s = held;
                    break;
            }
            into[i] += s * v.Volume * v.Envelope.At(t, v.Seconds);
        }
    }

    // xorshift32: tiny, seeded, and the same on every machine.
    private float NextNoise()
    {
        var x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }

    private readonly record struct Voice(Waveform Wave, float StartHz, float EndHz, float StartSeconds, float Seconds, float Volume, Envelope Envelope);
}
