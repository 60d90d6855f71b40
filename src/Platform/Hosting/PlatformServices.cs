/*
 * Fills a service registry around a new engine, adding a standard service only where the registry
 * has none of that type. The audio and drawing services come first, then, when the setup names a
 * data folder, the app services. The ad network comes last because it looks up services the
 * earlier steps may have added. Order matters throughout: a service that needs another reads it
 * from the registry or shares a local made before it.
 */
using System.Globalization;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.Video;

namespace Featherdrop.Platform.Hosting;

/// <summary>
/// The one place an engine and its services are made, so the window, the headless host, the
/// benchmarks and the tests agree. Everything is registered before the first scene loads;
/// nothing registers itself later. The engine disposes what it was given.
/// </summary>
public static class PlatformServices
{
    public static Engine CreateEngine(EngineSetup setup)
    {
        var log = setup.Log;
        // The caller's registry is used itself, not copied, so the standard services are added to
        // that same object.
        var services = setup.Services ?? new ServiceRegistry();
        var engine = new Engine(setup.Scenes, log, services, setup.Clock);

        // The backend must be registered before the next line, which reads it back to build the
        // output. It goes in as shared because the host's device outlives the engine.
        if (!services.Contains<IAudioBackend>())
            services.AddShared(setup.Audio ?? new SilentAudioBackend());
        if (!services.Contains<AudioOutput>()) services.Add(new AudioOutput(services.Get<IAudioBackend>()));
        if (!services.Contains<ImageLibrary>()) services.Add(new ImageLibrary());
        if (!services.Contains<VideoScreens>()) services.Add(new VideoScreens());
        // The type argument registers the provider under the interface, the same type the check
        // asks for.
        if (!services.Contains<IPoseProvider>()) services.Add<IPoseProvider>(new PhysicsPoseProvider(engine));

        if (setup.DataFolder is { } dataFolder) AddAppServices(engine, setup, dataFolder);
        if (!services.Contains<AdNetwork>())
        {
            // Its draws follow the game's seed; without the app services the network always answers.
            var seed = services.TryGet<RandomSource>(out var random) ? random.Seed : setup.Seed ?? 0;
            // The query runs each time the delegate is called, so later changes in reachability
            // are seen.
            Func<bool>? reachable = services.TryGet<Reachability>(out var reachability) ? () => reachability.IsReachable : null;
            services.Add(new AdNetwork(engine, (setup.Ads ?? new AdNetworkOptions()) with { Seed = seed }, reachable));
        }
        return engine;
    }

    private static void AddAppServices(Engine engine, EngineSetup setup, string dataFolder)
    {
        var log = engine.Log;
        var services = engine.Services;
        // Settled first because several services below take the same object; a caller's own
        // settings win over the setup's Offline flag.
        var network = services.TryGet<NetworkSettings>(out var n) ? n : new NetworkSettings(setup.Offline);
        // A seed of 0 counts as given; only null takes the time. When the caller registered a
        // source, this one is neither logged nor added.
        var random = setup.Seed is { } s ? new RandomSource(s) : RandomSource.FromTime();
        if (!services.Contains<RandomSource>())
            log.Info($"Random seed {random.Seed}{(setup.Seed is null ? " (from the time)" : "")}.");

        AddMissing(services, () => new Notices(log));
        // Read back rather than kept from the factory, so the settings store reports to the
        // caller's notices if there are any.
        var notices = services.Get<Notices>();
        AddMissing(services, () => new SettingsStore(dataFolder, log, notices));
        AddMissing(services, () => new PersistentData(dataFolder));
        AddMissing(services, () => new WallClock());
        AddMissing(services, () => network);
        AddMissing(services, () => new Reachability(network));
        AddMissing(services, () => new WebClient(log, engine.MainThread, network));
        AddMissing(services, () => new MailClient(engine.MainThread,
            MailClient.TrustingAlso(services.TryGet<MailSettings>(out var mail) ? mail.TrustedCertificateFile : "", log), network));
        AddMissing(services, () => new VideoStreaming(log, network));
        AddMissing(services, () => new AppInfo(setup.Identity, setup.VersionSource));
        AddMissing(services, () => new BrowserOpener(log));
        AddMissing(services, () => new AppLifetime());
        AddMissing(services, () => new Localization(setup.StringsFolder, log, AppInfo.LanguageCodeOf(CultureInfo.CurrentUICulture)));
        AddMissing(services, () => new Haptics());
        AddMissing(services, () => new AppFocus());
        AddMissing(services, () => new QualitySettings());
        AddMissing(services, () => new ScreenInfo(engine));
        AddMissing(services, () => random);
    }

    /// <summary>
    /// Takes a factory so that nothing is constructed when the caller already supplied one. T is
    /// inferred from the lambda's result, so a replacement must be registered under that exact
    /// type.
    /// </summary>
    private static void AddMissing<T>(ServiceRegistry services, Func<T> make) where T : class
    {
        if (!services.Contains<T>()) services.Add(make());
    }
}
