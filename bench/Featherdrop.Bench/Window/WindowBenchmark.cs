using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench.Window;

/// <summary>
/// Frame cost of our window host against a bare raylib loop drawing the same 150 lit
/// primitives and 15 texts at 540×960, uncapped. Each variant runs in its own process so
/// start-up time and peak memory are its own. Args: none (all variants), "bare", "host",
/// "host-shadows" (one variant, prints one result line), or "demo" (the demo window).
/// </summary>
public static class WindowBenchmark
{
    public const int WarmupFrames = 10;
    public const int MeasuredFrames = 600;
    private const string ResultTag = "WINDOW-RESULT";

    public static int Run(string[] args)
    {
        var part = args.Length > 0 ? args[0] : "all";
        switch (part)
        {
            case "demo": return WindowDemo.Run(args[1..]);
            case "bare": return Report("bare", BareLoop.Run(WarmupFrames, MeasuredFrames));
            case "host": return Report("host", RunHost(shadows: false));
            case "host-shadows": return Report("host-shadows", RunHost(shadows: true));
            case "all": return RunAll();
            default:
                Console.Error.WriteLine($"Unknown window benchmark '{part}': use bare, host, host-shadows, demo or nothing.");
                return 2;
        }
    }

    private static int RunAll()
    {
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        var results = new Dictionary<string, FrameStats>();
        foreach (var part in new[] { "bare", "host", "host-shadows" })
        {
            var stats = RunChild(part);
            if (stats is null) return 1;
            results[part] = stats;
        }
        Console.WriteLine($"window benchmark: {BenchScene.Primitives} lit primitives + {BenchScene.TextDraws} texts, 540x960, {MeasuredFrames} frames uncapped");
        Console.WriteLine($"{"variant",-14} {"median ms",10} {"p95 ms",8} {"first frame ms",15} {"peak MB",8} {"alloc B/frame",14}");
        foreach (var (name, s) in results)
            Console.WriteLine($"{name,-14} {s.MedianMs,10:F2} {s.P95Ms,8:F2} {s.FirstFrameMs,15:F0} {s.PeakMb,8:F0} {s.AllocatedPerFrame,14:F0}");
        var bare = results["bare"];
        foreach (var name in new[] { "host", "host-shadows" })
        {
            var s = results[name];
            Console.WriteLine($"ratio {name}/bare: median {s.MedianMs / bare.MedianMs:F2}, p95 {s.P95Ms / bare.P95Ms:F2} (target median <= 1.25)");
        }
        return 0;
    }

    private static FrameStats? RunChild(string part)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        var entry = Assembly.GetEntryAssembly()!.Location;
        // "Featherdrop.Bench" has no extension to strip: only ".exe" is the launcher's own.
        var launcher = Path.GetFileName(self);
        if (launcher.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) launcher = launcher[..^4];
        if (!string.Equals(launcher, Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(entry); // launched through the dotnet host
        info.ArgumentList.Add("window");
        info.ArgumentList.Add(part);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(ResultTag, StringComparison.Ordinal)) return FrameStats.Parse(line[(ResultTag.Length + 1)..]);
        Console.Error.WriteLine($"The '{part}' run gave no result (exit code {child.ExitCode}).");
        return null;
    }

    private static int Report(string part, FrameStats? stats)
    {
        if (stats is null) return 2;
        Console.WriteLine($"{ResultTag} {stats.Format()}");
        return 0;
    }

    private static FrameStats? RunHost(bool shadows)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        WindowHost host;
        try
        {
            host = WindowHost.Open(log, new WindowHostOptions { Resizable = false, Quality = new RenderQuality { TargetFps = 0, Shadows = shadows } });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
        using (host)
        {
            using var engine = BenchEngine.Create(new DelegateSceneBuilder("bench", s => BenchScene.Build(s, shadows)), log, host.Audio);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            var labels = new string[BenchScene.TextDraws];
            for (var i = 0; i < labels.Length; i++) labels[i] = "SCORE " + (150 + i);
            host.DrawOverlay += h =>
            {
                for (var i = 0; i < labels.Length; i++)
                    h.Text.DrawText(labels[i], new Vector2(12 + i % 3 * 176, 12 + i / 3 * 46), 24f, Featherdrop.Platform.Rendering.Colour.White);
            };
            var times = new double[MeasuredFrames];
            var watch = new Stopwatch();
            long allocated = 0;
            for (var f = 0; f < WarmupFrames + MeasuredFrames; f++)
            {
                if (f == WarmupFrames) allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrame(1f / 60f);
                watch.Stop();
                if (f >= WarmupFrames) times[f - WarmupFrames] = watch.Elapsed.TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            return FrameStats.From(times, host.FirstFrameAfterStart!.Value.TotalMilliseconds, (double)allocated / MeasuredFrames);
        }
    }
}
