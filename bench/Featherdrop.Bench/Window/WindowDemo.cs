/*
 * Opens a window on the demo scene and hands control to the host's own loop, whose result becomes
 * the exit code; 2 means that no window could be opened. Options are looked up by position in the
 * arguments, and unknown ones are ignored.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench.Window;

/// <summary>Shows the demo scene in a window; "--screenshot PATH" saves frame 30 and quits.</summary>
public static class WindowDemo
{
    public static int Run(string[] args)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var options = new WindowHostOptions();
        var shot = Array.IndexOf(args, "--screenshot");
        // The path must follow the option; when it is the last argument, no screenshot is set up.
        if (shot >= 0 && shot + 1 < args.Length)
        {
            options.ScreenshotAfterFrames = 30;
            options.ScreenshotPath = args[shot + 1];
        }
        if (Array.IndexOf(args, "--half") >= 0) options.Quality.ResolutionScale = 0.5f;
        if (Array.IndexOf(args, "--ssaa") >= 0) options.Quality.Supersampling = 2;
        WindowHost host;
        try { host = WindowHost.Open(log, options); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            // Disposed before the host, whose audio it was given; the scene is loaded before the
            // host gets the engine.
            using var engine = BenchEngine.Create(DemoScene.Builder, log, host.Audio);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            log.Info($"Font: {host.Fonts.Source}; lit shader: {host.IsLit}.");
            return host.Run();
        }
    }
}
