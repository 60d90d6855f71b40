using Featherdrop.Platform.Audio;

namespace Featherdrop.Bench;

/// <summary>
/// "sounds FILE.wav": the game's sounds one at a time through the same mixer as --audio-out, at
/// the volumes the game plays them (music first, then each effect alone after a second of
/// silence), and each one's peak and RMS level as a table. The file lets sox or an ear check
/// the figures; a level in a real run is the same sound over the music. Not a benchmark.
/// </summary>
public static class SoundLevels
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        var path = Path.GetFullPath(args.Length > 0 ? args[0] : "sounds.wav");
        if (!WavFileWriter.TryCreate(path, MixingAudioBackend.OutputRate, 1, out var writer, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var rows = new List<(string Name, double Start, double Seconds, float Peak, double Rms)>();
        using (var mix = new MixingAudioBackend(new SilentAudioBackend(), writer!))
        {
            var samples = new List<float>();
            foreach (var entry in GameSounds.CreateEntries().OrderBy(e => e.audioName == "music" ? 0 : 1))
            {
                var clip = entry.audioClip!;
                var start = mix.SamplesWritten / (double)MixingAudioBackend.OutputRate;
                var voice = mix.CreateVoice(clip);
                mix.SetVolume(voice, entry.volume);
                mix.Play(voice);
                var seconds = entry.isLooping ? 4.8 : clip.LengthSeconds;
                for (var t = 0.0; t < seconds; t += Frame) mix.Update(Frame);
                mix.Stop(voice);
                mix.DestroyVoice(voice);
                // What the clip gives at its volume, at the file's rate: the mixer's own arithmetic.
                var (peak, rms) = Levels(clip.Samples, entry.volume);
                rows.Add((entry.audioName, start, seconds, peak, rms));
                for (var t = 0.0; t < 1.0; t += Frame) mix.Update(Frame);
            }
            Console.WriteLine($"{"sound",-14} {"from s",7} {"length s",8} {"peak dBFS",9} {"RMS dBFS",8}");
            foreach (var r in rows)
                Console.WriteLine($"{r.Name,-14} {r.Start,7:0.00} {r.Seconds,8:0.00} {Db(r.Peak),9:0.0} {Db(r.Rms),8:0.0}");
            Console.WriteLine($"Mixed peak {mix.Peak:0.000}, clipped samples {mix.ClippedSamples}; written to {path}.");
        }
        return 0;
    }

    private static (float Peak, double Rms) Levels(float[] samples, float volume)
    {
        float peak = 0f;
        double sum = 0;
        foreach (var s in samples)
        {
            var v = s * volume;
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += (double)v * v;
        }
        return (peak, Math.Sqrt(sum / Math.Max(1, samples.Length)));
    }

    private static double Db(double level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;
}
