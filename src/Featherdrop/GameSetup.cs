using Featherdrop.Configuration;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;

namespace Featherdrop;

/// <summary>
/// Builds the game's engine: its scenes, identity and string tables over the engine's standard
/// services. The executable, the benchmarks and the game's tests all start here.
/// </summary>
public static class GameSetup
{
    /// <summary>What the executable tells a user whose machine has no display: the command they ran, under a virtual display.</summary>
    /// <remarks>Worked out when first asked (only a window start asks): finding the command reads the process table and the path.</remarks>
    public static string NoDisplayAdvice => s_advice.Value;

    private static readonly Lazy<string> s_advice = new(() => Advice(LaunchCommand.Current));
    private static readonly Lazy<AppIdentity> s_windowIdentity = new(() => GameIdentity.Value with { NoDisplayAdvice = NoDisplayAdvice });

    public static string Advice(string command) => $"run with --headless, or under a virtual display: xvfb-run -a {command}";

    /// <summary>The game as the executable's window presents it, its no-display advice included.</summary>
    public static AppIdentity Identity => s_windowIdentity.Value;

    /// <summary>The string tables ship beside the executable.</summary>
    public static string StringsFolder => Path.Combine(AppContext.BaseDirectory, "content", "strings");

    /// <param name="audio">The window's sound device; silent when null (headless).</param>
    /// <param name="scenes">The game's scenes unless given.</param>
    /// <param name="configuration">What the configuration says; the desktop build's when null.</param>
    /// <param name="windowed">The game runs in a window, where reachability may ask the system.</param>
    /// <param name="reachabilityProbe">What the system says of the network, in place of the configuration's answer (tests switch it).</param>
    /// <param name="lifetime">The app's quit request, shared by the engines one window runs one after another; the engine's own when null.</param>
    /// <param name="wallClock">The date and time the game reads; the system's when null (a recording or a replay passes its own).</param>
    public static Engine CreateEngine(Log log, string dataFolder, bool offline, int? seed,
        IAudioBackend? audio = null, SceneCatalog? scenes = null, GameClock? clock = null,
        GameConfiguration? configuration = null, bool windowed = false, BrowserOpener? browser = null, WallClock? wallClock = null, AppLifetime? lifetime = null,
        Func<NetworkReachability>? reachabilityProbe = null)
    {
        var config = configuration ?? GameConfiguration.Desktop;
        var services = new ServiceRegistry();
        services.Add(config);
        services.Add(ShellSettingsMapping.From(config));
        services.Add(config.Mail);
        var network = new NetworkSettings(offline || config.Offline, config.Studio.TrustedCertificate);
        services.Add(network);
        if (browser is not null) services.Add(browser);
        if (wallClock is not null) services.Add(wallClock);
        if (lifetime is not null) services.Add(lifetime);
        // Every engine has it, so the first screen is built alike in a run and in its replay; only the window's game fills it.
        services.Add(new BestRunShelf());
        services.Add(reachabilityProbe is null
            ? new Reachability(network, ReachabilityProbe(config.Reachability, windowed))
            : new Reachability(network, reachabilityProbe, cacheTime: TimeSpan.Zero));
        var engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = scenes ?? FeatherdropScenes.CreateCatalog(),
            Log = log,
            Clock = clock,
            Audio = audio,
            Identity = GameIdentity.Value, // the engine never shows the no-display advice
            VersionSource = typeof(GameSetup).Assembly,
            DataFolder = dataFolder,
            StringsFolder = StringsFolder,
            Offline = network.Offline,
            Seed = seed,
            Ads = config.Ads,
            Services = services,
        });
        // The quality index the game scene will apply, in effect from the first frame on.
        var made = engine.Services;
        QualityManager.ApplyStoredLevel(made.Get<SettingsStore>(), made.Get<QualitySettings>());
        return engine;
    }

    /// <summary>
    /// A headless run never asks the system: a probe answers by the wall clock and the machine,
    /// and the same seed must give the same run.
    /// </summary>
    private static Func<NetworkReachability>? ReachabilityProbe(ReachabilityMode mode, bool windowed) => mode switch
    {
        ReachabilityMode.Local => () => NetworkReachability.ReachableViaLocalAreaNetwork,
        ReachabilityMode.Carrier => () => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ when windowed => null,
        _ => () => NetworkReachability.ReachableViaLocalAreaNetwork,
    };
}
