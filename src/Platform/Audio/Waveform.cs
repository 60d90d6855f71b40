namespace Featherdrop.Platform.Audio;

/// <summary>The shape of a synthesised voice.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>Random values held for one cycle of the voice's frequency (0 Hz: a fresh value every sample).</summary>
    Noise,
}
