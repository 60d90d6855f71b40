/*
 * Draws the figures of a BalanceSummary as four PNG charts. Write builds and saves them in turn;
 * each drawing method starts from NewPlot, turns the pilots' figures into bars or boxes, adds the
 * legend and sets the axis limits by hand. A pilot's place in summary.Pilots decides where it
 * stands within a shared slot, the first on the left, and the spacing is worked out for two
 * pilots. Its colour comes from the pilot itself, so it doesn't depend on that order.
 */
using System.Globalization;
using ScottPlot;

namespace Featherdrop.Bench.Balance;

/// <summary>The balance charts, as PNG files: the two pilots side by side in each, in the same two colours.</summary>
public static class BalanceCharts
{
    public const string LivesByPosition = "lives-by-position.png";
    public const string DeathsByCause = "deaths-by-cause.png";
    public const string CoinsPerLevel = "coins-per-level.png";
    public const string Level1Time = "level1-time.png";

    /// <summary>
    /// Lists the names in the order Write saves them; a new chart has to be added in both places.
    /// </summary>
    public static IReadOnlyList<string> Files { get; } = [LivesByPosition, DeathsByCause, CoinsPerLevel, Level1Time];

    public const int Width = 1200;
    public const int Height = 700;
    /// <summary>
    /// In the units of a loss's position. The number of bars, their places and their widths all
    /// follow from it.
    /// </summary>
    private const double PositionBin = 5;

    private static readonly Color HumanColour = Color.FromHex("#E4559B");
    private static readonly Color AutoColour = Color.FromHex("#3B7DD8");

    private static readonly Color WireColour = Color.FromHex("#F2D64B").WithAlpha(0.25);

    // Room above the highest bar for the legend.
    private static double Top(IEnumerable<Bar> bars) => Math.Max(1, bars.Select(b => b.Value).DefaultIfEmpty(0).Max()) * 1.25;

    private static Color Colour(Pilot pilot) => pilot == Pilot.Human ? HumanColour : AutoColour;

    /// <summary>Writes the four charts into <paramref name="folder"/>; returns their paths.</summary>
    public static IReadOnlyList<string> Write(BalanceSummary summary, string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        // Paths are gathered in the order of saving, which is also the order in which BalanceBench
        // prints the charts.
        void Save(Plot plot, string name)
        {
            var path = Path.Combine(folder, name);
            plot.SavePng(path, Width, Height);
            paths.Add(path);
        }
        Save(Positions(summary), LivesByPosition);
        Save(Causes(summary), DeathsByCause);
        Save(Coins(summary), CoinsPerLevel);
        Save(Level1(summary), Level1Time);
        return paths;
    }

    /// <summary>
    /// All four charts start here, so a change of scale or font size shows in each of them.
    /// </summary>
    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.ScaleFactor = 1.4f;
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        plot.Axes.Title.Label.FontSize = 17;
        plot.Legend.FontSize = 13;
        return plot;
    }

    /// <summary>
    /// Counts the human's runs as the seeds, since each seed gives one, and takes the first run's
    /// length to stand for them all. With no human runs it shows 0 instead of indexing an empty
    /// list.
    /// </summary>
    private static string Runs(BalanceSummary s) =>
        $"{s.Human.Runs.Count} seeds x {Spread.N(s.Human.Runs.Count > 0 ? s.Human.Runs[0].Seconds : 0)} game s each";

    /// <summary>
    /// Adds one entry for each pilot, with the words from extra after the name. Callers may add
    /// further entries after this call, because the picture is only drawn when the plot is saved.
    /// </summary>
    private static void Legend(Plot plot, BalanceSummary summary, Func<PilotFigures, string>? extra = null)
    {
        foreach (var pilot in summary.Pilots)
            plot.Legend.ManualItems.Add(new LegendItem
            {
                LabelText = PilotFigures.Name(pilot.Pilot) + (extra is null ? "" : extra(pilot)),
                FillColor = Colour(pilot.Pilot),
                LineColor = Colour(pilot.Pilot),
            });
        plot.ShowLegend(Alignment.UpperRight);
    }

    /// <summary>A histogram of where along the street lives are lost, 5 units a bar, each pilot's bars side by side.</summary>
    private static Plot Positions(BalanceSummary summary)
    {
        var plot = NewPlot($"Where lives are lost along the street (all levels; {Runs(summary)})",
            "position along the street (units from the start line)", "lives lost");
        // Rounded up so that a last stretch shorter than a bar still gets one: a length of 102
        // would give 21 bars.
        var bins = (int)Math.Ceiling(GameManager.LevelLength / PositionBin);
        var bars = new List<Bar>();
        var pilots = summary.Pilots.ToArray();
        for (var p = 0; p < pilots.Length; p++)
        {
            var counts = new double[bins];
            // Counts lives, not events, so a loss of two lives adds 2. Position 12.4 falls in bar
            // 2 (10 to 15); the clamp puts a loss at or past the street's end in the last bar and
            // one before the start in the first.
            foreach (var loss in pilots[p].Runs.SelectMany(r => r.Losses))
                counts[Math.Clamp((int)(loss.Position / PositionBin), 0, bins - 1)] += loss.Lives;
            // The two bars stand at 0.3 and 0.7 of the bin, each 1.9 units wide. In the bin from
            // 10 to 15 they are centred on 11.5 and 13.5 and cover 10.55 to 12.45 and 12.55 to
            // 14.45, so they don't touch.
            for (var b = 0; b < bins; b++)
                bars.Add(new Bar
                {
                    Position = b * PositionBin + PositionBin * (p == 0 ? 0.3 : 0.7),
                    Value = counts[b],
                    Size = PositionBin * 0.38,
                    FillColor = Colour(pilots[p].Pilot),
                    LineWidth = 0,
                });
        }
        // One run's wires, the first human run's if there is one, stand for the whole chart. They
        // are added before the bars so that the bars are drawn over them.
        var wires = summary.Human.Runs.Concat(summary.Auto.Runs).FirstOrDefault()?.Wires ?? [];
        foreach (var wire in wires)
        {
            var span = plot.Add.HorizontalSpan(wire.From, wire.To, WireColour);
            span.LineWidth = 0;
        }
        plot.Add.Bars(bars);
        Legend(plot, summary, f => $" ({Spread.N(f.LivesLost.Median)} a run, median)");
        if (wires.Count > 0) plot.Legend.ManualItems.Add(new LegendItem { LabelText = "wires overhead", FillColor = WireColour, LineColor = WireColour });
        // Top leaves a quarter more than the highest bar, so 8 gives 10; with nothing lost it
        // gives 1.25, which keeps the axis from having no height.
        plot.Axes.SetLimits(0, GameManager.LevelLength, 0, Top(bars));
        return plot;
    }

    /// <summary>Deaths by what took the last life, each pilot's bars side by side.</summary>
    private static Plot Causes(BalanceSummary summary)
    {
        var plot = NewPlot($"Deaths by cause ({Runs(summary)})", "what took the last life", "deaths (all runs)");
        // The order here has to match the tick labels below. Bars stand at c * 3 + p, so the first
        // cause takes 0 and 1 and the second 3 and 4, with ticks midway at 0.5 and 3.5. A third
        // cause would need its own tick and a wider axis.
        string[] causes = [Endings.Walker, Endings.Wire];
        var bars = new List<Bar>();
        var pilots = summary.Pilots.ToArray();
        for (var c = 0; c < causes.Length; c++)
            for (var p = 0; p < pilots.Length; p++)
            {
                // A cause missing from the pilot's figures counts as zero and still gets a bar,
                // labelled 0.
                var count = pilots[p].DeathsByCause.TryGetValue(causes[c], out var v) ? v : 0;
                bars.Add(new Bar
                {
                    Position = c * 3 + p,
                    Value = count,
                    FillColor = Colour(pilots[p].Pilot),
                    Label = count.ToString(CultureInfo.InvariantCulture),
                    CenterLabel = true,
                    LineWidth = 0,
                });
            }
        var barPlot = plot.Add.Bars(bars);
        barPlot.ValueLabelStyle.FontSize = 16;
        plot.Axes.Bottom.SetTicks([0.5, 3.5], ["a walker", "a wire"]);
        Legend(plot, summary);
        plot.Axes.SetLimits(-0.8, 4.8, 0, Top(bars));
        return plot;
    }

    /// <summary>Coins earned on each of the first levels, retries included, as a box per pilot: quartiles, median and range over the runs that finished the level.</summary>
    private static Plot Coins(BalanceSummary summary)
    {
        var plot = NewPlot($"Coins earned on each level (retries included; {Runs(summary)})", "level", "coins earned on the level");
        var pilots = summary.Pilots.ToArray();
        for (var p = 0; p < pilots.Length; p++)
        {
            var boxes = new List<Box>();
            foreach (var (level, coins) in pilots[p].CoinsByLevel)
            {
                // With no values for the level there are no quartiles to draw, so the pilot's
                // place there stays blank.
                if (coins.Count == 0) continue;
                // Boxes sit 0.18 either side of the level's number and are 0.3 wide: on level 2
                // they cover 1.67 to 1.97 and 2.03 to 2.33.
                boxes.Add(new Box
                {
                    Position = level + (p == 0 ? -0.18 : 0.18),
                    BoxMin = coins.Q1,
                    BoxMax = coins.Q3,
                    BoxMiddle = coins.Median,
                    WhiskerMin = coins.Min,
                    WhiskerMax = coins.Max,
                    Width = 0.3,
                });
            }
            if (boxes.Count == 0) continue; // an empty box plot has no legend entry to give, and fails
            // The plot's colour goes over each box's own.
            var plotted = plot.Add.Boxes(boxes);
            plotted.FillColor = Colour(pilots[p].Pilot).WithAlpha(0.75);
            plotted.LineColor = Colors.Black;
        }
        var levels = Enumerable.Range(1, PilotFigures.CoinLevels).ToArray();
        plot.Axes.Bottom.SetTicks([.. levels.Select(l => (double)l)], [.. levels.Select(l => l.ToString(CultureInfo.InvariantCulture))]);
        Legend(plot, summary);
        // Both colours are transparent, so this entry shows as a line of text that explains how to
        // read the boxes.
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "box: quartiles, line: median, whiskers: range", LineColor = Colors.Transparent, FillColor = Colors.Transparent });
        // The axis reaches 30 percent past the largest value, and the floor of 10 keeps it at 13
        // or more when few or no coins were earned.
        var highest = pilots.SelectMany(f => f.CoinsByLevel).Select(c => c.Coins.Max).DefaultIfEmpty(0).Max();
        plot.Axes.SetLimits(0.4, PilotFigures.CoinLevels + 0.6, 0, Math.Max(10, highest) * 1.3);
        return plot;
    }

    /// <summary>How long level 1 takes to finish, retries included: a histogram of 10 s bars per pilot.</summary>
    private static Plot Level1(BalanceSummary summary)
    {
        var plot = NewPlot($"Time to finish level 1, retries included ({Runs(summary)})", "game seconds from the first attempt's start", "runs");
        var pilots = summary.Pilots.ToArray();
        // Both pilots' times are pooled to find the range, so that their bars share the same bins.
        // Runs that didn't finish the level have no time and are left out.
        var times = pilots.SelectMany(f => f.Runs).Where(r => r.Level1Seconds is not null).Select(r => r.Level1Seconds!.Value).ToArray();
        var bin = 10.0;
        // The range is widened to whole tens: times from 43 to 87 give 40 to 90, five bins. If all
        // times are exactly 40, both ends round to 40 and the top is moved to 50 to leave one bin.
        // With no times the axis runs from 0 to 200.
        var low = times.Length == 0 ? 0 : Math.Floor(times.Min() / bin) * bin;
        var top = times.Length == 0 ? 200 : Math.Max(low + bin, Math.Ceiling(times.Max() / bin) * bin);
        var bins = Math.Max(1, (int)Math.Round((top - low) / bin));
        var bars = new List<Bar>();
        for (var p = 0; p < pilots.Length; p++)
        {
            // A time equal to the top edge would land one past the end: with 40 to 90, a time of
            // 90 gives index 5, which the clamp brings back to 4.
            var counts = new double[bins];
            foreach (var run in pilots[p].Runs)
                if (run.Level1Seconds is { } t) counts[Math.Clamp((int)((t - low) / bin), 0, bins - 1)]++;
            for (var b = 0; b < bins; b++)
                bars.Add(new Bar
                {
                    Position = low + b * bin + bin * (p == 0 ? 0.3 : 0.7),
                    Value = counts[b],
                    Size = bin * 0.38,
                    FillColor = Colour(pilots[p].Pilot),
                    LineWidth = 0,
                });
        }
        plot.Add.Bars(bars);
        // Unfinished runs appear in no bar, so the legend gives the finished count against all the
        // pilot's runs.
        Legend(plot, summary, f => $" (finished in {f.Level1.Count} of {f.Runs.Count} runs; median {Spread.N(f.Level1.Median)} s)");
        plot.Axes.SetLimits(low, top, 0, Top(bars));
        return plot;
    }
}
