/*
 * Records a scripted run to a WAV file and judges the sound from the samples read back. PlayScript
 * drives the game through RunFixture while a MixingAudioBackend writes the file, and notes the
 * frame in which each effect started. The tests turn those frames into sample offsets and compare
 * the loudness before and after, or compare two recordings with each other. The last test skips
 * the recording and works out levels from the clips and entry volumes.
 */
using System.Buffers.Binary;
using System.Numerics;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Audio;

/// <summary>A short scripted run recorded through the mixer, then listened to from the file alone.</summary>
public sealed class MixedSoundTests : IDisposable
{
    /// <summary>
    /// Turns frame numbers into sample offsets. The integer division is exact only for an output
    /// rate divisible by 60; a remainder would shift later moments further and further.
    /// </summary>
    private const int SamplesPerFrame = MixingAudioBackend.OutputRate / 60;

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own directory, removed in
    /// Dispose.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-mixed-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>Every effect a player causes, in the order the script causes them, with the frame each started in.</summary>
    private (short[] Samples, List<(string Sound, long Frame)> Moments, MixingAudioBackend Mix) PlayScript()
    {
        var path = Path.Combine(_dir.FullName, "run.wav");
        Assert.True(WavFileWriter.TryCreate(path, MixingAudioBackend.OutputRate, 1, out var writer, out var error), error);
        MixingAudioBackend? mix = null;
        var moments = new List<(string, long)>();
        // The fixture calls back with its recorder and clock, and the callback sets mix; the
        // null-forgiving use after the block depends on that.
        using (var f = new RunFixture(hear: (sounds, clock) => mix = new MixingAudioBackend(sounds, writer!, clock)))
        {
            // The last start is taken because a sound may have played before, as the jump does on
            // later runs. Mark must therefore come before the script causes the same sound again;
            // a sound that never started makes Last throw.
            long Start(string sound) => f.Sounds.Starts.Last(s => ReferenceEquals(s.Clip, GameSounds.Clip(sound))).Frame;
            void Mark(string sound) => moments.Add((sound, Start(sound)));
            SceneObject WalkerAt(float x) =>
                f.Scene.Instantiate(f.Manager.Enemy, new Vector3(x, -8f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

            // The test measures the music on its own from frame 5 for half a second, which has to
            // fit into this second.
            f.Seconds(1f); // the music alone
            f.StartRun();
            Mark("jump");
            f.ClearWalkers();
            f.Seconds(0.6f);

            f.Scene.Instantiate(f.Manager.Food, f.Body.Position, Quaternion.Identity);
            f.Seconds(0.6f);
            Mark("eat");

            WalkerAt(f.Body.Position.X + 1.2f).GetChild(0).SetActive(true);
            f.Game.Until(() => f.Player.lives < 3, 3f, "the walker to reach the bird");
            f.Seconds(0.6f);
            Mark("hit");
            f.ClearWalkers();

            // With one life left, the same kind of contact now ends the run, so the moment noted
            // is the death and not another hit.
            f.Player.lives = 1;
            WalkerAt(f.Body.Position.X + 1.2f).GetChild(0).SetActive(true);
            f.Game.Until(() => f.Player.dead, 3f, "the walker to take the last life");
            f.Seconds(1f);
            Mark("death");

            f.Manager.RestartGame();
            f.Seconds(1f);
            f.StartRun();
            f.ClearWalkers();
            f.Seconds(0.6f);
            f.Player.OnContactStarted(f.Manager.PowerLinesA);
            f.Seconds(1f);
            Mark("zap");

            f.Manager.RestartGame();
            f.Seconds(1f);
            f.StartRun();
            f.Teleport(89.5f);
            f.Game.Until(() => f.Manager.LevelComplete, 5f, "the level end");
            f.Seconds(1.5f);
            Mark("levelcomplete");
        }
        // Runs after the fixture has stopped feeding the mixer and before the file is read, since
        // ReadMono needs a finished header.
        mix!.Dispose();
        return (ReadMono(path), moments, mix);
    }

    private static short[] ReadMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // A plain PCM header takes 44 bytes, with the data size at offset 40. Three 16-bit samples
        // make a file of 50 bytes and a size field of 6.
        Assert.Equal((uint)bytes.Length - 44, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var samples = new short[(bytes.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        return samples;
    }

    private static double Rms(short[] samples, long from, int count)
    {
        double sum = 0;
        // A window reaching past either end is cut to the file: from -100 with a count of 300
        // covers samples 0 to 199. An empty window gives 0 through the Math.Max below, not a
        // division by zero.
        var start = (int)Math.Max(0, from);
        var end = (int)Math.Min(samples.Length, from + count);
        for (var i = start; i < end; i++) sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / Math.Max(1, end - start)) / short.MaxValue;
    }

    [Fact]
    public void Every_action_is_heard_at_its_moment_over_the_music_and_nothing_clips()
    {
        var (samples, moments, mix) = PlayScript();

        Assert.Equal(["jump", "eat", "hit", "death", "zap", "levelcomplete"], moments.Select(m => m.Sound));
        var music = Rms(samples, SamplesPerFrame * 5, MixingAudioBackend.OutputRate / 2);
        Assert.True(music > 0.02, $"the music plays from the start (RMS {music:0.000})");
        const int window = MixingAudioBackend.OutputRate / 10;
        foreach (var (sound, frame) in moments)
        {
            // The frame's samples begin where the clock stood when the frame began.
            var at = (frame - 1) * SamplesPerFrame;
            var before = Rms(samples, at - window, window);
            var during = Rms(samples, at, window);
            // The factor 1.4 is a rise of about 3 dB. The fixed floor of 0.05 is needed too,
            // because after near silence the ratio alone would accept a faint sound.
            Assert.True(during > before * 1.4 && during > 0.05,
                $"{sound} at frame {frame}: RMS {during:0.000} after against {before:0.000} before");
        }

        Assert.Equal(0, mix.ClippedSamples);
        Assert.True(mix.Peak < 0.95f, $"peak {mix.Peak}");
        // Looks for full-scale samples in the file itself, apart from the mixer's own count; both
        // -32767 and -32768 count as the negative limit.
        Assert.DoesNotContain(samples, s => s is short.MaxValue or short.MinValue + 1 or short.MinValue);
    }

    [Fact]
    public void The_same_script_gives_the_same_file()
    {
        // Both runs write to the same path, so the first recording has to be in memory before the
        // second starts.
        var first = PlayScript().Samples;
        var second = PlayScript().Samples;
        Assert.Equal(first.Length, second.Length);
        Assert.True(first.AsSpan().SequenceEqual(second), "the two recordings differ");
    }

    [Fact]
    public void No_effect_is_much_louder_than_the_rest_and_the_music_stays_under_them()
    {
        static double Db(AudioFile e)
        {
            // Volume scales the amplitude and so enters the energy squared; halving it lowers the
            // level by about 6 dB.
            var energy = e.audioClip!.Samples.Sum(x => (double)x * x * e.volume * e.volume);
            return 10 * Math.Log10(energy / e.audioClip.Samples.Length);
        }

        var entries = GameSounds.CreateEntries();
        var effects = entries.Where(e => e.audioName != "music").Select(e => (e.audioName, Level: Db(e))).OrderBy(e => e.Level).ToList();
        // The list is sorted by level, so the middle index gives the median; for an even count it
        // is the upper of the two middle values.
        var median = effects[effects.Count / 2].Level;
        Assert.All(effects, e => Assert.True(Math.Abs(e.Level - median) < 3,
            $"{e.audioName} at {e.Level:0.0} dB RMS, the effects' median {median:0.0} dB"));
        var music = Db(entries.Single(e => e.audioName == "music"));
        // Median minus music is positive when the music is quieter: effects at -18 dB and music at
        // -26 dB give 8.
        Assert.InRange(median - music, 4, 14);
    }
}
