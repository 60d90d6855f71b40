using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>The game's engine as the executable makes it: offline unless asked, seeded, over a throwaway data folder.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly DirectoryInfo _data;

    /// <param name="audio">The window's sound device when the game is drawn; silent when null.</param>
    /// <param name="offline">Online, the simulated ad network fills (nothing reaches a real network).</param>
    public BenchGame(int seed, Log? log = null, IAudioBackend? audio = null, bool offline = true)
    {
        _data = Directory.CreateTempSubdirectory("featherdrop-bench-");
        Engine = GameSetup.CreateEngine(log ?? new Log(), _data.FullName, offline, seed, audio);
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        _data.Delete(recursive: true);
    }
}
