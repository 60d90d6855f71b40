using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench.Window;

/// <summary>
/// Frame cost, start-up and memory of the game's window against a bare raylib program of its own
/// (bench/Featherdrop.BareLoop, none of the game's assemblies) drawing the same work: at each
/// quality index as the game applies it, the game and the bare program run each in its own process
/// and window and take frames in turn (see <see cref="PairedRun"/>). Args: none or a number of
/// rounds (every figure beside its target, medians over the rounds), "quick" (one short round), or
/// one variant: "pair INDEX" (one index's paired run), "self INDEX" (the bare program against
/// itself with that index's work, the pairing's own check), "phases INDEX" (the game's and the bare
/// program's frames split into phases, the GPU finished after each), "child INDEX ..." (the game's side of it),
/// "start [DATA|-] [INDEX]" (the game as the executable starts it, on a data folder, holding a quality index), "starts [ROUNDS]" (only
/// the start-up and memory figures), "host", "host-shadows", or "demo" (the demo window).
/// </summary>
public static class WindowBenchmark
{
    public const int WarmupFrames = 10;
    public const int MeasuredFrames = 600;
    private const string ResultTag = "WINDOW-RESULT";

    public static int Run(string[] args)
    {
        var part = args.Length > 0 ? args[0] : "all";
        if (int.TryParse(part, out var rounds)) return RunAll(Math.Clamp(rounds, 1, 9), quick: false);
        switch (part)
        {
            case "demo": return WindowDemo.Run(args[1..]);
            case "start":
                int? held = args.Length > 2 && int.TryParse(args[2], out var index) ? index : null;
                return Report(GameStartRun.Run(args.Length > 1 && args[1] != "-" ? args[1] : null, held));
            case "child": return GameWindowBench.Child(args[1..]);
            case "pair": return GameWindowBench.Run(args[1..]);
            case "self": return RunSelf(args[1..]);
            case "phases": return RunPhases(args[1..]);
            case "starts": return RunStarts(args.Length > 1 && int.TryParse(args[1], out var n) ? Math.Clamp(n, 1, 9) : 3);
            case "host": return Report(RunHost(shadows: false));
            case "host-shadows": return Report(RunHost(shadows: true));
            case "quick": return RunAll(1, quick: true);
            case "all": return RunAll(3, quick: false);
            default:
                Console.Error.WriteLine($"Unknown window benchmark '{part}': use a number of rounds, quick, pair INDEX, self INDEX, phases INDEX, child INDEX, start [DATA], starts [ROUNDS], host, host-shadows, demo or nothing.");
                return 2;
        }
    }

    private static int RunAll(int rounds, bool quick)
    {
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        Console.WriteLine($"window benchmark: the game at each quality index against the bare program drawing the same work, 540x960, uncapped, " +
                          $"frames taken in turn across the two processes; {rounds} round{(rounds == 1 ? "" : "s")}{(quick ? " (quick)" : "")}, each figure the median of its rounds");
        var rows = WindowFigures.Measure(rounds, quick, Console.Out);
        if (rows is null) return 1;
        Print(rows);
        return 0;
    }

    private static bool TryIndex(string[] args, out int index)
    {
        index = 0;
        if (args.Length == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < WindowFigures.Indices) return true;
        Console.Error.WriteLine($"Give one quality index, 0 to {WindowFigures.Indices - 1}.");
        return false;
    }

    private static int RunSelf(string[] args)
    {
        if (!TryIndex(args, out var index) || PairedRun.Rehearse(index, PairedRun.MeasuredFrames) is not { } work) return 2;
        if (PairedRun.MeasureSelf(work, PairedRun.MeasuredFrames) is not var (a, b)) return 1;
        Console.WriteLine($"  bare told     {PairedRun.Summary(work)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare against bare at index {index}'s work: {a.MedianMs:F2} ms (p95 {a.P95Ms:F2}) / {b.MedianMs:F2} ms (p95 {b.P95Ms:F2}), ratio {a.MedianMs / b.MedianMs:F2}; load {Load()}"));
        return 0;
    }

    private static int RunPhases(string[] args)
    {
        if (!TryIndex(args, out var index) || PairedRun.Rehearse(index, PairedRun.QuickFrames) is not { } work) return 2;
        var game = PairedRun.Phases(index, 120);
        var bare = PairedRun.BarePhases(work);
        if (game is null || bare is null) return 1;
        Console.WriteLine("phases, the GPU finished after each (median ms): shadow / scene / resolve / interface / present = total");
        Console.WriteLine("  game: " + WindowFigures.PhaseLine(game));
        Console.WriteLine("  bare: " + WindowFigures.PhaseLine(bare));
        Console.WriteLine($"load: {Load()}");
        return 0;
    }

    private static int RunStarts(int rounds)
    {
        Console.WriteLine($"window benchmark, starts only: {rounds} rounds, the bare program drawing index {WindowFigures.StartIndex}'s work");
        if (PairedRun.Figures(WindowFigures.StartIndex) is not { } work || WindowFigures.MeasureStarts(rounds, work) is not { } starts) return 1;
        Print([.. WindowFigures.StartRows(starts)]);
        return 0;
    }

    private static void Print(List<WindowRow> rows)
    {
        Console.WriteLine($"load: {Load()}");
        Console.WriteLine($"{"figure",-62} {"measured",8}  {"target",-18} {"",-6} against; runs");
        foreach (var r in rows)
            Console.WriteLine($"{r.Figure,-62} {r.Measured,8}  {r.Target,-18} {(r.Met is null ? "" : r.Met.Value ? "met" : "MISSED"),-6} {r.Against}{(r.Runs is null ? "" : "; runs: " + r.RunsText)}");
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, where the system tells them.</summary>
    internal static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"unknown, {Environment.ProcessorCount} cores"; }
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count averages the middle two: 1.0, 1.1, 1.2 and 1.4 give 1.15. An empty list
        // throws, so callers need at least one round.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Runs this benchmark's <paramref name="part"/> in a child process and reads its one result line.</summary>
    internal static FrameStats? RunChild(string[] part)
    {
        var info = PairedRun.SelfStart(part);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var child = Process.Start(info)!;
        // The game's own log goes to stderr: shown only when the run gives no result.
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(ResultTag, StringComparison.Ordinal)) return FrameStats.Parse(line[(ResultTag.Length + 1)..]);
        lock (errors) Console.Error.Write(errors.ToString());
        Console.Error.WriteLine($"The '{string.Join(' ', part)}' run gave no result (exit code {child.ExitCode}).");
        return null;
    }

    private static int Report(FrameStats? stats)
    {
        // No tagged line is printed here, which is how the parent learns that the variant failed.
        if (stats is null) return 2;
        Console.WriteLine($"{ResultTag} {stats.Format()}");
        return 0;
    }

    /// <summary>
    /// Measures the benchmark scene drawn through WindowHost, timing each RunFrame call; null when
    /// the window cannot be opened.
    /// </summary>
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
            // Declared inside the host's using block, so the engine, which was given the host's
            // audio, is disposed before the host.
            using var engine = BenchEngine.Create(new DelegateSceneBuilder("bench", s => BenchScene.Build(s, shadows)), log, host.Audio);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            // Built once ahead of the loop, so the overlay makes no new strings that would count
            // as bytes allocated per frame.
            var labels = new string[BenchScene.TextDraws];
            for (var i = 0; i < labels.Length; i++) labels[i] = "SCORE " + (150 + i);
            host.DrawOverlay += h =>
            {
                // Three texts to a row, 176 apart, with rows 46 apart: text 4 lands at x = 12 +
                // 176 = 188, y = 12 + 46 = 58.
                for (var i = 0; i < labels.Length; i++)
                    h.Text.DrawText(labels[i], new Vector2(12 + i % 3 * 176, 12 + i / 3 * 46), 24f, Featherdrop.Platform.Rendering.Colour.White);
            };
            var times = new double[MeasuredFrames];
            var watch = new Stopwatch();
            long allocated = 0;
            for (var f = 0; f < WarmupFrames + MeasuredFrames; f++)
            {
                // The baseline is read once the warm-up frames are over, and the counter covers
                // this thread alone, so allocations on other threads stay out of the figure.
                if (f == WarmupFrames) allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrame(1f / 60f);
                watch.Stop();
                // Frames 0 to 9 are dropped; frame 10 fills slot 0 and frame 609 slot 599.
                if (f >= WarmupFrames) times[f - WarmupFrames] = watch.Elapsed.TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // The cast keeps the fraction: 900 bytes over 600 frames is 1.5, where integer
            // division would give 1.
            return FrameStats.From(times, host.FirstFrameAfterStart!.Value.TotalMilliseconds, (double)allocated / MeasuredFrames);
        }
    }
}
