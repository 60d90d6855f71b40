namespace Featherdrop.Platform.Audio;

/// <summary>
/// Plays nothing but keeps time as a device would: positions advance by the frame time times
/// the pitch, loops wrap, and a non-looping voice stops at the clip's end. Headless runs and
/// tests use it; its read-outs let a test see what would be heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly VoiceSlots<Voice> _voices = new();

    /// <summary>Voices alive now.</summary>
    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return _voices.Add(new Voice { Clip = clip });
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Play(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0f;
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        v.Playing = false;
        v.Paused = false;
        v.Position = 0f;
    }

    public void Pause(int voice)
    {
        if (Get(voice) is { Playing: true } v) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (Get(voice) is { } v) v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is { } v) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is { } v) v.Pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Get(voice) is { } v) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => Get(voice) is { Playing: true, Paused: false };

    public float GetPosition(int voice) => Get(voice)?.Position ?? 0f;

    /// <summary>The loudness the voice would be heard at.</summary>
    public float GetVolume(int voice) => Get(voice)?.Volume ?? 0f;

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f)) return;
        for (var id = 1; id <= _voices.Highest; id++)
        {
            var v = _voices.Get(id);
            if (v is null || !v.Playing || v.Paused) continue;
            var length = v.Clip.LengthSeconds;
            v.Position += deltaSeconds * v.Pitch;
            if (v.Position < length) continue;
            if (v.Loop && length > 0f) v.Position %= length;
            else if (!v.Loop)
            {
                v.Playing = false;
                v.Position = 0f;
            }
            else v.Position = 0f;
        }
    }

    private Voice? Get(int voice) => _voices.Get(voice);

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume = 1f;
        public float Pitch = 1f;
        public float Position;
    }
}
