using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Time;

namespace Featherdrop.Game.Tests.Audio;

/// <summary>A silent backend that also notes which clip was started in which frame, and each voice's heard volume.</summary>
public sealed class RecordingAudioBackend(GameClock clock) : IAudioBackend
{
    private readonly SilentAudioBackend _inner = new();
    private readonly Dictionary<int, AudioClip> _clips = [];

    /// <summary>Every start from the beginning: the clip and the frame it happened in.</summary>
    public List<(AudioClip Clip, long Frame)> Starts { get; } = [];

    public int StartsOf(AudioClip clip) => Starts.Count(s => ReferenceEquals(s.Clip, clip));

    /// <summary>The loudness last handed to the newest voice of <paramref name="clip"/> (source volume × master).</summary>
    public float HeardVolume(AudioClip clip)
    {
        var voice = _clips.Where(p => ReferenceEquals(p.Value, clip)).Select(p => p.Key).DefaultIfEmpty(0).Max();
        return _inner.GetVolume(voice);
    }

    public int CreateVoice(AudioClip clip)
    {
        var voice = _inner.CreateVoice(clip);
        _clips[voice] = clip;
        return voice;
    }

    public void DestroyVoice(int voice)
    {
        _inner.DestroyVoice(voice);
        _clips.Remove(voice);
    }

    public void Play(int voice)
    {
        _inner.Play(voice);
        Starts.Add((_clips[voice], clock.FrameCount));
    }

    public void Stop(int voice) => _inner.Stop(voice);
    public void Pause(int voice) => _inner.Pause(voice);
    public void Resume(int voice) => _inner.Resume(voice);
    public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public float GetPosition(int voice) => _inner.GetPosition(voice);
    public void Update(float deltaSeconds) => _inner.Update(deltaSeconds);
}
