/*
 * Tests what PlatformServices.CreateEngine puts into an engine's service registry and who owns it
 * afterwards. Each test builds an EngineSetup, creates an engine from it and looks at the services
 * by type. The setup's data folder decides whether the settings store and web client exist,
 * services handed in by the caller win over standard ones, and disposing the engine closes the
 * registry. Closable writes its name into a shared list, so the order of disposal can be compared.
 */
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Tests.Storage;

namespace Featherdrop.Platform.Tests.Services;

public sealed class PlatformServicesTests
{
    [Fact]
    public void Every_standard_service_is_registered_before_the_first_scene_with_the_given_switches_and_identity()
    {
        using var folder = new TempFolder();
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var identity = new AppIdentity("org.example.kite", "Kite");

        using var engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = new SceneCatalog(),
            Log = log,
            Identity = identity,
            DataFolder = folder.Path,
            StringsFolder = folder.File("strings"),
            Offline = true,
            Seed = 99,
        });

        var s = engine.Services;
        Assert.NotNull(s.Get<WebClient>());
        Assert.True(s.Get<NetworkSettings>().Offline);
        Assert.Equal(NetworkReachability.NotReachable, s.Get<Reachability>().Current);
        Assert.Equal(99, s.Get<RandomSource>().Seed);
        // The sink was added before the engine was made, so it sees messages logged during
        // creation; the seed has to be among them.
        Assert.Contains(memory.Entries, e => e.Message.Contains("99"));
        // One change is enough to make the file: the store writes as it is set, with no save or
        // dispose call in between.
        s.Get<SettingsStore>().SetInt("coins", 1);
        Assert.True(File.Exists(folder.File(SettingsStore.DefaultFileName)));
        Assert.Equal("org.example.kite", s.Get<AppInfo>().Identifier);
        Assert.Equal("Kite", s.Get<AppInfo>().ProductName);
        Assert.NotNull(s.Get<BrowserOpener>());
        Assert.NotNull(s.Get<AppLifetime>());
        // Nothing in this test puts strings into the strings folder, so the lookup falls back to
        // the key itself.
        Assert.Equal("GET", s.Get<Localization>().Get("GET"));
        Assert.NotNull(s.Get<Haptics>());
        Assert.NotNull(s.Get<QualitySettings>());
        Assert.NotNull(s.Get<ScreenInfo>());
        Assert.NotNull(s.Get<InputState>());
        Assert.NotNull(s.Get<ImageLibrary>());
        Assert.IsType<PhysicsPoseProvider>(s.Get<IPoseProvider>());
        // The setup names no audio device, which is why the output ends up on the silent backend.
        Assert.IsType<SilentAudioBackend>(s.Get<AudioOutput>().Backend);
    }

    [Fact]
    public void Without_a_data_folder_only_what_every_scene_needs_is_made_and_nothing_touches_the_disk()
    {
        using var engine = PlatformServices.CreateEngine(new EngineSetup { Scenes = new SceneCatalog(), Log = new Log() });
        var s = engine.Services;
        Assert.True(s.Contains<InputState>() && s.Contains<AudioOutput>() && s.Contains<ImageLibrary>() && s.Contains<IPoseProvider>());
        Assert.False(s.Contains<SettingsStore>());
        Assert.False(s.Contains<WebClient>());
    }

    [Fact]
    public void The_callers_services_take_the_place_of_standard_ones_and_sound_goes_to_the_hosts_device()
    {
        var quality = new QualitySettings { Level = 1 };
        var device = new SilentAudioBackend();
        using var folder = new TempFolder();
        using var engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = new SceneCatalog(),
            Log = new Log(),
            Audio = device,
            DataFolder = folder.Path,
            Services = new ServiceRegistry().Add(quality),
        });
        // Same rather than Equal: the registry must hold the caller's own object, not another one
        // with Level 1.
        Assert.Same(quality, engine.Services.Get<QualitySettings>());
        Assert.Same(device, engine.Services.Get<IAudioBackend>());
        Assert.Same(device, AudioOutput.Of(engine).Backend);
    }

    [Fact]
    public void Disposing_the_engine_disposes_what_it_owns_once_last_made_first_and_leaves_the_hosts_device_alone()
    {
        var order = new List<string>();
        var first = new Closable("first", order);
        var second = new Closable("second", order);
        var lent = new Closable("lent", order); // as a window lends its sound device
        // The second object is registered under two types, yet must be disposed once. AddShared
        // registers without handing over ownership.
        var services = new ServiceRegistry().Add(first).Add(second).Add<IDisposable>(second).AddShared(lent);
        var engine = PlatformServices.CreateEngine(new EngineSetup { Scenes = new SceneCatalog(), Log = new Log(), Services = services });

        engine.Dispose();
        engine.Dispose();

        // An exact list checks three rules together: reverse order of registration, no name twice
        // after two Dispose calls, and no "lent".
        Assert.Equal(["second", "first"], order);
        // The caller's registry is closed along with the engine, so it can't be filled again for
        // another one.
        Assert.Throws<ObjectDisposedException>(() => services.Add(new Haptics()));
    }

    private sealed class Closable(string name, List<string> order) : IDisposable
    {
        public void Dispose() => order.Add(name);
    }
}
