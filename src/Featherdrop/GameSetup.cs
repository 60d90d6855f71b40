using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

namespace Featherdrop;

/// <summary>
/// Builds the game's engine: its scenes, identity and string tables over the engine's standard
/// services. The executable, the benchmarks and the game's tests all start here.
/// </summary>
public static class GameSetup
{
    /// <summary>What the executable tells a user whose machine has no display.</summary>
    public const string NoDisplayAdvice = "run with --headless, or under a virtual display: xvfb-run -a featherdrop";

    /// <summary>The game as the executable presents it.</summary>
    public static AppIdentity Identity { get; } = GameIdentity.Value with { NoDisplayAdvice = NoDisplayAdvice };

    /// <summary>The string tables ship beside the executable.</summary>
    public static string StringsFolder => Path.Combine(AppContext.BaseDirectory, "content", "strings");

    /// <param name="audio">The window's sound device; silent when null (headless).</param>
    /// <param name="scenes">The game's scenes unless given.</param>
    public static Engine CreateEngine(Log log, string dataFolder, bool offline, int? seed,
        IAudioBackend? audio = null, SceneCatalog? scenes = null, GameClock? clock = null) =>
        PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = scenes ?? FeatherdropScenes.CreateCatalog(),
            Log = log,
            Clock = clock,
            Audio = audio,
            Identity = Identity,
            VersionSource = typeof(GameSetup).Assembly,
            DataFolder = dataFolder,
            StringsFolder = StringsFolder,
            Offline = offline,
            Seed = seed,
        });
}
