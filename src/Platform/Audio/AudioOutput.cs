using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Audio;

/// <summary>
/// The game's one way out to the speakers: the backend and the master volume, which scales
/// every source. Registered with every engine when it is made, over the host's
/// <see cref="IAudioBackend"/> (silent when the host has no sound device).
/// </summary>
public sealed class AudioOutput
{
    private readonly List<AudioSource> _sources = [];
    private float _masterVolume = 1f;

    public AudioOutput(IAudioBackend? backend = null)
    {
        Backend = backend ?? new SilentAudioBackend();
    }

    public IAudioBackend Backend { get; }

    /// <summary>Scales every source, 0 (mute) to 1; values outside are clamped, not-a-number counts as 0.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _masterVolume) return;
            _masterVolume = v;
            for (var i = 0; i < _sources.Count; i++) _sources[i].ApplyVolume();
        }
    }

    public static AudioOutput Of(Engine engine) => engine.Services.Get<AudioOutput>();

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);
}
