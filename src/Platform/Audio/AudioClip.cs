namespace Featherdrop.Platform.Audio;

/// <summary>
/// A sound held in memory: samples from -1 to 1, interleaved when stereo. Made in code (see
/// <see cref="SoundSynth"/>), never read from files. Shared by every source that plays it, so
/// its samples are not to be changed once a source has it.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    public float LengthSeconds => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({LengthSeconds:0.###} s)";
}
