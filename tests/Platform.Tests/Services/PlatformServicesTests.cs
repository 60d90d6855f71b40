using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Tests.Storage;

namespace Featherdrop.Platform.Tests.Services;

public sealed class PlatformServicesTests
{
    [Fact]
    public void Every_standard_service_is_registered_and_the_given_switches_are_used()
    {
        using var folder = new TempFolder();
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        using var engine = new Engine(new SceneCatalog(), log);

        using var web = PlatformServices.AddStandard(engine, folder.Path, folder.File("strings"), offline: true, seed: 99);

        var s = engine.Services;
        Assert.Same(web, s.Get<WebClient>());
        Assert.True(s.Get<NetworkSettings>().Offline);
        Assert.Equal(NetworkReachability.NotReachable, s.Get<Reachability>().Current);
        Assert.Equal(99, s.Get<RandomSource>().Seed);
        Assert.Contains(memory.Entries, e => e.Message.Contains("99"));
        s.Get<SettingsStore>().SetInt("coins", 1);
        Assert.True(File.Exists(folder.File(SettingsStore.DefaultFileName)));
        Assert.NotNull(s.Get<AppInfo>());
        Assert.NotNull(s.Get<BrowserOpener>());
        Assert.NotNull(s.Get<AppLifetime>());
        Assert.Equal("GET", s.Get<Localization>().Get("GET"));
        Assert.NotNull(s.Get<Haptics>());
        Assert.NotNull(s.Get<QualitySettings>());
        Assert.NotNull(s.Get<ScreenInfo>());
    }
}
