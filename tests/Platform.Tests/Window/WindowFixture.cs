using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>Opens the window once for all window tests; each test hands it its own engine.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Lazy<WindowHost> _host;

    public WindowFixture()
    {
        Log.AddSink(Memory);
        _host = new Lazy<WindowHost>(() => WindowHost.Open(Log, new WindowHostOptions
        {
            Identity = AppIdentity.Neutral with { WindowTitle = "window tests" },
            Resizable = false,
            Quality = new RenderQuality { TargetFps = 0 },
        }));
    }

    public Log Log { get; } = new();
    public MemoryLogSink Memory { get; } = new();

    /// <summary>The shared window; opened on first use, so skipped runs never touch the native library.</summary>
    public WindowHost Host => _host.Value;

    /// <summary>Loads a one-scene engine built by <paramref name="build"/> into the window, at the given quality.</summary>
    public Engine Show(Action<Scene> build, RenderQuality? quality = null, ServiceRegistry? services = null)
    {
        var engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = new SceneCatalog().Add(new DelegateSceneBuilder("window-test", build)),
            Log = Log,
            Audio = Host.Audio,
            Services = services,
        });
        engine.LoadSceneNow(0);
        Host.Engine = engine;
        Host.ApplyQuality(quality ?? new RenderQuality { TargetFps = 0 });
        return engine;
    }

    public void Dispose()
    {
        if (_host.IsValueCreated) _host.Value.Dispose();
    }
}
