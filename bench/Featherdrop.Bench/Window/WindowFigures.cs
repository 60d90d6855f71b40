using System.Globalization;
using Featherdrop.BareLoop;
using Featherdrop.Platform.Quality;

namespace Featherdrop.Bench.Window;

/// <summary>One window figure beside its target; <see cref="Met"/> null for a figure shown only for reading.</summary>
public sealed record WindowRow(string Figure, string Measured, string Against, string Target, bool? Met, IReadOnlyList<double>? Runs = null, string RunFormat = "F2")
{
    public string RunsText => Runs is null ? "" : string.Join(' ', Runs.Select(r => r.ToString(RunFormat, CultureInfo.InvariantCulture)));
}

/// <summary>
/// The window's rows of the figures: each quality index as the game applies it against the bare
/// program drawing the same work, paired frame for frame across processes; each index cheaper than
/// the one above; the top index's p95; the interface's own time on the run screen; managed bytes a
/// steady frame; start-up and peak memory against the bare program alone. Medians over the rounds.
/// </summary>
public static class WindowFigures
{
    public const int Indices = 6;
    public const double MatchedTarget = 1.15;
    public const double StepTarget = 0.95;
    public const double TopP95Target = 16.7;
    public const double InterfaceTarget = 1.0;
    public const double StartTarget = 1.5;
    public const double MemoryTarget = 1.3;
    public const int StartRounds = 3;

    /// <summary>
    /// The index the starts of the start and memory rows hold, the bare program beside them drawing
    /// its work: the platform's opening level. What the game holds beyond the bare program is about the
    /// same at every index; the picture's buffers, which both pay alike, are small here, so the ratio is
    /// stricter than at the top index.
    /// </summary>
    public const int StartIndex = QualitySettings.DefaultStartLevel;

    private const int PhaseFrames = 120;

    /// <summary>The rows, or null when a child run failed. Quick: one round of fewer frames and one start, for iterating.</summary>
    public static List<WindowRow>? Measure(int rounds, bool quick, TextWriter progress)
    {
        var frames = quick ? PairedRun.QuickFrames : PairedRun.MeasuredFrames;
        var pairs = new List<PairResult>[Indices];
        var interfaceMs = new List<double>[Indices];
        var phases = new double[Indices][];
        var works = new BareWork[Indices];
        for (var i = 0; i < Indices; i++) { pairs[i] = []; interfaceMs[i] = []; }
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < Indices; i++)
            {
                // The game plays the same every run: one rehearsal per index gives the figures of the frames measured.
                if (round == 0 && PairedRun.Rehearse(i, frames) is { } work) works[i] = work;
                if (works[i] is null) return null;
                var pair = PairedRun.Measure(i, frames, works[i]);
                if (pair is null) return null;
                pairs[i].Add(pair);
                if (round == 0) progress.WriteLine(pair.Describe());
                else progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"index {i}, round {round + 1}: game {pair.Game.MedianMs:F2} ms, matched bare {pair.Bare.MedianMs:F2} ms, ratio {pair.Ratio:F2}"));
            }
            for (var i = 0; i < Indices; i++)
            {
                if (PairedRun.Phases(i, quick ? PhaseFrames / 2 : PhaseFrames) is not { } p) return null;
                interfaceMs[i].Add(p[4]);
                phases[i] = p;
            }
        }
        progress.WriteLine("phases, the GPU finished after each (last round, median ms): cpu / shadow / scene / resolve / interface / present = total");
        for (var i = 0; i < Indices; i++)
        {
            progress.WriteLine($"  index {i} game: {PhaseLine(phases[i])}");
            if (PairedRun.BarePhases(works[i]) is { } bare) progress.WriteLine($"          bare: {PhaseLine(bare)}");
        }

        var rows = new List<WindowRow>();
        for (var i = 0; i < Indices; i++)
        {
            var p = pairs[i];
            var ratios = p.Select(r => r.Ratio).ToList();
            var ratio = WindowBenchmark.Median(ratios);
            var matched = p.All(r => r.Matched && r.SameScene);
            rows.Add(new($"index {i} vs matched bare: median ratio{(matched ? "" : " (bare NOT matched)")}", F(ratio),
                $"{F(Med(p, r => r.Game.MedianMs))} / {F(Med(p, r => r.Bare.MedianMs))} ms, p95 {F(Med(p, r => r.Game.P95Ms))} / {F(Med(p, r => r.Bare.P95Ms))}",
                $"<= {F(MatchedTarget)}", matched && ratio <= MatchedTarget, ratios));
        }

        // Each index against the one above it, round by round; the row shows the dearest step.
        var steps = new List<double>[Indices - 1];
        for (var i = 0; i < Indices - 1; i++)
            steps[i] = [.. Enumerable.Range(0, rounds).Select(r => pairs[i][r].Game.MedianMs / pairs[i + 1][r].Game.MedianMs)];
        var stepMedians = steps.Select(WindowBenchmark.Median).ToArray();
        var worst = Array.IndexOf(stepMedians, stepMedians.Max());
        rows.Add(new($"each index / the one above (dearest step: {worst} / {worst + 1})", F(stepMedians[worst]),
            string.Join(", ", stepMedians.Select((s, i) => $"{i}/{i + 1} {F(s)}")), $"<= {F(StepTarget)}", stepMedians.Max() <= StepTarget, steps[worst]));

        var top = pairs[Indices - 1].Select(r => r.Game.P95Ms).ToList();
        rows.Add(new($"index {Indices - 1}: p95 frame ms", F(WindowBenchmark.Median(top), "F1"), $"bare {F(Med(pairs[Indices - 1], r => r.Bare.P95Ms), "F1")}",
            $"<= {F(TopP95Target, "F1")}", WindowBenchmark.Median(top) <= TopP95Target, top, "F1"));

        var interfaceMedians = interfaceMs.Select(WindowBenchmark.Median).ToArray();
        var dearest = Array.IndexOf(interfaceMedians, interfaceMedians.Max());
        var ui = pairs[dearest][0].Work;
        rows.Add(new($"interface on the run screen, ms (dearest: index {dearest})", F(interfaceMedians[dearest]),
            $"{ui.Glyphs} glyphs, {ui.Rects + ui.Images} rects", $"<= {F(InterfaceTarget, "F1")}", interfaceMedians[dearest] <= InterfaceTarget, interfaceMs[dearest]));

        var bytes = pairs.SelectMany(p => p).Max(r => r.MedianBytes);
        rows.Add(new("managed bytes per steady frame (median, worst index)", F(bytes, "F0"), "", "0", bytes == 0));

        progress.WriteLine($"starts: the game as the executable starts it, and the bare program alone with index {StartIndex}'s work ...");
        if (MeasureStarts(quick ? 1 : StartRounds, works[StartIndex]) is not { } starts) return null;
        rows.AddRange(StartRows(starts));
        return rows;
    }

    public static IEnumerable<WindowRow> StartRows(StartFigures starts)
    {
        var (s, b) = (starts.Start, starts.Bare);
        var start = WindowBenchmark.Median(starts.Ratios);
        var memory = WindowBenchmark.Median(starts.MemoryRatios);
        yield return new($"process start to first frame / bare program, {starts.Ratios.Count} starts, index {StartIndex}", F(start), $"last {F(s.FirstFrameMs, "F0")} / {F(b.FirstFrameMs, "F0")} ms",
            $"<= {F(StartTarget, "F1")}, < 1000 ms", start <= StartTarget && s.FirstFrameMs < 1000, starts.Ratios);
        yield return new("  the very first start (no start-up profile yet)", F(starts.FirstStartRatio), "", "", null);
        yield return new($"peak resident memory / bare program, {starts.MemoryRatios.Count} starts, index {StartIndex}", F(memory), $"last {F(s.PeakMb, "F0")} / {F(b.PeakMb, "F0")} MiB",
            $"<= {F(MemoryTarget, "F1")}", memory <= MemoryTarget, starts.MemoryRatios);
    }

    /// <summary>
    /// Start-up and peak memory against the bare program alone drawing <paramref name="work"/> (the
    /// work of <see cref="StartIndex"/>, which the started game holds, so both draw the same), each
    /// start in its own process beside a bare one: the very first start on a new data folder, then
    /// <paramref name="rounds"/> starts on copies of the folder it left, as a player starts every time after the first.
    /// </summary>
    public static StartFigures? MeasureStarts(int rounds, BareWork work)
    {
        var held = StartIndex.ToString(CultureInfo.InvariantCulture);
        var used = Directory.CreateTempSubdirectory("featherdrop-bench-used-");
        try
        {
            var firstBare = PairedRun.BareAlone(work);
            var first = WindowBenchmark.RunChild(["start", used.FullName, held]);
            if (firstBare is null || first is null) return null;
            var ratios = new List<double>();
            var memory = new List<double>();
            FrameStats? start = null, bare = null;
            for (var round = 0; round < rounds; round++)
            {
                var copy = CopyFolder(used.FullName);
                try
                {
                    var b = PairedRun.BareAlone(work);
                    var s = WindowBenchmark.RunChild(["start", copy, held]);
                    if (b is null || s is null) return null;
                    (start, bare) = (s, b);
                    ratios.Add(start.FirstFrameMs / bare.FirstFrameMs);
                    memory.Add(start.PeakMb / bare.PeakMb);
                }
                finally { Directory.Delete(copy, recursive: true); }
            }
            return new StartFigures(first.FirstFrameMs / firstBare.FirstFrameMs, ratios, memory, start!, bare!);
        }
        finally { used.Delete(recursive: true); }
    }

    public sealed record StartFigures(double FirstStartRatio, List<double> Ratios, List<double> MemoryRatios, FrameStats Start, FrameStats Bare);

    private static string CopyFolder(string from)
    {
        var to = Directory.CreateTempSubdirectory("featherdrop-bench-again-").FullName;
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    /// <summary>Shadow / scene / resolve / interface / present = total, in ms.</summary>
    /// <summary>The game's seven figures (cpu first) or the bare program's six, which has no cpu phase of its own.</summary>
    public static string PhaseLine(double[] p) => p.Length >= 7
        ? string.Create(CultureInfo.InvariantCulture, $"{p[0]:F2} / {p[1]:F2} / {p[2]:F2} / {p[3]:F2} / {p[4]:F2} / {p[5]:F2} = {p[6]:F2}")
        : string.Create(CultureInfo.InvariantCulture, $"  -  / {p[0]:F2} / {p[1]:F2} / {p[2]:F2} / {p[3]:F2} / {p[4]:F2} = {p[5]:F2}");

    private static double Med(List<PairResult> pairs, Func<PairResult, double> of) => WindowBenchmark.Median([.. pairs.Select(of)]);

    private static string F(double v, string format = "F2") => v.ToString(format, CultureInfo.InvariantCulture);
}
