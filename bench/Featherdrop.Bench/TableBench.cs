using System.Globalization;
using Featherdrop.Bench.Window;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "table [HOURS]": every figure beside its target in one run, so the ratios hold on a noisy
/// machine: the window's frames at each quality level paired with the bare loop's, start-up
/// and peak memory against the bare loop (each in its own process), the headless autoplay's
/// speed, own work per physics step, allocations and collections, and memory after 1 hour and
/// after HOURS simulated hours (default 10). Window rows are left out, saying so, without a display.
/// </summary>
public static class TableBench
{
    private const int Levels = 6;
    private const double HeadlessSeconds = 600;
    private const int StartRounds = 3;

    private sealed record Row(string Figure, string Measured, string Against, string Target, bool? Met);

    public static int Run(string[] args)
    {
        var hours = MemoryBench.DefaultHours;
        if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], out hours) || hours < 2)))
        {
            Console.Error.WriteLine("Usage: table [hours of the memory run, at least 2; default 10]");
            return 2;
        }
        var rows = new List<Row>();
        var started = DateTime.UtcNow;
        using var progress = ConsoleProgress.OnStandardError("table", 3);
        progress.Report(0, "the window");
        if (!Window(rows)) return 1;
        progress.Step("headless autoplay");
        Headless(rows);
        progress.Step("memory");
        Memory(rows, hours);
        progress.Step("done");
        progress.Dispose();

        Console.WriteLine();
        Console.WriteLine($"Featherdrop figures, measured side by side in one run ({(DateTime.UtcNow - started).TotalMinutes:F1} min, {Environment.ProcessorCount} cores)");
        Console.WriteLine($"| {"figure",-62} | {"measured",-15} | {"against",-26} | {"target",-16} | {"",-6} |");
        Console.WriteLine($"|{new string('-', 64)}|{new string('-', 17)}|{new string('-', 28)}|{new string('-', 18)}|{new string('-', 8)}|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Figure,-62} | {r.Measured,-15} | {r.Against,-26} | {r.Target,-16} | {(r.Met is null ? "" : r.Met.Value ? "met" : "MISSED"),-6} |");
        return 0;
    }

    private static string F(double v, string format = "F2") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The window rows; false when a child run failed.</summary>
    private static bool Window(List<Row> rows)
    {
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            rows.Add(new("window figures", "not measured", OneLine(reason), "", null));
            return true;
        }
        Console.WriteLine("table: the window (bare loop, start, each quality level) ...");
        var starts = WindowBenchmark.MeasureStarts(StartRounds);
        if (starts is null) return false;
        long worstBytes = 0;
        for (var l = 0; l < Levels; l++)
        {
            var game = WindowBenchmark.RunChild(["game", l.ToString(CultureInfo.InvariantCulture)]);
            if (game is not { Bare: { } paired, Extra: { } extra }) return false;
            var ratio = game.Value.Stats.MedianMs / paired.MedianMs;
            var target = l <= 2 ? 1.1 : l == 3 ? 1.5 : 2.0;
            rows.Add(new($"window frame, quality {l}: median / p95 ms",
                $"{F(game.Value.Stats.MedianMs)} / {F(game.Value.Stats.P95Ms)}",
                $"bare {F(paired.MedianMs)} / {F(paired.P95Ms)}, x{F(ratio)}", $"x <= {F(target, "0.0")}", ratio <= target));
            if (l == QualitySettings.DefaultStartLevel)
                rows.Add(new($"window frame, quality {l} (opening level): p95 ms", F(game.Value.Stats.P95Ms, "F1"), "", "<= 16.7", game.Value.Stats.P95Ms <= 16.7));
            worstBytes = Math.Max(worstBytes, (long)extra[2]);
        }
        rows.Add(new("window: managed bytes per steady frame (median, worst level)", F(worstBytes, "F0"), "", "0", worstBytes == 0));
        var (s, b) = (starts.Start, starts.Bare);
        var startRatio = WindowBenchmark.Median(starts.Ratios);
        var memoryRatio = WindowBenchmark.Median(starts.MemoryRatios);
        rows.Add(new($"process start to first frame / bare, median of {StartRounds} starts", F(startRatio), $"last {F(s.FirstFrameMs, "F0")} / {F(b.FirstFrameMs, "F0")} ms",
            "x <= 1.5, < 1000", startRatio <= 1.5 && s.FirstFrameMs < 1000));
        rows.Add(new("  the very first start (no start-up profile yet)", F(starts.FirstStartRatio), "", "", null));
        rows.Add(new($"peak resident memory / bare, median of {StartRounds} starts", F(memoryRatio), $"last {F(s.PeakMb, "F0")} / {F(b.PeakMb, "F0")} MB", "x <= 1.3", memoryRatio <= 1.3));
        return true;
    }

    private static void Headless(List<Row> rows)
    {
        Console.WriteLine($"table: headless autoplay, {HeadlessSeconds:F0} s with sleeping on and off ...");
        var on = GameSceneBench.Play(HeadlessSeconds, sleep: true);
        var off = GameSceneBench.Play(HeadlessSeconds, sleep: false);
        var speed = HeadlessSeconds / on.WallSeconds;
        rows.Add(new("headless: game seconds per wall second", F(speed, "F0"), $"sleeping off {F(HeadlessSeconds / off.WallSeconds, "F0")}", ">= 100", speed >= 100));
        var own = (double)off.MedianOwn / Math.Max(1, off.MedianStep);
        rows.Add(new("headless, sleeping off: own work per frame / physics step", F(own), $"over the run {F(off.OwnPerPhysics)}", "<= 0.3", own <= 0.3));
        rows.Add(new("headless: managed bytes per steady frame (median)", F(on.MedianBytes, "F0"), "", "0", on.MedianBytes == 0));
        rows.Add(new($"headless: collections per {HeadlessSeconds:F0} s, generation 0", F(on.Collections[0], "F0"), $"gen 1: {on.Collections[1]}", "<= 5", on.Collections[0] <= 5));
        rows.Add(new($"headless: collections per {HeadlessSeconds:F0} s, generation 2", F(on.Collections[2], "F0"), "", "0", on.Collections[2] == 0));
    }

    private static void Memory(List<Row> rows, int hours)
    {
        Console.WriteLine($"table: memory over {hours} simulated hours ...");
        var (first, last) = MemoryBench.Play(Console.Out, hours);
        var resident = (double)last.Resident / first.Resident;
        var managed = (double)last.Managed / first.Managed;
        rows.Add(new($"resident memory after 1 h / after {hours} h, MB", $"{F(first.Resident / 1048576.0, "F0")} / {F(last.Resident / 1048576.0, "F0")}", $"x{F(resident)}", "x <= 1.25", resident <= 1.25));
        rows.Add(new($"managed heap after 1 h / after {hours} h, MB", $"{F(first.Managed / 1048576.0, "F1")} / {F(last.Managed / 1048576.0, "F1")}", $"x{F(managed)}", "x <= 1.25", managed <= 1.25));
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
