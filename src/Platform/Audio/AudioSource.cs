using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Audio;

/// <summary>
/// Plays a clip from its scene object. Only a shown source plays: hiding or destroying the
/// object stops it. <see cref="Play"/> always starts from the beginning; <see cref="Pause"/>
/// and <see cref="UnPause"/> hold and continue. A non-looping source stops by itself at the
/// clip's end. The heard loudness is <see cref="Volume"/> times the master volume.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    [NonCloned] private AudioOutput? _output;
    [NonCloned] private int _voice;
    [NonCloned] private State _state;

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            ReleaseVoice();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, 0 to 3 (1 normal).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (_voice != 0) _output!.Backend.SetPitch(_voice, _pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) _output!.Backend.SetLoop(_voice, value);
        }
    }

    /// <summary>Starts playing each time the object is shown (off unless set).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing now (a paused or finished source is not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state == State.Playing && !_output!.Backend.IsPlaying(_voice)) _state = State.Stopped;
            return _state == State.Playing;
        }
    }

    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    public float Time => _voice != 0 && (IsPlaying || _state == State.Paused) ? _output!.Backend.GetPosition(_voice) : 0f;

    /// <summary>Plays the clip from its start. Asking a hidden source logs a warning; no clip plays nothing.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!Created || IsDestroyed || !Owner.ActiveInHierarchy)
        {
            var where = HasOwner ? Owner.Name : "?";
            (HasOwner ? Owner.Scene?.Engine.Log : null)?.Warning($"Can not play a disabled audio source on '{where}'.");
            return;
        }
        var backend = _output!.Backend;
        if (_voice == 0)
        {
            _voice = backend.CreateVoice(_clip);
            backend.SetPitch(_voice, _pitch);
            backend.SetLoop(_voice, _loop);
        }
        backend.SetVolume(_voice, _volume * _output.MasterVolume);
        backend.Play(_voice);
        _state = State.Playing;
    }

    public void Stop()
    {
        if (_voice != 0) _output!.Backend.Stop(_voice);
        _state = State.Stopped;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _output!.Backend.Pause(_voice);
        _state = State.Paused;
    }

    /// <summary>Continues a paused source where it was; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (_state != State.Paused) return;
        _output!.Backend.Resume(_voice);
        _state = State.Playing;
    }

    /// <summary>The backend's voice, 0 while none is made.</summary>
    internal int Voice => _voice;

    internal void ApplyVolume()
    {
        if (_voice != 0) _output!.Backend.SetVolume(_voice, _volume * _output.MasterVolume);
    }

    protected internal override void OnCreated()
    {
        // A clone copies field values; its voice and state are its own.
        _voice = 0;
        _state = State.Stopped;
        _output = AudioOutput.Of(Engine);
        _output.Register(this);
        Scene.GetSystem<AudioSystem>();
    }

    protected internal override void OnShown()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnHidden() => Stop();

    protected internal override void OnDestroyed()
    {
        ReleaseVoice();
        _output?.Unregister(this);
    }

    private void ReleaseVoice()
    {
        if (_voice != 0) _output!.Backend.DestroyVoice(_voice);
        _voice = 0;
        _state = State.Stopped;
    }
}
