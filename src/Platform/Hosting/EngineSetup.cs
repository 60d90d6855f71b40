using System.Reflection;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Hosting;

/// <summary>
/// What <see cref="PlatformServices.CreateEngine"/> builds an engine from: the game's scenes
/// and identity, where the app keeps its data, and what the host lends (its sound device).
/// </summary>
public sealed class EngineSetup
{
    public required SceneCatalog Scenes { get; init; }
    public required Log Log { get; init; }
    public GameClock? Clock { get; init; }

    /// <summary>The host's sound device, which outlives the engine; silent when null.</summary>
    public IAudioBackend? Audio { get; init; }

    public AppIdentity Identity { get; init; } = AppIdentity.Neutral;

    /// <summary>The assembly whose version the app reports; the entry assembly when null.</summary>
    public Assembly? VersionSource { get; init; }

    /// <summary>
    /// The app's data folder. With one the engine gets the app services too (stored settings,
    /// network, web client, localisation, quality…); without, only what every scene needs
    /// (input, sound, images, drawn poses), as engine tests want.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>Where the string tables are, used with <see cref="DataFolder"/>; by default "content/strings" beside the executable.</summary>
    public string StringsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "strings");

    public bool Offline { get; init; }

    /// <summary>How the simulated ad network behaves; its seed is the random source's.</summary>
    public AdNetworkOptions? Ads { get; init; }

    /// <summary>Seed of the random source; null seeds it from the time.</summary>
    public int? Seed { get; init; }

    /// <summary>Services made by the caller; they take the place of standard ones of the same type.</summary>
    public ServiceRegistry? Services { get; init; }
}
