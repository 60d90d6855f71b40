using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop;

/// <summary>Runs the game in the desktop window: opens it before the engine is made, then loads the first scene into it.</summary>
internal static class WindowLauncher
{
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Opens the game's window; false (and one line on <paramref name="errors"/>) when none can open.</summary>
    public static bool TryOpen(Log log, LaunchOptions options, string dataDir, TextWriter errors, out WindowHost? host)
    {
        var window = new WindowHostOptions
        {
            Identity = GameSetup.Identity,
            DataFolder = dataDir,
            QuitAfterSeconds = options.Seconds ?? 0,
            FitMonitor = true,
        };
        if (options.StoreShotsFolder is not null)
        {
            // The pictures are of the game at play, whatever else takes the focus meanwhile.
            window.TellsFocus = false;
            window.Resizable = false;
        }
        if (options.ScreenshotFile is { } shot)
        {
            window.ScreenshotPath = Path.GetFullPath(shot);
            window.ScreenshotAfterFrames = options.Frames ?? DefaultScreenshotFrames;
        }
        try
        {
            host = WindowHost.Open(log, window);
            return true;
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            host = null;
            return false;
        }
    }

    /// <summary>Runs until the window closes or the game quits; the exit code, and the frames drawn.</summary>
    public static int Run(WindowHost host, Engine engine, out long frames)
    {
        host.Input.Bind(GameActions.Controls); // the game's keys and gamepad buttons
        engine.LoadSceneNow(0);
        host.Engine = engine;
        var code = host.Run();
        frames = host.FrameCount;
        return code;
    }
}
