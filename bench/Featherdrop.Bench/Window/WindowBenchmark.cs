/*
 * Runs one benchmark variant in this process, or acts as the parent that starts this same program
 * again for each variant and compares the results. A child prints its figures on tagged lines
 * through Report or the "game" case; RunChild captures that output and parses it back into
 * FrameStats. RunAll takes the start-up figures first, then every level in every round, and prints
 * medians beside their targets. Exit code 0 means the figures were taken, 1 that a child gave
 * none, and 2 covers bad arguments, a missing display or a variant without a result.
 */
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
/// the rounds), or one variant: "bare", "start [DATA]" (the game as the executable starts it, on a data folder),
/// "starts [ROUNDS]" (only the start-up and memory figures),
/// "game LEVEL", "host", "host-shadows", or "demo" (the demo window).
/// </summary>
public static class WindowBenchmark
{
    public const int WarmupFrames = 10;
    public const int MeasuredFrames = 600;
    /// <summary>
    /// The three tags are the protocol between child and parent: whatever prints them and RunChild
    /// must agree, and no tag may be the start of another, since lines are told apart by prefix.
    /// </summary>
    private const string ResultTag = "WINDOW-RESULT";
    private const string BareTag = "WINDOW-BARE";
    private const string ExtraTag = "WINDOW-EXTRA";
    /// <summary>
    /// Levels run from 0 to 5; each number is an index into RunAll's arrays and the argument of a
    /// "game" child.
    /// </summary>
    private const int Levels = 6;

    public static int Run(string[] args)
    {
        var part = args.Length > 0 ? args[0] : "all";
        // A bare number is a round count, held to 1 to 9: "0" runs one round and "50" runs nine.
        if (int.TryParse(part, out var rounds)) return RunAll(Math.Clamp(rounds, 1, 9));
        switch (part)
        {
            case "demo": return WindowDemo.Run(args[1..]);
            case "bare": return Report(BareLoop.Run(WarmupFrames, MeasuredFrames));
            case "start": return Report(GameStartRun.Run(args.Length > 1 ? args[1] : null));
            // Without a whole number after it, "game" fails this guard and falls to the default
            // case, which prints the usage line.
            case "game" when args.Length > 1 && int.TryParse(args[1], out var level):
                var r = GameWindowBench.Measure(level);
                if (r is null) return 2;
                Console.WriteLine($"{ResultTag} {r.Game.Format()}");
                Console.WriteLine($"{BareTag} {r.Bare.Format()}");
                // These go out as plain numbers in a fixed order, which RunAll reads back by
                // index: draws, shadow draws, bytes.
                Console.WriteLine($"{ExtraTag} {r.DrawsPerFrame} {r.ShadowDrawsPerFrame} {r.MedianBytesPerFrame}");
                return 0;
            case "starts": return RunStarts(args.Length > 1 && int.TryParse(args[1], out var n) ? Math.Clamp(n, 1, 9) : 3);
            case "host": return Report(RunHost(shadows: false));
            case "host-shadows": return Report(RunHost(shadows: true));
            case "all": return RunAll(3);
            default:
                Console.Error.WriteLine($"Unknown window benchmark '{part}': use a number of rounds, bare, start [DATA], starts [ROUNDS], game LEVEL, host, host-shadows, demo or nothing.");
                return 2;
        }
    }

    private static int RunAll(int rounds)
    {
        // Checked before any child starts, so a machine without a display gets one reason instead
        // of a failure from each run.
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
        // The largest value over all levels and rounds, where each value is already one run's
        // median bytes per frame.
        long worstBytes = 0;
        for (var l = 0; l < Levels; l++) { ratios[l] = []; p95[l] = []; }
        var starts = MeasureStarts(rounds);
        if (starts is null) return 1;
        for (var round = 0; round < rounds; round++)
        {
            for (var l = 0; l < Levels; l++)
            {
                var game = RunChild(["game", l.ToString(CultureInfo.InvariantCulture)]);
                // A "game" child has to deliver all three tagged lines; a missing one ends the
                // whole benchmark, as a ratio needs its paired bare run.
                if (game is not { Bare: { } paired, Extra: { } extra }) return 1;
                // Both medians come from the same child, so each ratio compares frames taken side
                // by side: 1.2 ms against 1.0 ms adds 1.2.
                ratios[l].Add(game.Value.Stats.MedianMs / paired.MedianMs);
                p95[l].Add(game.Value.Stats.P95Ms);
                // Overwritten in each round, so the table shows the last round's counts.
                draws[l] = $"{extra[0]:F0} draws ({extra[1]:F0} shadow)";
                worstBytes = Math.Max(worstBytes, (long)extra[2]);
            }
        }

        Console.WriteLine($"{"figure",-58} {"measured",8}  target");
        for (var l = 0; l < Levels; l++)
        {
            // Levels 0 to 2 may cost 1.1 times the bare frame, level 3 1.5 times, levels 4 and 5
            // twice.
            var target = l <= 2 ? 1.1 : l == 3 ? 1.5 : 2.0;
            Line($"game frame / bare frame, level {l} [{draws[l]}]", Median(ratios[l]), target, "F2", ratios[l]);
        }
        // Used as an index into p95, so the default level has to stay within 0 to Levels - 1.
        var opening = QualitySettings.DefaultStartLevel;
        Line($"opening level {opening}: p95 frame ms", Median(p95[opening]), 16.7, "F1", p95[opening]);
        StartLines(starts);
        // With a target of 0, a single byte per frame already reads as MISSED.
        Line("bytes allocated per steady frame (median, worst level)", worstBytes, 0, "F0");
        return 0;
    }

    private static int RunStarts(int rounds)
    {
        Console.WriteLine($"window benchmark, starts only: {rounds} rounds");
        if (MeasureStarts(rounds) is not { } starts) return 1;
        StartLines(starts);
        return 0;
    }

    private static void StartLines(StartFigures starts)
    {
        // The milliseconds in the label are the last round's, while the ratio is the median over
        // the rounds, so dividing the two need not give the printed figure.
        Line($"start to first frame / bare ({starts.Start.FirstFrameMs:F0} / {starts.Bare.FirstFrameMs:F0} ms)", Median(starts.Ratios), 1.5, "F2", starts.Ratios);
        Console.WriteLine($"{"  the very first start, no start-up profile yet",-58} {starts.FirstStartRatio.ToString("F2", CultureInfo.InvariantCulture),8}");
        Line($"peak resident memory / bare ({starts.Start.PeakMb:F0} / {starts.Bare.PeakMb:F0} MB)", Median(starts.MemoryRatios), 1.3, "F2", starts.MemoryRatios);
    }

    /// <summary>
    /// Start-up and peak memory against the bare loop, each start in its own process beside a bare
    /// one: the very first start on a new data folder, then <paramref name="rounds"/> starts on
    /// copies of the folder it left, as a player starts every time after the first.
    /// </summary>
    internal static StartFigures? MeasureStarts(int rounds)
    {
        // The first start fills this folder, and the rounds only ever run on copies of it, so no
        // round sees what an earlier round wrote.
        var used = Directory.CreateTempSubdirectory("featherdrop-bench-used-");
        try
        {
            var firstBare = RunChild(["bare"]);
            var first = RunChild(["start", used.FullName]);
            if (firstBare is null || first is null) return null;
            var ratios = new List<double>();
            var memory = new List<double>();
            FrameStats? start = null, bare = null;
            for (var round = 0; round < rounds; round++)
            {
                var copy = CopyFolder(used.FullName);
                try
                {
                    var b = RunChild(["bare"]);
                    var s = RunChild(["start", copy]);
                    // Leaving here still runs both finally blocks, so the copy and the used folder
                    // are deleted on failure too.
                    if (b is null || s is null) return null;
                    (start, bare) = (s.Value.Stats, b.Value.Stats);
                    ratios.Add(start.FirstFrameMs / bare.FirstFrameMs);
                    memory.Add(start.PeakMb / bare.PeakMb);
                }
                finally { Directory.Delete(copy, recursive: true); }
            }
            // The last round's figures are non-null only because at least one round ran; the
            // callers in this class pass 1 to 9, and a new caller must not pass 0.
            return new StartFigures(first.Value.Stats.FirstFrameMs / firstBare.Value.Stats.FirstFrameMs, ratios, memory, start!, bare!);
        }
        finally { used.Delete(recursive: true); }
    }

    /// <summary>
    /// Ratios and MemoryRatios hold one entry per round, in step with each other; Start and Bare
    /// are the last round's figures, kept for the labels.
    /// </summary>
    internal sealed record StartFigures(double FirstStartRatio, List<double> Ratios, List<double> MemoryRatios, FrameStats Start, FrameStats Bare);

    private static string CopyFolder(string from)
    {
        var to = Directory.CreateTempSubdirectory("featherdrop-bench-again-").FullName;
        // Folders come first, because File.Copy does not create the folder it writes into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    /// <summary>
    /// The verdict compares the unrounded value: 1.104 against 1.1 prints as 1.10 and still reads
    /// MISSED. Runs, when given, are listed in the order they were taken.
    /// </summary>
    private static void Line(string figure, double value, double target, string format, List<double>? runs = null) =>
        Console.WriteLine($"{figure,-58} {value.ToString(format, CultureInfo.InvariantCulture),8}  <= {target.ToString(CultureInfo.InvariantCulture),-5} {(value <= target ? "met" : "MISSED"),-6}" +
                          (runs is null ? "" : $" runs: {string.Join(' ', runs.Select(r => r.ToString(format, CultureInfo.InvariantCulture)))}"));

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count averages the middle two: 1.0, 1.1, 1.2 and 1.4 give 1.15. An empty list
        // throws, so callers need at least one round.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Starts this program again with the given variant and waits for it to end. The result is null
    /// when no result line came back; Bare and Extra are filled only by variants that print them.
    /// </summary>
    internal static (FrameStats Stats, FrameStats? Bare, double[]? Extra)? RunChild(string[] part)
    {
        var self = Environment.ProcessPath!;
        // Only standard output is captured, which needs UseShellExecute off; a child's error lines
        // still reach the parent's console.
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        var entry = Assembly.GetEntryAssembly()!.Location;
        // "Featherdrop.Bench" has no extension to strip: only ".exe" is the launcher's own.
        var launcher = Path.GetFileName(self);
        if (launcher.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) launcher = launcher[..^4];
        // When the process is the dotnet host, its name differs from the entry assembly's and the
        // assembly path has to be the first argument; the program's own launcher must not get it,
        // or it would read the path as an argument.
        if (!string.Equals(launcher, Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(entry); // launched through the dotnet host
        info.ArgumentList.Add("window");
        foreach (var a in part) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Read to the end before waiting: a child that fills the pipe would block on writing, and
        // waiting first would then never return.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        FrameStats? stats = null, bare = null;
        double[]? extra = null;
        foreach (var line in output.Split('\n'))
        {
            // Lines without a tag, such as log output, are skipped. The extra 1 steps over the
            // space after the tag, and trimming while parsing removes a carriage return left by
            // the split.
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
