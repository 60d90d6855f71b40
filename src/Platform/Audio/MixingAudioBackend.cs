using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Audio;

/// <summary>
/// Hears what another backend plays and writes it to a WAV file: every call goes on to the
/// inner backend (the sound device, or silence), and each update mixes the voices the same
/// calls describe (clip samples, volume, pitch, loop, pause) for that frame's length. Time
/// comes from the game clock, so the same run gives the same file sample for sample; frames
/// in which no scene updates audio are written as silence, so the file keeps the clock's time.
/// </summary>
public sealed class MixingAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>The file's rate: each clip is resampled to it, with its pitch.</summary>
    public const int OutputRate = 44100;

    private const int BlockSamples = 1024;

    private readonly IAudioBackend _inner;
    private readonly WavFileWriter _writer;
    private readonly GameClock? _clock;
    private readonly Log? _log;
    private readonly List<MixVoice?> _voices = [];
    private readonly float[] _block = new float[BlockSamples];
    private double _due;
    private bool _failed;

    /// <param name="clock">The engine's clock; without one, samples follow the update's frame lengths.</param>
    public MixingAudioBackend(IAudioBackend inner, WavFileWriter writer, GameClock? clock = null, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(writer);
        if (writer.SampleRate != OutputRate || writer.Channels != 1)
            throw new ArgumentException($"The mix is mono at {OutputRate} Hz.", nameof(writer));
        _inner = inner;
        _writer = writer;
        _clock = clock;
        _log = log;
    }

    public IAudioBackend Inner => _inner;

    /// <summary>Samples written so far.</summary>
    public long SamplesWritten => _writer.SampleCount;

    /// <summary>The loudest sample mixed so far, before the file's limit at full scale.</summary>
    public float Peak { get; private set; }

    /// <summary>Mixed samples beyond full scale: each one a click a player would hear.</summary>
    public long ClippedSamples { get; private set; }

    public int CreateVoice(AudioClip clip)
    {
        var id = _inner.CreateVoice(clip);
        while (_voices.Count < id) _voices.Add(null);
        _voices[id - 1] = new MixVoice(clip);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        _inner.DestroyVoice(voice);
        if (Get(voice) is not null) _voices[voice - 1] = null;
    }

    public void Play(int voice)
    {
        _inner.Play(voice);
        if (Get(voice) is not { } v) return;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0;
    }

    public void Stop(int voice)
    {
        _inner.Stop(voice);
        if (Get(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
    }

    public void Pause(int voice)
    {
        _inner.Pause(voice);
        if (Get(voice) is { Playing: true } v) v.Paused = true;
    }

    public void Resume(int voice)
    {
        _inner.Resume(voice);
        if (Get(voice) is { } v) v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        _inner.SetVolume(voice, volume);
        if (Get(voice) is { } v) v.Volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
    }

    public void SetPitch(int voice, float pitch)
    {
        _inner.SetPitch(voice, pitch);
        // As the device does: a speed it can't play is heard at normal speed.
        if (Get(voice) is { } v) v.Pitch = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
    }

    public void SetLoop(int voice, bool loop)
    {
        _inner.SetLoop(voice, loop);
        if (Get(voice) is { } v) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

    public float GetPosition(int voice) => _inner.GetPosition(voice);

    public void Update(float deltaSeconds)
    {
        _inner.Update(deltaSeconds);
        if (_failed) return;
        var dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds : 0f;
        long frameSamples;
        long silence = 0;
        if (_clock is not null)
        {
            var due = (long)((Int128)_clock.UnscaledTicks * OutputRate / GameClock.TicksPerSecond);
            var owed = Math.Max(0, due - _writer.SampleCount);
            frameSamples = Math.Min(owed, (long)Math.Round(dt * (double)OutputRate));
            silence = owed - frameSamples;
        }
        else
        {
            _due += dt * (double)OutputRate;
            frameSamples = (long)_due;
            _due -= frameSamples;
        }
        try
        {
            if (silence > 0) _writer.WriteSilence(silence);
            while (frameSamples > 0)
            {
                var n = (int)Math.Min(frameSamples, BlockSamples);
                Mix(_block.AsSpan(0, n));
                _writer.Write(_block.AsSpan(0, n));
                frameSamples -= n;
            }
        }
        catch (IOException e)
        {
            // The game plays on; only the recording ends.
            _failed = true;
            _log?.Error($"The sound file stopped being written: {e.Message}");
        }
    }

    private void Mix(Span<float> into)
    {
        into.Clear();
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i] is { Playing: true, Paused: false } v) v.MixInto(into);
        for (var i = 0; i < into.Length; i++)
        {
            var a = MathF.Abs(into[i]);
            if (a > Peak) Peak = a;
            if (a > 1f) ClippedSamples++;
        }
    }

    private MixVoice? Get(int voice) => voice >= 1 && voice <= _voices.Count ? _voices[voice - 1] : null;

    /// <summary>Ends the file; the inner backend is its owner's to close.</summary>
    public void Dispose() => _writer.Dispose();

    private sealed class MixVoice(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume = 1f;
        public float Pitch = 1f;

        /// <summary>In clip frames, between samples.</summary>
        public double Position;

        public void MixInto(Span<float> into)
        {
            var samples = Clip.Samples;
            var channels = Clip.Channels;
            var frames = Clip.FrameCount;
            if (frames == 0)
            {
                Playing = Loop;
                return;
            }
            var step = Pitch * (double)Clip.SampleRate / OutputRate;
            var scale = Volume / channels;
            for (var i = 0; i < into.Length; i++)
            {
                if (Position >= frames)
                {
                    if (!Loop)
                    {
                        Playing = false;
                        Position = 0;
                        return;
                    }
                    Position %= frames;
                }
                var at = (int)Position;
                var frac = (float)(Position - at);
                var next = at + 1 < frames ? at + 1 : Loop ? 0 : -1;
                float s = 0f;
                for (var c = 0; c < channels; c++)
                {
                    var a = samples[at * channels + c];
                    var b = next < 0 ? 0f : samples[next * channels + c];
                    s += a + (b - a) * frac;
                }
                into[i] += s * scale;
                Position += step;
            }
        }
    }
}
