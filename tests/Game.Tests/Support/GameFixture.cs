using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;

namespace Featherdrop.Game.Tests.Support;

/// <summary>
/// The game's scenes in a headless engine with the real services, a temporary data
/// folder, a fixed seed and no network, made as the executable makes it; stepped by hand at
/// 60 frames per second. The app shell's switches are the desktop build's, but without the
/// splash screen unless a test asks for it, so the game is in view from the first frame.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly DirectoryInfo _data;

    /// <param name="audio">What plays sound (a recording backend, the window's device); silent when null.</param>
    public GameFixture(SceneCatalog scenes, int seed = 1234, DirectoryInfo? dataFolder = null,
        IAudioBackend? audio = null, GameClock? clock = null, ShellSettings? shell = null)
    {
        _data = dataFolder ?? Directory.CreateTempSubdirectory("featherdrop-game-");
        OwnsData = dataFolder is null;
        Log.AddSink(Memory);
        Engine = GameSetup.CreateEngine(Log, _data.FullName, offline: true, seed, audio, scenes, clock);
        Engine.Services.Add(shell ?? NoSplash);
    }

    /// <summary>The desktop build's switches with the splash screen off.</summary>
    public static ShellSettings NoSplash { get; } = new() { SPLASH_BUILD = false };

    /// <summary>The string tables that ship with the game, copied beside the tests.</summary>
    public static string StringsFolder => GameSetup.StringsFolder;

    public Log Log { get; } = new();
    public MemoryLogSink Memory { get; } = new();
    public Engine Engine { get; }
    public Scene Scene => Engine.CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");
    public DirectoryInfo DataFolder => _data;
    public bool OwnsData { get; }

    public Scene Load(int index) => Engine.LoadSceneNow(index);

    public T Service<T>() where T : class => Engine.Services.Get<T>();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(FrameSeconds);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> done, float maxSeconds = 30f, string? what = null)
    {
        var frames = (int)(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return;
            Engine.Tick(FrameSeconds);
        }
        Assert.Fail($"Not reached within {maxSeconds} s: {what ?? "condition"}.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsData)
        {
            try { _data.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}
