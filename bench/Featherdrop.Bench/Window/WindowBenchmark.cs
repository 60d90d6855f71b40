using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench.Window;

/// <summary>
/// Frame cost, start-up and memory of our window against a bare raylib loop drawing 150 lit
/// primitives and 15 texts at 540×960, uncapped. Each variant runs in its own process so
/// start-up time and peak memory are its own; the game's frames at each quality level are
/// taken in turn with the bare loop's in one window, so both see the machine alike. Args:
/// none or a number of rounds (all variants, every figure beside its target, medians over
/// the rounds), or one variant: "bare", "start" (the game as the executable starts it),
/// "game LEVEL", "host", "host-shadows", or "demo" (the demo window).
/// </summary>
public static class WindowBenchmark
{
    public const int WarmupFrames = 10;
    public const int MeasuredFrames = 600;
    private const string ResultTag = "WINDOW-RESULT";
    private const string BareTag = "WINDOW-BARE";
    private const string ExtraTag = "WINDOW-EXTRA";
    private const int Levels = 6;

    public static int Run(string[] args)
    {
        var part = args.Length > 0 ? args[0] : "all";
        if (int.TryParse(part, out var rounds)) return RunAll(Math.Clamp(rounds, 1, 9));
        switch (part)
        {
            case "demo": return WindowDemo.Run(args[1..]);
            case "bare": return Report(BareLoop.Run(WarmupFrames, MeasuredFrames));
            case "start": return Report(GameStartRun.Run());
            case "game" when args.Length > 1 && int.TryParse(args[1], out var level):
                var r = GameWindowBench.Measure(level);
                if (r is null) return 2;
                Console.WriteLine($"{ResultTag} {r.Game.Format()}");
                Console.WriteLine($"{BareTag} {r.Bare.Format()}");
                Console.WriteLine($"{ExtraTag} {r.DrawsPerFrame} {r.ShadowDrawsPerFrame} {r.MedianBytesPerFrame}");
                return 0;
            case "host": return Report(RunHost(shadows: false));
            case "host-shadows": return Report(RunHost(shadows: true));
            case "all": return RunAll(3);
            default:
                Console.Error.WriteLine($"Unknown window benchmark '{part}': use a number of rounds, bare, start, game LEVEL, host, host-shadows, demo or nothing.");
                return 2;
        }
    }

    private static int RunAll(int rounds)
    {
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        Console.WriteLine($"window benchmark: {BenchScene.Primitives} lit primitives + {BenchScene.TextDraws} texts, 540x960, uncapped; " +
                          $"{rounds} rounds, each figure the median of its rounds' ratios");
        var ratios = new List<double>[Levels];
        var p95 = new List<double>[Levels];
        var draws = new string[Levels];
        long worstBytes = 0;
        for (var l = 0; l < Levels; l++) { ratios[l] = []; p95[l] = []; }
        var startRatios = new List<double>();
        var memoryRatios = new List<double>();
        FrameStats? lastBare = null, lastStart = null;
        for (var round = 0; round < rounds; round++)
        {
            var bare = RunChild(["bare"]);
            var start = RunChild(["start"]);
            if (bare is null || start is null) return 1;
            startRatios.Add(start.Value.Stats.FirstFrameMs / bare.Value.Stats.FirstFrameMs);
            memoryRatios.Add(start.Value.Stats.PeakMb / bare.Value.Stats.PeakMb);
            (lastBare, lastStart) = (bare.Value.Stats, start.Value.Stats);
            for (var l = 0; l < Levels; l++)
            {
                var game = RunChild(["game", l.ToString(CultureInfo.InvariantCulture)]);
                if (game is not { Bare: { } paired, Extra: { } extra }) return 1;
                ratios[l].Add(game.Value.Stats.MedianMs / paired.MedianMs);
                p95[l].Add(game.Value.Stats.P95Ms);
                draws[l] = $"{extra[0]:F0} draws ({extra[1]:F0} shadow)";
                worstBytes = Math.Max(worstBytes, (long)extra[2]);
            }
        }

        Console.WriteLine($"{"figure",-58} {"measured",8}  target");
        for (var l = 0; l < Levels; l++)
        {
            var target = l <= 2 ? 1.1 : l == 3 ? 1.5 : 2.0;
            Line($"game frame / bare frame, level {l} [{draws[l]}]", Median(ratios[l]), target, "F2", ratios[l]);
        }
        var opening = QualitySettings.DefaultStartLevel;
        Line($"opening level {opening}: p95 frame ms", Median(p95[opening]), 16.7, "F1", p95[opening]);
        Line($"start to first frame / bare ({lastStart!.FirstFrameMs:F0} / {lastBare!.FirstFrameMs:F0} ms)", Median(startRatios), 1.5, "F2", startRatios);
        Line($"peak resident memory / bare ({lastStart.PeakMb:F0} / {lastBare.PeakMb:F0} MB)", Median(memoryRatios), 1.3, "F2", memoryRatios);
        Line("bytes allocated per steady frame (median, worst level)", worstBytes, 0, "F0");
        return 0;
    }

    private static void Line(string figure, double value, double target, string format, List<double>? runs = null) =>
        Console.WriteLine($"{figure,-58} {value.ToString(format, CultureInfo.InvariantCulture),8}  <= {target.ToString(CultureInfo.InvariantCulture),-5} {(value <= target ? "met" : "MISSED"),-6}" +
                          (runs is null ? "" : $" runs: {string.Join(' ', runs.Select(r => r.ToString(format, CultureInfo.InvariantCulture)))}"));

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    internal static (FrameStats Stats, FrameStats? Bare, double[]? Extra)? RunChild(string[] part)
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
        foreach (var a in part) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        FrameStats? stats = null, bare = null;
        double[]? extra = null;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith(ResultTag, StringComparison.Ordinal)) stats = FrameStats.Parse(line[(ResultTag.Length + 1)..]);
            else if (line.StartsWith(BareTag, StringComparison.Ordinal)) bare = FrameStats.Parse(line[(BareTag.Length + 1)..]);
            else if (line.StartsWith(ExtraTag, StringComparison.Ordinal))
                extra = [.. line[(ExtraTag.Length + 1)..].Trim().Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture))];
        }
        if (stats is not null) return (stats, bare, extra);
        Console.Error.WriteLine($"The '{string.Join(' ', part)}' run gave no result (exit code {child.ExitCode}).");
        return null;
    }

    private static int Report(FrameStats? stats)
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
