using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Support;

/// <summary>
/// An engine with one scene made by <paramref name="build"/> and the services every scene has
/// (plus <paramref name="services"/>), stepped by hand at a fixed frame time.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public EngineFixture(Action<Scene> build, ServiceRegistry? services = null)
    {
        Log = new Log();
        Log.AddSink(Memory);
        Engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = new SceneCatalog().Add(new DelegateSceneBuilder("test", build)),
            Log = Log,
            Services = services,
        });
        Scene = Engine.LoadSceneNow(0);
    }

    public Log Log { get; }
    public MemoryLogSink Memory { get; } = new();
    public Engine Engine { get; }
    public Scene Scene { get; }

    public void Frames(int count, float frameSeconds = FrameSeconds)
    {
        for (var i = 0; i < count; i++) Engine.Tick(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of wall time have passed.</summary>
    public void Seconds(float seconds, float frameSeconds = FrameSeconds) =>
        Frames((int)MathF.Round(seconds / frameSeconds), frameSeconds);

    public void Dispose() => Engine.Dispose();
}
