namespace Featherdrop.Game.Tests.Audio;

/// <summary>
/// The manager is a static single instance, so every test that makes one runs in this
/// collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "AudioManager instance";
}
