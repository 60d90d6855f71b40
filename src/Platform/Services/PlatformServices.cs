using System.Globalization;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Platform.Services;

/// <summary>The services every host registers, made in one place so the window and headless hosts agree.</summary>
public static class PlatformServices
{
    /// <summary>
    /// Registers stored settings, network, web client, app info, browser, quit, localisation,
    /// haptics, quality, screen and random source with <paramref name="engine"/>. The web client
    /// is returned too: the caller disposes it when the run ends.
    /// </summary>
    public static WebClient AddStandard(Engine engine, string dataFolder, string stringsFolder, bool offline, int? seed)
    {
        var log = engine.Log;
        var network = new NetworkSettings(offline);
        var web = new WebClient(log, engine.MainThread, network);
        var app = new AppInfo();
        var random = seed is { } s ? new RandomSource(s) : RandomSource.FromTime();
        log.Info($"Random seed {random.Seed}{(seed is null ? " (from the time)" : "")}.");

        engine.Services
            .Add(new SettingsStore(dataFolder, log))
            .Add(network)
            .Add(new Reachability(network))
            .Add(web)
            .Add(app)
            .Add(new BrowserOpener(log))
            .Add(new AppLifetime())
            .Add(new Localization(stringsFolder, log, AppInfo.LanguageCodeOf(CultureInfo.CurrentUICulture)))
            .Add(new Haptics())
            .Add(new QualitySettings())
            .Add(new ScreenInfo())
            .Add(random);
        return web;
    }
}
