using Featherdrop.Platform.Audio;

/// <summary>
/// One named sound of the <see cref="AudioManager"/> registry, as a scene builder sets it up.
/// The manager fills <see cref="source"/> when it is created; nothing else does.
/// </summary>
public sealed class AudioFile
{
    /// <summary>Compared exactly (ordinal, case-sensitive).</summary>
    public string audioName = "";

    public AudioClip? audioClip;

    /// <summary>Given to the source once, at creation; 0..1.</summary>
    public float volume;

    public AudioSource? source;

    public bool isLooping;
}
