/*
 * Plays a batch of simulated games and reports on them. Run reads the arguments, plans two runs
 * for each seed, has them played in this process or in child processes, and then writes the
 * summary, the run lines and the charts. A child is this same program started with ChildCommand:
 * RunChild plays one run there and prints it behind ResultTag, and Child picks that line out of
 * the captured output. Exit codes are 0 for success, 1 when a run gave no result and 2 for
 * arguments or a folder that can't be used.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Featherdrop.Platform.Hosting;

namespace Featherdrop.Bench.Balance;

/// <summary>
/// "balance [SEEDS|FROM-TO] [seconds=S] [jobs=N] [out=DIR]": the human-like player and the autoplay
/// each play every seed from a fresh launch for S game seconds (default 20 seeds, 600 s), each run
/// in a process of its own, N at a time (jobs=1: one after another in this process). Writes the
/// charts (lives lost by position along the street, deaths by cause, coins per level, time to finish
/// level 1) and summary.txt into DIR (default artifacts/balance), and prints the summary.
/// </summary>
public static class BalanceBench
{
    /// <summary>
    /// Child puts this word before the three arguments RunChild expects, so it has to be taken off
    /// before RunChild counts them.
    /// </summary>
    public const string ChildCommand = "balance-run";
    /// <summary>
    /// RunChild writes this at the start of its result line and Child looks for it there, so
    /// whatever else a child prints is passed over.
    /// </summary>
    private const string ResultTag = "balance-run:";
    public const string SummaryFile = "summary.txt";
    public const string RunsFile = "runs.jsonl";

    private const string Usage = "Usage: balance [SEEDS or FROM-TO] [seconds=S] [jobs=N] [out=DIR]   (default 20 seeds, 600 game seconds a run, half the cores, artifacts/balance)";

    public static int Run(string[] args)
    {
        var (from, to) = (1, 20);
        var seconds = 600.0;
        var jobs = Math.Max(1, Environment.ProcessorCount / 2);
        var folder = Path.Combine("artifacts", "balance");
        foreach (var arg in args)
        {
            // Each branch checks the range as well as the form, so jobs=0 matches none of them and
            // ends in the error below. A later argument overwrites an earlier one: "5 10-12" plays
            // seeds 10 to 12, while "5" alone plays 1 to 5.
            if (arg.StartsWith("seconds=", StringComparison.Ordinal) && double.TryParse(arg[8..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 10 and <= 36000) seconds = s;
            else if (arg.StartsWith("jobs=", StringComparison.Ordinal) && int.TryParse(arg[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var j) && j is >= 1 and <= 64) jobs = j;
            else if (arg.StartsWith("out=", StringComparison.Ordinal) && arg.Length > 4) folder = arg[4..];
            else if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 10000) (from, to) = (1, n);
            else if (TryRange(arg, out var range)) (from, to) = range;
            else
            {
                var why = arg.StartsWith("seconds=", StringComparison.Ordinal) ? "seconds= takes game seconds from 10 to 36000"
                    : arg.StartsWith("jobs=", StringComparison.Ordinal) ? "jobs= takes a whole number from 1 to 64"
                    : arg.StartsWith("out=", StringComparison.Ordinal) ? "out= takes a folder"
                    : "seeds are a count from 1 to 10000 or FROM-TO, and the options seconds=, jobs= and out=";
                Console.Error.WriteLine($"balance: '{arg}' can't be used: {why}. {Usage}");
                return 2;
            }
        }
        try
        {
            // The folder is made before the first run, so a bad path is reported at once and not
            // after all the games have been played.
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"balance: the folder '{folder}' can't be used: {e.Message.ReplaceLineEndings(" ")}");
            return 2;
        }

        var started = Stopwatch.StartNew();
        // Both pilots get the same seeds, so the default 20 seeds make 40 runs.
        var plan = new List<(Pilot Pilot, int Seed)>();
        for (var seed = from; seed <= to; seed++)
        {
            plan.Add((Pilot.Human, seed));
            plan.Add((Pilot.Auto, seed));
        }
        List<BalanceRun>? runs;
        using (var progress = ConsoleProgress.OnStandardError("balance", plan.Count))
        {
            progress.Report(0, $"{plan.Count} runs of {Spread.N(seconds)} game s, {jobs} at a time");
            runs = jobs == 1 ? InProcess(plan, seconds, progress) : InChildren(plan, seconds, jobs, progress);
        }
        // One failed child is enough for null, and then nothing is written: files of an earlier
        // batch in the folder stay as they were.
        if (runs is null) return 1;

        var summary = new BalanceSummary(runs);
        var text = summary.Text();
        File.WriteAllText(Path.Combine(folder, SummaryFile), text);
        // The plan alternates the pilots seed by seed; the file groups the runs by pilot with
        // rising seeds.
        File.WriteAllLines(Path.Combine(folder, RunsFile), runs.OrderBy(r => r.Pilot).ThenBy(r => r.Seed).Select(r => r.ToJson()));
        var charts = BalanceCharts.Write(summary, folder);
        Console.Write(text);
        Console.WriteLine();
        Console.WriteLine($"balance: {runs.Count} runs in {started.Elapsed.TotalSeconds:F0} s wall ({jobs} at a time); charts, {SummaryFile} and every run in {RunsFile} in {folder}:");
        foreach (var chart in charts) Console.WriteLine("  " + Path.GetFileName(chart));
        return 0;
    }

    /// <summary>"balance-run human|auto SEED SECONDS": one run, printed as one tagged line of JSON for the parent.</summary>
    public static int RunChild(string[] args)
    {
        // The pilot's case is ignored because Child sends the name in lower case, and the numbers
        // are read in the invariant culture that Child writes them in.
        if (args.Length != 3 || !Enum.TryParse<Pilot>(args[0], ignoreCase: true, out var pilot)
            || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            || !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            Console.Error.WriteLine("Usage: balance-run human|auto SEED SECONDS");
            return 2;
        }
        var run = BalancePlay.Play(pilot, seed, seconds);
        Console.WriteLine($"{ResultTag} {run.ToJson()}");
        return 0;
    }

    /// <summary>
    /// Plays the plan in order, one run after another. It doesn't return null: an exception from a
    /// run passes up through Run.
    /// </summary>
    private static List<BalanceRun> InProcess(List<(Pilot Pilot, int Seed)> plan, double seconds, ConsoleProgress progress)
    {
        var runs = new List<BalanceRun>();
        foreach (var (pilot, seed) in plan)
        {
            runs.Add(BalancePlay.Play(pilot, seed, seconds));
            progress.Step($"{PilotFigures.Name(pilot)}, seed {seed}");
        }
        return runs;
    }

    /// <summary>Each run in a process of its own: the game keeps its live managers in static fields, so one process plays one run at a time.</summary>
    private static List<BalanceRun>? InChildren(List<(Pilot Pilot, int Seed)> plan, double seconds, int jobs, ConsoleProgress progress)
    {
        // Each iteration writes only its own slot, so the results need no lock and keep the plan's
        // order whichever child ends first. The failure count is shared between threads, hence the
        // Interlocked call.
        var results = new BalanceRun?[plan.Count];
        var failed = 0;
        Parallel.For(0, plan.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (pilot, seed) = plan[i];
            results[i] = Child(pilot, seed, seconds);
            if (results[i] is null) Interlocked.Increment(ref failed);
            progress.Step($"{PilotFigures.Name(pilot)}, seed {seed}{(results[i] is null ? " FAILED" : "")}");
        });
        // No failures means that every slot is filled, which is what makes the null-forgiving
        // operator hold.
        if (failed == 0) return [.. results.Select(r => r!)];
        Console.Error.WriteLine($"balance: {failed} of {plan.Count} runs gave no result.");
        return null;
    }

    private static BalanceRun? Child(Pilot pilot, int seed, double seconds)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        var entry = Assembly.GetEntryAssembly()!.Location;
        var launcher = Path.GetFileName(self);
        // Only ".exe" is cut off. Taking off any extension would turn a launcher called "A.B" into
        // "A", which would no longer match the assembly "A.B.dll", and the assembly's path would
        // be passed as a stray argument.
        if (launcher.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) launcher = launcher[..^4];
        if (!string.Equals(launcher, Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(entry); // launched through the dotnet host
        foreach (var a in new[] { ChildCommand, pilot.ToString().ToLowerInvariant(), seed.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // The output is read to its end before the wait: a child that fills the pipe while the
        // parent only waits would block both for good.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // The first tagged line is the result; Trim also drops the carriage return that splitting
        // on "\n" leaves on Windows.
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(ResultTag, StringComparison.Ordinal)) return BalanceRun.FromJson(line[ResultTag.Length..].Trim());
        Console.Error.WriteLine($"balance: the {pilot} run of seed {seed} gave no result (exit code {child.ExitCode}).");
        return null;
    }

    /// <summary>
    /// Reads "3-7" as seeds 3 to 7, both included. The dash is looked for from the second
    /// character, so "-3" is no range, and signs or spaces in either number are refused. A range
    /// holds at most 10000 seeds: "1-10000" passes and "1-10001" doesn't.
    /// </summary>
    private static bool TryRange(string arg, out (int From, int To) range)
    {
        range = default;
        var dash = arg.IndexOf('-', 1);
        if (dash < 0) return false;
        if (!int.TryParse(arg[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            || !int.TryParse(arg[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var to) || to < from || to - from >= 10000) return false;
        range = (from, to);
        return true;
    }
}
