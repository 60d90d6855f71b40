using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Bench;

/// <summary>The game's scenes in an engine with the real services, offline, seeded, over a throwaway data folder.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly DirectoryInfo _data;
    private readonly WebClient _web;

    public BenchGame(int seed, Log? log = null)
    {
        _data = Directory.CreateTempSubdirectory("featherdrop-bench-");
        Engine = new Engine(FeatherdropScenes.CreateCatalog(), log ?? new Log());
        _web = PlatformServices.AddStandard(Engine, _data.FullName, Path.Combine(AppContext.BaseDirectory, "content", "strings"), offline: true, seed);
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        _web.Dispose();
        _data.Delete(recursive: true);
    }
}
