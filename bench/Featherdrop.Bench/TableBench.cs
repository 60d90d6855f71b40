using System.Globalization;
using Featherdrop.Bench.Window;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "table [quick] [HOURS]": every figure beside its target in one run, so the ratios hold on a noisy
/// machine: the window's frames at each quality index paired with the matched bare program's
/// (see <see cref="WindowFigures"/>; quick: one short round), start-up and peak memory against the
/// bare program (each in its own process), the headless autoplay's
/// speed, own work per physics step, allocations and collections, and memory after 1 hour and
/// after HOURS simulated hours (default 10). Window rows are left out, saying so, without a display.
/// </summary>
public static class TableBench
{
    private const double HeadlessSeconds = 600;
    private const int WindowRounds = 3;

    /// <summary>
    /// Met is null for a row that has no target to judge; its last column then stays blank.
    /// </summary>
    private sealed record Row(string Figure, string Measured, string Against, string Target, bool? Met);

    public static int Run(string[] args)
    {
        var hours = MemoryBench.DefaultHours;
        var quick = args.Length > 0 && args[0] == "quick";
        if (quick) args = args[1..];
        if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], out hours) || hours < 2)))
        {
            Console.Error.WriteLine("Usage: table [quick] [hours of the memory run, at least 2; default 10]");
            return 2;
        }
        var rows = new List<Row>();
        var started = DateTime.UtcNow;
        using var progress = ConsoleProgress.OnStandardError("table", 3);
        progress.Report(0, "the window");
        if (!Window(rows, quick)) return 1;
        progress.Step("headless autoplay");
        Headless(rows);
        progress.Step("memory");
        Memory(rows, hours);
        progress.Step("done");
        progress.Dispose();

        Console.WriteLine();
        Console.WriteLine($"Featherdrop figures, measured side by side in one run ({(DateTime.UtcNow - started).TotalMinutes:F1} min, load {WindowBenchmark.Load()})");
        // Each column as wide as its widest cell, so the table reads as one in a terminal too.
        var cells = rows.Select(r => new[] { r.Figure, r.Measured, r.Against, r.Target, r.Met is null ? "" : r.Met.Value ? "met" : "MISSED" }).ToList();
        string[] head = ["figure", "measured", "against", "target", ""];
        var widths = head.Select((h, c) => cells.Select(row => row[c].Length).Append(h.Length).Append(6).Max()).ToArray();
        Console.WriteLine("| " + string.Join(" | ", head.Select((h, c) => h.PadRight(widths[c]))) + " |");
        Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var row in cells)
            Console.WriteLine("| " + string.Join(" | ", row.Select((v, c) => v.PadRight(widths[c]))) + " |");
        return 0;
    }

    /// <summary>
    /// Fixes the decimal point whatever the machine's culture; F(1.234) gives "1.23".
    /// </summary>
    private static string F(double v, string format = "F2") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The window rows; false when a child run failed.</summary>
    private static bool Window(List<Row> rows, bool quick)
    {
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            rows.Add(new("window figures", "not measured", OneLine(reason), "", null));
            return true;
        }
        Console.WriteLine($"table: the window (each quality index paired with the matched bare program, the starts{(quick ? "; quick" : "")}) ...");
        var window = WindowFigures.Measure(quick ? 1 : WindowRounds, quick, Console.Out);
        if (window is null) return false;
        foreach (var r in window)
            rows.Add(new(r.Figure, r.Measured, r.Runs is null ? r.Against : $"{r.Against}; runs {r.RunsText}", r.Target, r.Met));
        return true;
    }

    private static void Headless(List<Row> rows)
    {
        Console.WriteLine($"table: headless autoplay, {HeadlessSeconds:F0} s with sleeping on and off ...");
        // The same length of play is run twice. The run with sleeping on gives the speed,
        // allocation and collection rows; the one with sleeping off gives the own-work ratio and a
        // speed to compare with.
        var on = GameSceneBench.Play(HeadlessSeconds, sleep: true);
        var off = GameSceneBench.Play(HeadlessSeconds, sleep: false);
        // 600 simulated seconds played in 5 wall seconds give 120, which meets the target of 100.
        var speed = HeadlessSeconds / on.WallSeconds;
        rows.Add(new("headless: game seconds per wall second", F(speed, "F0"), $"sleeping off {F(HeadlessSeconds / off.WallSeconds, "F0")}", ">= 100", speed >= 100));
        // The cast keeps the fraction, and the floor of 1 avoids dividing by zero when the median
        // step is 0.
        var own = (double)off.MedianOwn / Math.Max(1, off.MedianStep);
        rows.Add(new("headless, sleeping off: own work per frame / physics step", F(own), $"over the run {F(off.OwnPerPhysics)}", "<= 0.3", own <= 0.3));
        rows.Add(new("headless: managed bytes per steady frame (median)", F(on.MedianBytes, "F0"), "", "0", on.MedianBytes == 0));
        rows.Add(new($"headless: collections per {HeadlessSeconds:F0} s, generation 0", F(on.Collections[0], "F0"), $"gen 1: {on.Collections[1]}", "<= 5", on.Collections[0] <= 5));
        rows.Add(new($"headless: collections per {HeadlessSeconds:F0} s, generation 2", F(on.Collections[2], "F0"), "", "0", on.Collections[2] == 0));
    }

    private static void Memory(List<Row> rows, int hours)
    {
        Console.WriteLine($"table: memory over {hours} simulated hours ...");
        // Growth is the last reading over the first: 100 MB rising to 120 MB is x1.20 and meets
        // 1.25. The ratios use the raw byte counts; only the printed figures are divided by
        // 1048576.
        var (first, last) = MemoryBench.Play(Console.Out, hours);
        var resident = (double)last.Resident / first.Resident;
        var managed = (double)last.Managed / first.Managed;
        rows.Add(new($"resident memory after 1 h / after {hours} h, MB", $"{F(first.Resident / 1048576.0, "F0")} / {F(last.Resident / 1048576.0, "F0")}", $"x{F(resident)}", "x <= 1.25", resident <= 1.25));
        rows.Add(new($"managed heap after 1 h / after {hours} h, MB", $"{F(first.Managed / 1048576.0, "F1")} / {F(last.Managed / 1048576.0, "F1")}", $"x{F(managed)}", "x <= 1.25", managed <= 1.25));
    }

    /// <summary>
    /// A line break inside a cell would split the table's row.
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
