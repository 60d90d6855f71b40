using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Audio;

/// <summary>
/// The game's one way out to the speakers: the backend and the master volume, which scales
/// every source. Found in the engine's services; <see cref="Of"/> makes one when the host
/// registered none, over the host's <see cref="IAudioBackend"/> if there is one, else silent.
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

    public static AudioOutput Of(Engine engine)
    {
        if (engine.Services.TryGet<AudioOutput>(out var output)) return output;
        engine.Services.TryGet<IAudioBackend>(out var backend);
        output = new AudioOutput(backend);
        engine.Services.Add(output);
        return output;
    }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);
}
