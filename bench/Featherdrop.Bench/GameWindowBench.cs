using System.Diagnostics;
using Featherdrop.Bench.Window;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "gamewindow [LEVEL [SHOT.png]]": the game scene played by the autopilot in the window,
/// uncapped, at a quality level (default: the level the window opens at), its frames taken
/// in turn with the bare loop's in the same window so both see the machine alike. Prints the
/// medians, 95th percentiles and their ratio; saves a picture of the last frame when asked.
/// </summary>
public static class GameWindowBench
{
    private const int Block = 20;
    public const int MeasuredFrames = 360;

    /// <summary>The game's and the bare loop's frames, in the same run.</summary>
    public sealed record Result(FrameStats Game, FrameStats Bare, int DrawsPerFrame, int ShadowDrawsPerFrame, long MedianBytesPerFrame, string LevelName);

    public static int Run(string[] args)
    {
        var level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : QualitySettings.DefaultStartLevel;
        var r = Measure(level, args.Length > 1 ? args[1] : null);
        if (r is null) return 2;
        Console.WriteLine($"game scene in the window at quality {level} ({r.LevelName}): median {r.Game.MedianMs:F2} ms (bare {r.Bare.MedianMs:F2}, ratio {r.Game.MedianMs / r.Bare.MedianMs:F2}), " +
                          $"p95 {r.Game.P95Ms:F2} ms, {r.DrawsPerFrame} draws per frame ({r.ShadowDrawsPerFrame} in the shadow pass), median {r.MedianBytesPerFrame} B allocated per frame");
        return 0;
    }

    /// <summary>
    /// The game's quality manager caps the frame rate when its scene starts and steps the index
    /// on slow frames: both would measure something other than the level asked for.
    /// </summary>
    private static void HoldLevel(QualitySettings quality, int level)
    {
        if (Singleton<QualityManager>.Instance is { } manager) manager.MIN_FPS = 0;
        quality.TargetFrameRate = 0;
        quality.Level = level;
    }

    public static Result? Measure(int level, string? shot = null)
    {
        var log = new Log();
        WindowHost host;
        try { host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
        using (host)
        {
            using var bare = new BareLoop();
            using var game = new BenchGame(seed: 5, log, host.Audio);
            var engine = game.Engine;
            var quality = engine.Services.Get<QualitySettings>();
            quality.Level = level;
            quality.TargetFrameRate = 0;
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(1);
            host.Engine = engine;
            for (var i = 0; i < 120; i++)
            {
                host.RunFrame(1f / 60f);
                if (i % 4 == 0) bare.Frame();
                if (i == 0) HoldLevel(quality, level);
            }
            var times = new double[MeasuredFrames];
            var bareTimes = new double[MeasuredFrames];
            var bytes = new long[MeasuredFrames];
            long draws = 0, shadowDraws = 0;
            for (var block = 0; block < MeasuredFrames / Block; block++)
            {
                for (var i = block * Block; i < (block + 1) * Block; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    bare.Frame();
                    bareTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                for (var i = block * Block; i < (block + 1) * Block; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    host.RunFrame(1f / 60f);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                    draws += host.SceneDrawCalls;
                    shadowDraws += host.ShadowDrawCalls;
                }
            }
            if (shot is not null) host.SaveScreenshot(shot);
            Array.Sort(bytes);
            return new Result(FrameStats.From(times, 0, 0), FrameStats.From(bareTimes, 0, 0),
                (int)(draws / MeasuredFrames), (int)(shadowDraws / MeasuredFrames), bytes[MeasuredFrames / 2], quality.LevelName);
        }
    }
}
