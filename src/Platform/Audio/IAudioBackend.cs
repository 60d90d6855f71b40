namespace Featherdrop.Platform.Audio;

/// <summary>
/// What plays sound: the window host's audio device, or <see cref="SilentAudioBackend"/>
/// headless. Our side owns all policy (volumes already include the master volume; sources stop
/// when hidden); a backend only plays voices. A voice is one clip being played, named by a
/// positive number the backend chooses. Called on the main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Makes a stopped voice for the clip at volume 1, pitch 1, not looping.</summary>
    int CreateVoice(AudioClip clip);

    void DestroyVoice(int voice);

    /// <summary>Plays from the start, also when already playing or paused.</summary>
    void Play(int voice);

    /// <summary>Stops and rewinds.</summary>
    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Final loudness 0 to 1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Playback speed; 1 is normal, 2 an octave up and twice as fast.</summary>
    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Playing and not paused; false once a non-looping voice has reached its end.</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip.</summary>
    float GetPosition(int voice);

    /// <summary>Once per frame with the frame's real length: stream, or (silent) advance positions.</summary>
    void Update(float deltaSeconds);
}
