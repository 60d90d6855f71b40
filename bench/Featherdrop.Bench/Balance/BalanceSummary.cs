/*
 * Boils a set of balance runs down to figures for each pilot and writes them as plain text.
 * BalanceSummary hands the whole list to two PilotFigures, each of which keeps its own pilot's
 * runs and computes its figures in the constructor, so Write mostly formats what is already there.
 * Spread carries a median, quartiles and range, and its zero Count marks a figure with no values,
 * from the calculation through to the printed "none".
 */
using System.Globalization;
using System.Text;

namespace Featherdrop.Bench.Balance;

/// <summary>A figure over the runs: its median, quartiles and range.</summary>
public readonly record struct Spread(int Count, double Median, double Q1, double Q3, double Min, double Max)
{
    /// <summary>
    /// Sorts first, because Quantile and the range pick values by index. With no values it returns
    /// the default, whose Count of 0 makes Format print "none".
    /// </summary>
    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return default;
        return new Spread(sorted.Length, Quantile(sorted, 0.5), Quantile(sorted, 0.25), Quantile(sorted, 0.75), sorted[0], sorted[^1]);
    }

    /// <summary>Between the two nearest ranks, as most statistics tools do.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        // Needs a sorted array with at least one value. For 1, 2, 3, 4 and q 0.25, the rank is
        // 0.75, so the result lies three quarters of the way from 1 to 2: 1.75.
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        // Capped at the last index, so q = 1 or a single value doesn't read past the end.
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (at - low) * (sorted[high] - sorted[low]);
    }

    public string Format(string unit = "")
    {
        if (Count == 0) return "none";
        var u = unit.Length == 0 ? "" : " " + unit;
        return $"median {N(Median)}{u} (quartiles {N(Q1)}-{N(Q3)}, range {N(Min)}-{N(Max)})";
    }

    /// <summary>
    /// Whole numbers, within a tiny rounding error, print without decimals and others with one: 3
    /// gives "3", 2.5 gives "2.5".
    /// </summary>
    internal static string N(double v) => v.ToString(Math.Abs(v - Math.Round(v)) < 1e-9 ? "F0" : "F1", CultureInfo.InvariantCulture);
}

/// <summary>The figures of one pilot's runs, and the text that shows them.</summary>
public sealed class PilotFigures
{
    /// <summary>The levels whose coins are shown: the first few, which most runs finish.</summary>
    public const int CoinLevels = 5;

    public PilotFigures(Pilot pilot, IReadOnlyList<BalanceRun> runs)
    {
        Pilot = pilot;
        // Seed order lets Seeds() take the lowest and highest from the two ends.
        Runs = [.. runs.Where(r => r.Pilot == pilot).OrderBy(r => r.Seed)];
        LevelsFinished = Spread.Of(Runs.Select(r => (double)r.FinishedLevels.Count()));
        LivesLost = Spread.Of(Runs.Select(r => (double)r.Losses.Sum(l => l.Lives)));
        LivesByCause = Runs.SelectMany(r => r.Losses).GroupBy(l => l.Cause).ToDictionary(g => g.Key, g => g.Sum(l => l.Lives));
        // Each position is repeated once per life lost there, so a contact that took 2 lives
        // weighs twice in the median and quartiles.
        LossPositions = Spread.Of(Runs.SelectMany(r => r.Losses).SelectMany(l => Enumerable.Repeat(l.Position, l.Lives)));
        LivesByLevel = Runs.SelectMany(r => r.Losses).GroupBy(l => l.Level).OrderBy(g => g.Key).Select(g => (g.Key, g.Sum(l => l.Lives))).ToArray();
        // Whatever isn't a level end counts as a death, including endings whose cause is "none".
        var deaths = Runs.SelectMany(r => r.Attempts).Where(a => a.Ending != Endings.LevelEnd).ToArray();
        // Runs without a death stay in as 0, so they pull the median down as they should.
        DeathsPerRun = Spread.Of(Runs.Select(r => (double)r.Attempts.Count(a => a.Ending != Endings.LevelEnd)));
        DeathsByCause = deaths.GroupBy(a => a.Ending).ToDictionary(g => g.Key, g => g.Count());
        // Only runs that finished the level count towards its coins. A level nobody finished still
        // gets an entry, with a Count of 0.
        CoinsByLevel = [.. Enumerable.Range(1, CoinLevels).Select(level => (level, Spread.Of(Runs.Where(r => r.FinishedLevels.Contains(level)).Select(r => CoinsOn(r, level)))))];
        // Unfinished runs are left out, so this Count is also the number of runs that finished
        // level 1, which Write sets against all runs.
        Level1 = Spread.Of(Runs.Where(r => r.Level1Seconds is not null).Select(r => r.Level1Seconds!.Value));
        Level1Attempts = Spread.Of(Runs.Where(r => r.Level1Seconds is not null).Select(r => (double)r.Level1Attempts));
    }

    public Pilot Pilot { get; }
    public IReadOnlyList<BalanceRun> Runs { get; }
    public Spread LevelsFinished { get; }
    public Spread LivesLost { get; }
    public IReadOnlyDictionary<string, int> LivesByCause { get; }
    public Spread LossPositions { get; }
    public IReadOnlyList<(int Level, int Lives)> LivesByLevel { get; }
    public Spread DeathsPerRun { get; }
    public IReadOnlyDictionary<string, int> DeathsByCause { get; }
    public IReadOnlyList<(int Level, Spread Coins)> CoinsByLevel { get; }
    public Spread Level1 { get; }
    public Spread Level1Attempts { get; }

    /// <summary>Coins the run earned on a level it finished: every attempt at it, the failed ones too.</summary>
    public static double CoinsOn(BalanceRun run, int level) => run.Attempts.Where(a => a.Level == level).Sum(a => a.Coins);

    public static string Name(Pilot pilot) => pilot == Pilot.Human ? "human-like player" : "autoplay";

    public void Write(StringBuilder text)
    {
        var n = Runs.Count;
        // Taken from the run with the lowest seed and printed for the whole group, so the runs are
        // expected to share one length.
        var seconds = n == 0 ? 0 : Runs[0].Seconds;
        text.AppendLine(CultureInfo.InvariantCulture, $"{Name(Pilot)}: {n} runs of {Spread.N(seconds)} game s from a fresh launch (seeds {Seeds()})");
        text.AppendLine(CultureInfo.InvariantCulture, $"  levels finished per run: {LevelsFinished.Format()}");
        text.AppendLine(CultureInfo.InvariantCulture, $"  lives lost per run: {LivesLost.Format()}; to walkers {Count(LivesByCause, Endings.Walker)}, to wires {Count(LivesByCause, Endings.Wire)} in all");
        text.AppendLine(CultureInfo.InvariantCulture, $"  where along the street (0-{Spread.N(GameManager.LevelLength)}): {LossPositions.Format()}; by thirds {Thirds()}");
        text.AppendLine(CultureInfo.InvariantCulture, $"  lives lost by level: {(LivesByLevel.Count == 0 ? "none" : string.Join(", ", LivesByLevel.Select(l => $"{l.Level}: {l.Lives}")))}");
        var deaths = DeathsByCause.Values.Sum();
        // Shown only when there are such deaths. They are part of the total, so the walker and
        // wire shares can then add up to less than 100 %.
        var unseen = Count(DeathsByCause, Endings.None) > 0 ? $", cause unseen {Count(DeathsByCause, Endings.None)}" : "";
        text.AppendLine(CultureInfo.InvariantCulture, $"  deaths per run: {DeathsPerRun.Format()}; by walkers {Share(Count(DeathsByCause, Endings.Walker), deaths)}, by wires {Share(Count(DeathsByCause, Endings.Wire), deaths)}{unseen}");
        foreach (var (level, coins) in CoinsByLevel)
            text.AppendLine(CultureInfo.InvariantCulture, $"  coins earned on level {level} (retries included; {coins.Count} runs finished it): {coins.Format()}");
        text.AppendLine(CultureInfo.InvariantCulture, $"  time to finish level 1 (from the first attempt's start, retries included): {Level1.Format("s")}; finished in {Level1.Count}/{n} runs, attempts it took: {Level1Attempts.Format()}");
    }

    /// <summary>
    /// Gives only the two ends: seeds 1, 2 and 5 read as "1-5".
    /// </summary>
    private string Seeds() => Runs.Count == 0 ? "none" : $"{Runs[0].Seed}-{Runs[^1].Seed}";

    private string Thirds()
    {
        var third = GameManager.LevelLength / 3;
        var all = Runs.SelectMany(r => r.Losses).ToArray();
        // At least 1, so a group without losses prints zeros instead of dividing by zero.
        var total = Math.Max(1, all.Sum(l => l.Lives));
        // Shares are of lives, not contacts. On a street of 90, a loss at 45 falls in third 1, and
        // one at 90 would give 3, so it is held to 2, the last third.
        var shares = Enumerable.Range(0, 3).Select(t => 100.0 * all.Where(l => Math.Min(2, (int)(l.Position / third)) == t).Sum(l => l.Lives) / total);
        return string.Join(" / ", shares.Select(s => s.ToString("F0", CultureInfo.InvariantCulture))) + " %";
    }

    /// <summary>
    /// The dictionaries hold only causes that occurred, so a missing key means 0.
    /// </summary>
    private static int Count(IReadOnlyDictionary<string, int> counts, string key) => counts.TryGetValue(key, out var v) ? v : 0;

    /// <summary>
    /// 3 of 12 gives "3 (25 %)"; a whole of 0 gives 0 %.
    /// </summary>
    private static string Share(int part, int whole) =>
        $"{part} ({(whole == 0 ? 0 : 100.0 * part / whole).ToString("F0", CultureInfo.InvariantCulture)} %)";
}

/// <summary>Both pilots' figures over a set of runs; the same runs, in any order, give the same text.</summary>
public sealed class BalanceSummary
{
    public BalanceSummary(IReadOnlyList<BalanceRun> runs)
    {
        Human = new PilotFigures(Pilot.Human, runs);
        Auto = new PilotFigures(Pilot.Auto, runs);
    }

    public PilotFigures Human { get; }
    public PilotFigures Auto { get; }

    public IEnumerable<PilotFigures> Pilots => [Human, Auto];

    /// <summary>
    /// A pilot without runs still gets its block, with "none" for its figures.
    /// </summary>
    public string Text()
    {
        var text = new StringBuilder();
        Human.Write(text);
        text.AppendLine();
        Auto.Write(text);
        return text.ToString();
    }
}
