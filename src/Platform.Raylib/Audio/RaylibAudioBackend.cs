using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Audio;

/// <summary>
/// Plays voices on the sound device through raylib. Each clip is uploaded once as a sound;
/// every voice of it is an alias with its own playback state. raylib keeps no position or loop
/// flag for sounds, so both are kept here: positions advance with the frame time and pitch,
/// and a looping voice that ran out is started again at the next update.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceSlots<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; without one, warns once and hands back a silent backend.</summary>
    public static IAudioBackend Open(Log log, out RaylibAudioBackend? device)
    {
        device = null;
        // raylib's own complaint would be a second line about the same thing.
        SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Apply();
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened, so the game runs silent.");
            return new SilentAudioBackend();
        }
        device = new RaylibAudioBackend();
        return device;
    }

    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.TryGetValue(clip, out var shared))
        {
            shared = new ClipSound(Upload(clip));
            _clips.Add(clip, shared);
        }
        shared.Users++;
        return _voices.Add(new Voice(clip, shared.Sound.FrameCount > 0 ? LoadSoundAlias(shared.Sound) : default));
    }

    public void DestroyVoice(int voice)
    {
        if (Get(voice) is not { } v) return;
        if (v.Sound.FrameCount > 0)
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
        _voices.Remove(voice);
        if (_clips.TryGetValue(v.Clip, out var shared) && --shared.Users == 0)
        {
            // Last voice gone: the samples leave the device with it.
            _clips.Remove(v.Clip);
            if (shared.Sound.FrameCount > 0) UnloadSound(shared.Sound);
        }
    }

    public void Play(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0f;
        if (v.Sound.FrameCount > 0) PlaySound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Position = 0f;
        if (v.Sound.FrameCount > 0) StopSound(v.Sound);
    }

    public void Pause(int voice)
    {
        if (Get(voice) is not { Playing: true } v) return;
        v.Paused = true;
        if (v.Sound.FrameCount > 0) PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (Get(voice) is not { Paused: true } v) return;
        v.Paused = false;
        if (v.Sound.FrameCount > 0) ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is not { } v) return;
        v.Volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        if (v.Sound.FrameCount > 0) SetSoundVolume(v.Sound, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is not { } v) return;
        v.Pitch = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
        if (v.Sound.FrameCount > 0) SetSoundPitch(v.Sound, v.Pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Get(voice) is { } v) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => Get(voice) is { Playing: true, Paused: false };

    public float GetPosition(int voice) => Get(voice)?.Position ?? 0f;

    public void Update(float deltaSeconds)
    {
        var dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds : 0f;
        for (var id = 1; id <= _voices.Highest; id++)
        {
            var v = _voices.Get(id);
            if (v is null || !v.Playing || v.Paused) continue;
            var length = v.Clip.LengthSeconds;
            v.Position += dt * v.Pitch;
            var deviceDone = v.Sound.FrameCount > 0 && !IsSoundPlaying(v.Sound);
            if (v.Position < length && !deviceDone) continue;
            if (v.Loop && length > 0f)
            {
                v.Position = deviceDone ? 0f : v.Position % length;
                if (deviceDone) PlaySound(v.Sound);
            }
            else if (deviceDone || v.Sound.FrameCount == 0)
            {
                v.Playing = false;
                v.Position = 0f;
            }
        }
    }

    /// <summary>The clip's samples as a 32-bit float wave, uploaded as one sound.</summary>
    private static Sound Upload(AudioClip clip)
    {
        if (clip.FrameCount == 0) return default;
        var bytes = (uint)(clip.Samples.Length * sizeof(float));
        // raylib frees wave data with its own allocator.
        var data = MemAlloc(bytes);
        fixed (float* src = clip.Samples) Buffer.MemoryCopy(src, data, bytes, bytes);
        var wave = new Wave
        {
            SampleCount = (uint)clip.FrameCount, // raylib-cs names the frame count so
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    private Voice? Get(int voice) => _voices.Get(voice);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var id = 1; id <= _voices.Highest; id++) DestroyVoice(id);
        foreach (var shared in _clips.Values)
            if (shared.Sound.FrameCount > 0) UnloadSound(shared.Sound);
        _clips.Clear();
        CloseAudioDevice();
    }

    private sealed class ClipSound(Sound sound)
    {
        public readonly Sound Sound = sound;
        public int Users;
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume = 1f;
        public float Pitch = 1f;
        public float Position;
    }
}
