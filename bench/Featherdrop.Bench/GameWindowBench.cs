using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "gamewindow [LEVEL]": the game scene played by the autopilot in the window, uncapped, at a
/// quality level (default 5, the start level): median and 95th-percentile frame times and draw counts.
/// </summary>
public static class GameWindowBench
{
    public static int Run(string[] args)
    {
        var level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 5;
        var log = new Log();
        WindowHost host;
        try { host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            using var game = new BenchGame(seed: 5, log, host.Audio);
            var engine = game.Engine;
            var quality = engine.Services.Get<QualitySettings>();
            quality.Level = level;
            quality.TargetFrameRate = 0;
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(1);
            host.Engine = engine;
            for (var i = 0; i < 120; i++) host.RunFrame(1f / 60f);
            const int frames = 600;
            var times = new double[frames];
            var draws = 0L;
            var bytes = new long[frames];
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.RunFrame(1f / 60f);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                draws += host.SceneDrawCalls;
            }
            Array.Sort(bytes);
            Array.Sort(times);
            if (args.Length > 1) host.SaveScreenshot(args[1]);
            Console.WriteLine($"game scene in the window at quality {level} ({quality.LevelName}): median {times[frames / 2]:F2} ms, " +
                              $"p95 {times[frames * 95 / 100]:F2} ms, {draws / frames} draws per frame, median {bytes[frames / 2]} B allocated per frame, " +
                              $"{(times[frames / 2] <= 16.7 ? "steady 60 fps" : "below 60 fps")}");
        }
        return 0;
    }
}
