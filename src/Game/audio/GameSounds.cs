using Featherdrop.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised in code. Clips are made once per process and shared; every
/// call of <see cref="CreateEntries"/> gives fresh registry entries, since a manager writes
/// its sources into them.
/// </summary>
public static class GameSounds
{
    /// <summary>Plenty for short effects on a phone speaker, and half the work of 44.1 kHz.</summary>
    public const int SampleRate = 22050;

    /// <summary>One bar of the music loop lasts 4 beats at 100 beats a minute.</summary>
    public const float MusicBarSeconds = 2.4f;

    public const float MusicSeconds = 4 * MusicBarSeconds;

    private static readonly Lazy<Recipe[]> Recipes = new(BuildAll);

    /// <summary>Every name the registry carries, in registry order.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "purchase", "lose", "tick", "jump", "land", "eat", "poo", "splat",
        "coin", "hit", "zap", "levelcomplete", "death", "music",
    ];

    /// <summary>The clip for a registry name; null for a name we don't make.</summary>
    public static AudioClip? Clip(string name)
    {
        foreach (var r in Recipes.Value)
            if (r.Clip.Name == name) return r.Clip;
        return null;
    }

    /// <summary>New registry entries over the shared clips, ready for an <see cref="AudioManager"/>.</summary>
    public static List<AudioFile> CreateEntries()
    {
        var recipes = Recipes.Value;
        var entries = new List<AudioFile>(recipes.Length);
        foreach (var r in recipes)
            entries.Add(new AudioFile { audioName = r.Clip.Name, audioClip = r.Clip, volume = r.Volume, isLooping = r.Loop });
        return entries;
    }

    // Registry volumes even out the effects' loudness (RMS within a few dB of each other),
    // the frequent jump and landing a little under the rest, the music well under them all.
    // The splat, all noise and sharp peaks, sits a little lower: it comes with the coin's chime.
    private static Recipe[] BuildAll() =>
    [
        new(Purchase(), 0.68f),
        new(Lose(), 0.56f),
        new(Tick(), 0.5f),
        new(Jump(), 0.61f),
        new(Land(), 0.39f),
        new(Eat(), 0.66f),
        new(Poo(), 0.49f),
        new(Splat(), 0.62f),
        new(Coin(), 0.57f),
        new(Hit(), 0.68f),
        new(Zap(), 0.8f),
        new(LevelComplete(), 0.67f),
        new(Death(), 0.56f),
        new(Music(), 0.35f, Loop: true),
    ];

    private static SoundSynth Synth() => new(SampleRate);

    // A strike with a soft start: effects shorter than a tenth of a second.
    private static Envelope Blip(float seconds) => new(0.004f, seconds * 0.5f, 0.4f, seconds * 0.4f);

    private static AudioClip Purchase() => Synth()
        // Rising sparkle of a sale: E6, G6, C7, the last ringing out.
        .Note(Waveform.Triangle, 88, 0f, 0.08f, 0.45f, Envelope.Pluck)
        .Note(Waveform.Sine, 100, 0f, 0.08f, 0.15f, Envelope.Pluck)
        .Note(Waveform.Triangle, 91, 0.07f, 0.08f, 0.45f, Envelope.Pluck)
        .Note(Waveform.Triangle, 96, 0.14f, 0.35f, 0.5f, new Envelope(0.004f, 0.2f, 0.3f, 0.12f))
        .Note(Waveform.Sine, 108, 0.14f, 0.3f, 0.12f, new Envelope(0.004f, 0.15f, 0.2f, 0.1f))
        .Build("purchase");

    private static AudioClip Lose() => Synth()
        // A gentle "wah wah wah": G4, E4, then C4 sagging a little.
        .Note(Waveform.Triangle, 67, 0f, 0.24f, 0.5f, new Envelope(0.01f, 0.1f, 0.7f, 0.06f))
        .Note(Waveform.Triangle, 64, 0.26f, 0.24f, 0.5f, new Envelope(0.01f, 0.1f, 0.7f, 0.06f))
        .Tone(Waveform.Triangle, SoundSynth.MidiToHz(60), SoundSynth.MidiToHz(58), 0.52f, 0.6f, 0.5f, new Envelope(0.01f, 0.2f, 0.6f, 0.25f))
        .Tone(Waveform.Sine, SoundSynth.MidiToHz(48), SoundSynth.MidiToHz(46), 0.52f, 0.6f, 0.25f, new Envelope(0.01f, 0.2f, 0.6f, 0.25f))
        .Build("lose");

    private static AudioClip Tick() => Synth()
        .Tone(Waveform.Sine, 1800f, 1700f, 0f, 0.035f, 0.6f, new Envelope(0.002f, 0.01f, 0.5f, 0.02f))
        .Tone(Waveform.Triangle, 900f, 880f, 0f, 0.035f, 0.2f, new Envelope(0.002f, 0.01f, 0.5f, 0.02f))
        .Build("tick");

    private static AudioClip Jump() => Synth()
        // A breathy whoosh of air with a faint upward lift: one wing beat.
        .Tone(Waveform.Noise, 1400f, 700f, 0f, 0.13f, 0.3f, new Envelope(0.03f, 0.04f, 0.6f, 0.06f))
        .Tone(Waveform.Sine, 260f, 420f, 0f, 0.12f, 0.3f, new Envelope(0.02f, 0.04f, 0.5f, 0.06f))
        .Build("jump");

    private static AudioClip Land() => Synth()
        .Tone(Waveform.Sine, 150f, 50f, 0f, 0.2f, 0.75f, new Envelope(0.003f, 0.08f, 0.35f, 0.08f))
        .Tone(Waveform.Noise, 500f, 200f, 0f, 0.07f, 0.2f, new Envelope(0.002f, 0.03f, 0.3f, 0.03f))
        .Build("land");

    private static AudioClip Eat() => Synth()
        // Pop, then two quick munches.
        .Tone(Waveform.Sine, 500f, 1500f, 0f, 0.06f, 0.6f, Blip(0.06f))
        .Tone(Waveform.Triangle, 1100f, 800f, 0.07f, 0.05f, 0.35f, Blip(0.05f))
        .Tone(Waveform.Noise, 3000f, 2000f, 0.07f, 0.04f, 0.12f, Blip(0.04f))
        .Tone(Waveform.Triangle, 1000f, 700f, 0.13f, 0.05f, 0.3f, Blip(0.05f))
        .Tone(Waveform.Noise, 2800f, 1800f, 0.13f, 0.04f, 0.1f, Blip(0.04f))
        .Build("eat");

    private static AudioClip Poo() => Synth()
        // A short falling whistle, then the "bloop" as it lands.
        .Tone(Waveform.Sine, 1100f, 350f, 0f, 0.14f, 0.35f, new Envelope(0.01f, 0.05f, 0.8f, 0.03f))
        .Tone(Waveform.Sine, 180f, 480f, 0.15f, 0.1f, 0.6f, new Envelope(0.004f, 0.04f, 0.5f, 0.05f))
        .Build("poo");

    private static AudioClip Splat() => Synth()
        .Tone(Waveform.Noise, 0f, 0f, 0f, 0.22f, 0.35f, new Envelope(0.002f, 0.06f, 0.3f, 0.12f))
        .Tone(Waveform.Noise, 900f, 300f, 0f, 0.18f, 0.3f, new Envelope(0.002f, 0.05f, 0.4f, 0.1f))
        .Tone(Waveform.Sine, 200f, 60f, 0f, 0.15f, 0.35f, new Envelope(0.002f, 0.05f, 0.4f, 0.06f))
        .Build("splat");

    private static AudioClip Coin() => Synth()
        // The classic two-note chime, B5 then E6, softened with triangles.
        .Note(Waveform.Triangle, 83, 0f, 0.09f, 0.5f, new Envelope(0.003f, 0.05f, 0.6f, 0.02f))
        .Note(Waveform.Sine, 95, 0f, 0.09f, 0.12f, new Envelope(0.003f, 0.05f, 0.6f, 0.02f))
        .Note(Waveform.Triangle, 88, 0.08f, 0.3f, 0.5f, new Envelope(0.003f, 0.12f, 0.35f, 0.12f))
        .Note(Waveform.Sine, 100, 0.08f, 0.25f, 0.12f, new Envelope(0.003f, 0.1f, 0.3f, 0.1f))
        .Build("coin");

    private static AudioClip Hit() => Synth()
        // "Ouch": a buzzy saw that sags, over a square an octave down.
        .Tone(Waveform.Saw, 440f, 240f, 0f, 0.26f, 0.35f, new Envelope(0.006f, 0.08f, 0.7f, 0.1f))
        .Tone(Waveform.Square, 220f, 120f, 0f, 0.26f, 0.15f, new Envelope(0.006f, 0.08f, 0.7f, 0.1f))
        .Build("hit");

    private static AudioClip Zap()
    {
        var s = Synth()
            .Tone(Waveform.Noise, 4000f, 2500f, 0f, 0.32f, 0.26f, new Envelope(0.003f, 0.1f, 0.5f, 0.12f));
        // Three quick arcs, each a square sweeping down.
        for (var i = 0; i < 3; i++)
            s.Tone(Waveform.Square, 1800f - i * 200f, 300f, i * 0.09f, 0.08f, 0.21f, new Envelope(0.002f, 0.03f, 0.6f, 0.03f));
        return s.Build("zap");
    }

    private static AudioClip LevelComplete()
    {
        var s = Synth();
        // C5 E5 G5, then C6 held over a C major chord.
        int[] run = [72, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            s.Note(Waveform.Triangle, run[i], i * 0.12f, 0.13f, 0.45f, Envelope.Pluck);
            s.Note(Waveform.Sine, run[i] + 12, i * 0.12f, 0.13f, 0.1f, Envelope.Pluck);
        }
        var chord = new Envelope(0.01f, 0.2f, 0.5f, 0.3f);
        s.Note(Waveform.Triangle, 84, 0.36f, 0.7f, 0.4f, chord);
        s.Note(Waveform.Sine, 76, 0.36f, 0.7f, 0.15f, chord);
        s.Note(Waveform.Sine, 79, 0.36f, 0.7f, 0.15f, chord);
        s.Note(Waveform.Sine, 60, 0.36f, 0.7f, 0.2f, chord);
        return s.Build("levelcomplete");
    }

    private static AudioClip Death() => Synth()
        .Tone(Waveform.Triangle, 700f, 110f, 0f, 1.0f, 0.5f, new Envelope(0.01f, 0.3f, 0.7f, 0.35f))
        .Tone(Waveform.Square, 350f, 55f, 0f, 1.0f, 0.08f, new Envelope(0.01f, 0.3f, 0.7f, 0.35f))
        .Build("death");

    private static AudioClip Music()
    {
        const float beat = MusicBarSeconds / 4f;
        const float eighth = beat / 2f;
        var s = Synth();

        // I–vi–IV–V in C: roots for the bass, triads for the pad.
        int[] roots = [48, 45, 41, 43];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [59, 62, 67]];
        // Eight eighths a bar from the C major pentatonic; 0 is a rest.
        int[][] melody =
        [
            [72, 0, 76, 79, 76, 0, 74, 72],
            [69, 0, 72, 76, 74, 72, 69, 0],
            [69, 72, 74, 0, 77, 76, 74, 72],
            [74, 0, 71, 74, 79, 0, 77, 74],
        ];

        var bass = new Envelope(0.01f, 0.15f, 0.6f, 0.08f);
        var pad = new Envelope(0.15f, 0.4f, 0.7f, 0.4f);
        var lead = new Envelope(0.006f, 0.1f, 0.45f, 0.06f);
        var hat = new Envelope(0.002f, 0.02f, 0.2f, 0.02f);

        for (var bar = 0; bar < 4; bar++)
        {
            var t0 = bar * MusicBarSeconds;
            for (var b = 0; b < 4; b++)
            {
                // Bass on every beat, root then fifth, ending before the next so the loop joins cleanly.
                var note = b % 2 == 0 ? roots[bar] : roots[bar] + 7;
                s.Note(Waveform.Triangle, note, t0 + b * beat, beat * 0.85f, 0.28f, bass);
                s.Tone(Waveform.Noise, 6000f, 6000f, t0 + b * beat + eighth, 0.04f, 0.04f, hat);
            }
            foreach (var n in chords[bar])
                s.Note(Waveform.Sine, n, t0, MusicBarSeconds - 0.02f, 0.07f, pad);
            for (var e = 0; e < 8; e++)
            {
                var m = melody[bar][e];
                if (m != 0) s.Note(Waveform.Triangle, m, t0 + e * eighth, eighth * 0.9f, 0.22f, lead);
            }
        }
        return s.Build("music", MusicSeconds);
    }

    private readonly record struct Recipe(AudioClip Clip, float Volume, bool Loop = false);
}
