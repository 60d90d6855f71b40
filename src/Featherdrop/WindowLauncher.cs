using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop;

/// <summary>Runs the engine in the desktop window: opens it, hands the engine its services, loads the first scene.</summary>
internal static class WindowLauncher
{
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Runs until the window closes or the game quits; the exit code, and the frames drawn.</summary>
    public static int Run(Engine engine, Log log, LaunchOptions options, string dataDir, TextWriter errors, out long frames)
    {
        frames = 0;
        var window = new WindowHostOptions
        {
            DataFolder = dataDir,
            QuitAfterSeconds = options.Seconds ?? 0,
        };
        if (options.ScreenshotFile is { } shot)
        {
            window.ScreenshotPath = Path.GetFullPath(shot);
            window.ScreenshotAfterFrames = options.Frames ?? DefaultScreenshotFrames;
        }

        WindowHost host;
        try { host = WindowHost.Open(null, log, window); }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return CommandLine.BadUsageExitCode;
        }
        using (host)
        {
            // Sound sources and input readers made while the scene loads must find the window's.
            host.RegisterServices(engine);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            var code = host.Run();
            frames = host.FrameCount;
            return code;
        }
    }
}
