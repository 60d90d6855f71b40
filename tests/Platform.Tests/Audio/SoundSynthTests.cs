/*
 * Checks the synthesiser that builds audio clips from tones, noise and envelopes, using only the
 * finished samples and no engine or device. Each recipe chains Tone or Then calls and ends in
 * Build, which returns an AudioClip. Pitch is measured by counting zero crossings, since a steady
 * tone changes sign twice per cycle.
 */
using Featherdrop.Platform.Audio;

namespace Featherdrop.Platform.Tests.Audio;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData(44100, 0.25f, 11025)]
    [InlineData(22050, 1f, 22050)]
    [InlineData(8000, 0.1f, 800)]
    public void A_clip_lasts_as_long_as_its_voices_at_the_chosen_rate(int rate, float seconds, int frames)
    {
        // The single voice starts at 0, so its length alone sets the clip's: 44100 × 0.25 gives
        // 11025 frames.
        var clip = new SoundSynth(rate).Tone(Waveform.Sine, 440, 440, 0, seconds, 0.5f, Envelope.Flat).Build("tone");

        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(seconds, clip.LengthSeconds, 4);
    }

    [Fact]
    public void Voices_in_sequence_and_a_fixed_loop_length_set_the_clip_length()
    {
        // Then starts each voice where the last one ended, so 0.1 s and 0.2 s end at 0.3 s.
        var synth = new SoundSynth(1000)
            .Then(Waveform.Square, 500, 500, 0.1f, 0.3f, Envelope.Pluck)
            .Then(Waveform.Square, 700, 700, 0.2f, 0.3f, Envelope.Pluck);

        Assert.Equal(0.3f, synth.EndSeconds, 5);
        // A given length overrides the end of the voices: 2 s at 1000 samples a second is 2000
        // frames, not 300.
        Assert.Equal(2000, synth.Build("bar", lengthSeconds: 2f).FrameCount);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Square, 220)]
    [InlineData(Waveform.Triangle, 1000)]
    public void A_steady_tone_crosses_zero_twice_per_cycle(Waveform wave, float hz)
    {
        var clip = new SoundSynth().Tone(wave, hz, hz, 0, 1f, 0.8f, Envelope.Flat).Build("t");
        // Over one second the count is twice the frequency; the margin of 3 covers crossings lost
        // or gained at the ends.
        Assert.InRange(ZeroCrossings(clip.Samples), 2 * hz - 3, 2 * hz + 3);
    }

    [Fact]
    public void A_sweep_moves_through_the_frequencies_between_its_ends()
    {
        // Linear 200 → 600 Hz over one second averages 400 Hz.
        var clip = new SoundSynth().Tone(Waveform.Sine, 200, 600, 0, 1f, 0.8f, Envelope.Flat).Build("sweep");
        Assert.InRange(ZeroCrossings(clip.Samples), 795, 805);
    }

    [Fact]
    public void Loud_voices_mixed_together_stay_within_full_scale()
    {
        // Two equal square waves in step add up to 2 at their peaks, so the mix has to be limited,
        // and some samples must sit exactly at 1.
        var clip = new SoundSynth()
            .Tone(Waveform.Square, 100, 100, 0, 0.2f, 1f, Envelope.Flat)
            .Tone(Waveform.Square, 100, 100, 0, 0.2f, 1f, Envelope.Flat)
            .Build("loud");
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Contains(clip.Samples, s => s == 1f);
    }

    [Fact]
    public void Noise_from_the_same_seed_is_the_same_every_time()
    {
        SoundSynth Recipe(uint seed) => new SoundSynth(8000, seed).Tone(Waveform.Noise, 0, 0, 0, 0.1f, 1f, Envelope.Flat);

        var a = Recipe(7).Build("a");
        var again = Recipe(7);
        var b = again.Build("b");
        // Building the same recipe twice must restart the noise from its seed, or c would continue
        // where b left off.
        var c = again.Build("c");
        var other = Recipe(8).Build("other");

        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(a.Samples, c.Samples);
        Assert.NotEqual(a.Samples, other.Samples);
    }

    /// <summary>
    /// The voice lasts 1 s. The decay runs from 0.1 to 0.3 s, so 0.2 s lies midway between 1 and
    /// 0.5. The release starts at 0.9 s, so at 0.95 s half of the 0.5 sustain is left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]   // halfway up the attack
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]   // halfway down the decay to 0.5
    [InlineData(0.5f, 0.5f)]    // sustain
    [InlineData(0.95f, 0.25f)]  // halfway through the release
    [InlineData(1.2f, 0f)]      // after the voice
    public void The_envelope_rises_decays_holds_and_releases(float t, float level)
    {
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.1f);
        Assert.Equal(level, env.At(t, 1f), 4);
    }

    [Fact]
    public void Midi_note_69_is_440_hertz_and_an_octave_doubles_it()
    {
        Assert.Equal(440f, SoundSynth.MidiToHz(69), 3);
        Assert.Equal(880f, SoundSynth.MidiToHz(81), 3);
    }

    [Fact]
    public void Stereo_samples_must_come_in_pairs()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 44100, channels: 2));
        Assert.Equal(2, new AudioClip("pair", new float[4], 44100, channels: 2).FrameCount);
    }

    private static int ZeroCrossings(float[] s)
    {
        var n = 0;
        // Zero counts as positive, so a sample of exactly 0 between a negative and a positive one
        // makes one crossing, not two.
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }
}
