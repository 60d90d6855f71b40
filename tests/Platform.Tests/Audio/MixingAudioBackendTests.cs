/*
 * Checks the audio backend that passes calls on to a device and also mixes the playing voices into
 * a WAV file. A test creates and plays voices, steps the clock and mixer together with Frames,
 * then calls Finish, which closes the file and returns its samples. Those samples are compared
 * with counts worked out from the clip. At the output rate of 44100 a frame is 735 samples, and
 * the file's length has to follow the clock even when updates are missed.
 */
using System.Buffers.Binary;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Audio;

public sealed class MixingAudioBackendTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // A tenth of a second held at 0.5 at half the file's rate: every heard sample is easy to predict.
    private static readonly AudioClip Level = new("level", Enumerable.Repeat(0.5f, 2205).ToArray(), 22050);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-mix-");
    private readonly GameClock _clock = new();
    private readonly SilentAudioBackend _device = new();
    private readonly MixingAudioBackend _mix;
    private readonly string _path;

    public MixingAudioBackendTests()
    {
        _path = Path.Combine(_dir.FullName, "out.wav");
        // A failure to create the file fails the test with the writer's own error text, so the
        // writer can be used as non-null below.
        Assert.True(WavFileWriter.TryCreate(_path, MixingAudioBackend.OutputRate, 1, out var writer, out var error), error);
        _mix = new MixingAudioBackend(_device, writer!, _clock);
    }

    public void Dispose()
    {
        // The mixer has to let go of the file before the folder is deleted. Tests that called
        // Finish have already disposed it, so a second Dispose must do no harm.
        _mix.Dispose();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// With update false the clock moves on but the mixer isn't told, as in frames where audio
    /// isn't updated.
    /// </summary>
    private void Frames(int n, bool update = true)
    {
        for (var i = 0; i < n; i++)
        {
            // The clock goes first, because the mixer fills the file up to the clock's time.
            _clock.BeginFrame(Frame);
            if (update) _mix.Update(Frame);
        }
    }

    private short[] Finish()
    {
        // The samples are read only after disposal, when the file is complete and its header sizes
        // can be checked.
        _mix.Dispose();
        return ReadMono(_path);
    }

    /// <summary>The samples of a mono 16-bit file, after checking its header says what the file holds.</summary>
    internal static short[] ReadMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the eight bytes of its own tag and size field. Offset 22 holds
        // the channel count, 24 the sample rate and 40 the number of data bytes after the 44-byte
        // header.
        Assert.Equal((uint)bytes.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal((ushort)1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal((uint)MixingAudioBackend.OutputRate, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal((uint)bytes.Length - 44, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var samples = new short[(bytes.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        return samples;
    }

    private static int Heard(short[] samples) => samples.Count(s => s != 0);

    /// <summary>
    /// The clip lasts 0.1 s, which is 4410 output samples. Pitch 2 halves that to 2205, pitch 0.5
    /// doubles it to 8820, and a loop fills all 22050 samples of the half second. A level of 0.5 is
    /// written as 16384, and half volume makes it 8192.
    /// </summary>
    [Theory]
    // pitch, loop, volume: samples heard over half a second, and their value
    [InlineData(1f, false, 1f, 4410, 16384)]
    [InlineData(2f, false, 1f, 2205, 16384)]
    [InlineData(0.5f, false, 0.5f, 8820, 8192)]
    [InlineData(1f, true, 1f, 22050, 16384)]
    [InlineData(0f, false, 1f, 4410, 16384)] // a speed the device can't play is heard at normal speed
    public void A_voice_is_heard_for_its_clip_length_over_its_pitch_at_its_volume(float pitch, bool loop, float volume, int heard, short value)
    {
        var v = _mix.CreateVoice(Level);
        _mix.SetPitch(v, pitch);
        _mix.SetLoop(v, loop);
        _mix.SetVolume(v, volume);
        _mix.Play(v);
        Frames(30);

        var samples = Finish();
        Assert.Equal(22050, samples.Length);
        // Resampling may add or drop a sample at the clip's end, so two either way are accepted.
        Assert.Equal(heard, Heard(samples), tolerance: 2);
        // The last clip sample fades into the silence after it over a step or so.
        Assert.All(samples.Where(s => s != 0).SkipLast(4), s => Assert.Equal(value, s));
        Assert.Equal(0, _mix.ClippedSamples);
    }

    [Fact]
    public void A_pause_holds_the_voice_where_it_was_and_a_stop_silences_it_at_once()
    {
        var v = _mix.CreateVoice(Level);
        _mix.Play(v);
        Frames(3); // 0.05 s of 0.1
        _mix.Pause(v);
        Frames(6);
        _mix.Resume(v);
        // Only 0.05 s of the clip is left, so these six frames hold three of sound and three of
        // silence.
        Frames(6);
        var w = _mix.CreateVoice(Level);
        _mix.SetLoop(w, true);
        _mix.Play(w);
        Frames(3);
        _mix.Stop(w);
        // The looping voice would have filled these frames, so silence here can only come from
        // Stop.
        Frames(3);

        var samples = Finish();
        const int f = 735; // samples a frame
        Assert.Equal(3 * f, Heard(samples[..(3 * f)]));
        Assert.Equal(0, Heard(samples[(3 * f)..(9 * f)]));
        // The 4410 samples less the 2205 heard before the pause leave 2205. More would mean the
        // pause had rewound the voice, fewer that it had run on.
        Assert.Equal(4410 - 3 * f, Heard(samples[(9 * f)..(15 * f)]), tolerance: 2);
        Assert.Equal(3 * f, Heard(samples[(15 * f)..(18 * f)]));
        Assert.Equal(0, Heard(samples[(18 * f)..]));
    }

    [Fact]
    public void Frames_without_an_update_are_silence_so_the_file_keeps_the_clock_time()
    {
        // Half a second passes with no mixing at all, which must still become 22050 samples of
        // silence in the file.
        Frames(30, update: false);
        var v = _mix.CreateVoice(Level);
        _mix.Play(v);
        Frames(30);

        var samples = Finish();
        Assert.Equal(44100, samples.Length);
        var first = Array.FindIndex(samples, s => s != 0);
        // The sound may begin up to one frame, 735 samples, before the half-second mark, but not
        // after it.
        Assert.InRange(first, 22050 - 735, 22050);
        Assert.Equal(4410, Heard(samples), tolerance: 2);
    }

    [Fact]
    public void Voices_that_add_up_past_full_scale_are_counted_as_clipping_and_held_at_full_scale()
    {
        // Three voices at 0.5 add up to 1.5. The peak keeps that unlimited sum, while the file
        // holds the largest 16-bit value instead of wrapping round to a negative one.
        for (var i = 0; i < 3; i++) _mix.Play(_mix.CreateVoice(Level));
        Frames(3);

        var samples = Finish();
        Assert.Equal(1.5f, _mix.Peak, 3);
        // Three frames are 2205 samples, and nearly all of them go over full scale.
        Assert.True(_mix.ClippedSamples > 2000, $"{_mix.ClippedSamples} clipped");
        Assert.Contains(short.MaxValue, samples);
    }

    [Fact]
    public void The_device_behind_gets_every_call_and_answers_for_the_voice()
    {
        var v = _mix.CreateVoice(Level);
        _mix.SetVolume(v, 0.3f);
        _mix.Play(v);
        Frames(3);
        Assert.True(_mix.IsPlaying(v));
        // The mixer's voice number is also the device's, so the same v can be used to ask either
        // of them.
        Assert.Equal(0.3f, _device.GetVolume(v));
        Assert.Equal(_device.GetPosition(v), _mix.GetPosition(v));
        _mix.DestroyVoice(v);
        Assert.Equal(0, _device.VoiceCount);
    }

    [Theory]
    [InlineData("missing/out.wav", "does not exist")]
    [InlineData("", "it is a folder")]
    public void A_file_that_cannot_be_made_is_one_clear_error_and_nothing_is_written(string relative, string reason)
    {
        // The empty case aims at the temporary folder itself, a path that exists but can't be
        // opened as a file.
        var path = relative.Length == 0 ? _dir.FullName : Path.Combine(_dir.FullName, relative);
        Assert.False(WavFileWriter.TryCreate(path, MixingAudioBackend.OutputRate, 1, out var writer, out var error));
        Assert.Null(writer);
        Assert.StartsWith($"The sound file '{path}' can't be written", error);
        Assert.Contains(reason, error);
        // The writer must not create missing folders on the way to failing.
        Assert.False(Directory.Exists(Path.Combine(_dir.FullName, "missing")));
    }

    [MountFact]
    public void A_disk_that_fills_up_ends_the_recording_with_one_error_and_the_sound_plays_on()
    {
        using var disk = TmpfsMount.Create(64);
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        Assert.True(WavFileWriter.TryCreate(Path.Combine(disk.Path, "out.wav"), MixingAudioBackend.OutputRate, 1, out var writer, out var error), error);
        var clock = new GameClock();
        // Using declarations are disposed in reverse order, so the mixer closes its file before
        // the disk under it is unmounted.
        using var mix = new MixingAudioBackend(_device, writer!, clock, log);
        var v = mix.CreateVoice(Level);
        mix.SetLoop(v, true);
        mix.Play(v);
        // Two seconds of 16-bit mono come to 176,400 bytes, meant to overrun the small disk
        // partway through.
        for (var i = 0; i < 120; i++)
        {
            clock.BeginFrame(Frame);
            mix.Update(Frame);
        }

        // Updates go on after the write fails, so a single entry shows that the error isn't
        // repeated each frame.
        Assert.Single(memory.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The sound file stopped being written"));
        Assert.True(mix.IsPlaying(v));
    }
}
