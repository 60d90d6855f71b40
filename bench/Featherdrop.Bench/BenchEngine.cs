using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Bench;

/// <summary>An engine over one scene of the bench's own, with the services every scene has.</summary>
internal static class BenchEngine
{
    public static Engine Create(ISceneBuilder scene, Log log, IAudioBackend? audio = null) =>
        PlatformServices.CreateEngine(new EngineSetup { Scenes = new SceneCatalog().Add(scene), Log = log, Audio = audio });
}
