using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Replay;

namespace Featherdrop;

/// <summary>Runs the game in the desktop window: the game is made while the window opens, then run in it.</summary>
internal static class WindowLauncher
{
    public const int DefaultScreenshotFrames = 120;

    /// <summary>The window's icon, shipped beside the executable.</summary>
    public static string IconFile => Path.Combine(AppContext.BaseDirectory, "featherdrop.png");

    /// <summary>
    /// Opens the game's window while <paramref name="start"/> makes the game with its sound device;
    /// false (and one line on <paramref name="errors"/>) when none can open.
    /// </summary>
    public static bool TryOpen<T>(Log log, LaunchOptions options, string dataDir, TextWriter errors,
        Func<IAudioBackend, T> start, out WindowHost? host, out T made)
    {
        var window = new WindowHostOptions
        {
            Identity = GameSetup.Identity,
            DataFolder = dataDir,
            QuitAfterSeconds = options.Seconds ?? 0,
            FitMonitor = true,
            IconFile = IconFile,
        };
        if (options.StoreShotsFolder is not null)
        {
            // The pictures are of the game at play, whatever else takes the focus meanwhile.
            window.TellsFocus = false;
            window.Resizable = false;
        }
        if (options.Window is { } size)
        {
            (window.Width, window.Height, window.FitMonitor) = (size.Width, size.Height, false);
        }
        else if (options is { StoreShotsFolder: null, ScreenshotFile: null })
        {
            window.Placement = WindowPlacementFile.Load(dataDir, log);
        }
        // Only a player's own window is remembered: pictures are taken at sizes of their own.
        window.RemembersPlacement = options is { StoreShotsFolder: null, ScreenshotFile: null };
        if (options.ScreenshotFile is { } shot)
        {
            window.ScreenshotPath = Path.GetFullPath(shot);
            window.ScreenshotAfterFrames = options.Frames ?? DefaultScreenshotFrames;
        }
        try
        {
            host = WindowHost.Open(log, window, start, out made);
            return true;
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            host = null;
            made = default!;
            return false;
        }
    }

    /// <summary>Runs the engine, its first scene loaded, until the window closes or the game quits; the exit code, and the frames drawn.</summary>
    /// <param name="watch">Shows the best run when the first screen asks for it; null where the window doesn't offer it.</param>
    public static int Run(WindowHost host, Engine engine, out long frames, BestRunWatch? watch = null)
    {
        host.Input.Bind(GameActions.Controls); // the game's keys and gamepad buttons
        host.Engine = engine;
        if (watch is not null) host.LoopStarting += watch.OnLoop;
        var code = host.Run();
        if (watch is not null)
        {
            host.LoopStarting -= watch.OnLoop;
            watch.Stop();
        }
        frames = host.FrameCount;
        return code;
    }
}
