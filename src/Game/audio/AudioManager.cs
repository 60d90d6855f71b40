using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

/// <summary>
/// The game's sound player: a registry of named sounds, each with its own audio source on this
/// object, played, paused and faded by name. Also holds the settings panel's two switches:
/// the master mute and haptics. Callers name sounds only and go through <see cref="instance"/>.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The live manager; the first one created while none lives.</summary>
    public static AudioManager? instance;

    public List<AudioFile> audioFiles = [];

    private bool fadeOut;
    private bool fadeIn;
    private string? fadeInUsedString;
    private string? fadeOutUsedString;

    /// <summary>True while the master volume is 0. Starts from the scene's value, which is not applied.</summary>
    public bool mute;

    /// <summary>True while haptics are on. Starts from the scene's value, which is not applied.</summary>
    public bool haptic;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        else if (!ReferenceEquals(instance, this)) Scene.Destroy(Owner);

        // Sources are added even on a duplicate: they go away with its object.
        for (var i = 0; i < audioFiles.Count; i++)
        {
            var file = audioFiles[i];
            var source = Owner.AddComponent(new AudioSource());
            file.source = source;
            source.Clip = file.audioClip;
            source.Volume = file.volume;
            source.Loop = file.isLooping;
        }
    }

    /// <summary>Plays the sound one frame from now.</summary>
    public void Play(string name) => StartRoutine(PlayRoutine(name), nameof(PlayRoutine));

    /// <summary>Plays the sound one frame from now at a pitch drawn from min to max; the pitch stays on the sound.</summary>
    public void PlayRandomPitch(string name, float min, float max) =>
        StartRoutine(PlayRandomPitchRoutine(name, min, max), nameof(PlayRandomPitchRoutine));

    public void StopAllSounds()
    {
        for (var i = 0; i < audioFiles.Count; i++) audioFiles[i].source!.Stop();
    }

    public void PauseAllSounds()
    {
        for (var i = 0; i < audioFiles.Count; i++) audioFiles[i].source!.Pause();
    }

    public void UnPauseAllSounds()
    {
        for (var i = 0; i < audioFiles.Count; i++) audioFiles[i].source!.UnPause();
    }

    /// <summary>Fades the sound to silence over <paramref name="duration"/> seconds of game time, then stops it.</summary>
    public void FadeOut(string name, float duration) =>
        instance?.StartRoutine(instance.IFadeOut(name, duration), nameof(IFadeOut));

    /// <summary>Plays the sound from silence, rising by frame time ÷ <paramref name="duration"/> each frame up to the target.</summary>
    public void FadeIn(string name, float targetVolume, float duration) =>
        instance?.StartRoutine(instance.IFadeIn(name, targetVolume, duration), nameof(IFadeIn));

    /// <summary>Flips <see cref="mute"/>; the master volume becomes exactly 0 or 1.</summary>
    public void Mute()
    {
        mute = !mute;
        AudioOutput.Of(Engine).MasterVolume = mute ? 0f : 1f;
    }

    /// <summary>Flips <see cref="haptic"/> and switches haptics to match.</summary>
    public void Vibration()
    {
        haptic = !haptic;
        Service<Haptics>().Enabled = haptic;
    }

    private AudioFile? Find(string name)
    {
        for (var i = 0; i < audioFiles.Count; i++)
            if (string.Equals(audioFiles[i].audioName, name, StringComparison.Ordinal)) return audioFiles[i];
        return null;
    }

    private void NotFound(string name) => Log.Error("Sound name " + name + " not found!");

    private IEnumerator<Wait> PlayRoutine(string name)
    {
        var file = Find(name);
        if (file is null)
        {
            NotFound(name);
            yield return Wait.NextFrame;
            yield break;
        }
        yield return Wait.NextFrame;
        file.source!.Play();
    }

    private IEnumerator<Wait> PlayRandomPitchRoutine(string name, float min, float max)
    {
        var file = Find(name);
        if (file is null)
        {
            NotFound(name);
            yield return Wait.NextFrame;
            yield break;
        }
        yield return Wait.NextFrame;
        var source = file.source!;
        source.Pitch = Service<RandomSource>().Range(min, max);
        source.Play();
    }

    private IEnumerator<Wait> IFadeOut(string name, float duration)
    {
        var file = Find(name);
        if (file is null)
        {
            NotFound(name);
            yield return Wait.NextFrame;
            yield break;
        }
        var source = file.source!;
        if (fadeOut)
        {
            Log.Info("Could not handle two fade outs at once : " + name + " , " + fadeOutUsedString + "! Stopped the music " + name);
            source.Stop();
            yield break;
        }

        fadeOut = true;
        var startVolume = source.Volume;
        fadeOutUsedString = name;
        while (source.Volume > 0f)
        {
            // Scaled by the start volume, so the fade takes the duration whatever it starts from.
            source.Volume = source.Volume - startVolume * Clock.DeltaSeconds / duration;
            yield return Wait.NextFrame;
        }
        source.Stop();
        source.Volume = 1f;
        yield return Wait.ForSeconds(duration);
        fadeOut = false;
    }

    private IEnumerator<Wait> IFadeIn(string name, float targetVolume, float duration)
    {
        var file = Find(name);
        if (file is null)
        {
            NotFound(name);
            yield return Wait.NextFrame;
            yield break;
        }
        var source = file.source!;
        if (fadeIn)
        {
            Log.Info("Could not handle two fade ins at once: " + name + " , " + fadeInUsedString + "! Played the music " + name);
            StartRoutine(PlayRoutine(name), nameof(PlayRoutine));
            yield break;
        }

        fadeIn = true;
        fadeInUsedString = name;
        source.Volume = 0f;
        source.Play();
        while (source.Volume < targetVolume)
        {
            // The step ignores the target: reaching t takes about t × duration.
            source.Volume = source.Volume + Clock.DeltaSeconds / duration;
            yield return Wait.NextFrame;
        }
        yield return Wait.ForSeconds(duration);
        fadeIn = false;
    }
}
