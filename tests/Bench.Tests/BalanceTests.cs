/*
 * Checks the balance figures at three depths: BalanceSummary over hand-made runs whose results can
 * be worked out on paper, the JSON line that carries a run between processes, and a real bench run
 * that writes charts, summary and run lines to a temporary folder. The first two tests share Runs,
 * so changing one number there changes the expected figures in the first. The last one plays the
 * game itself and needs the same seed to give the same run.
 */
using System.Buffers.Binary;
using Featherdrop.Bench.Balance;

namespace Featherdrop.Bench.Tests;

public sealed class BalanceTests
{
    /// <summary>
    /// Each run is 600 seconds long, which the summary's text repeats. A null level1 stands for a
    /// run that never finished level 1.
    /// </summary>
    private static BalanceRun Run(Pilot pilot, int seed, double? level1, int level1Attempts, LifeLoss[] losses, params AttemptEnd[] attempts) =>
        new(pilot, seed, 600, [.. losses], [.. attempts]) { Level1Seconds = level1, Level1Attempts = level1Attempts, Wires = [new(6, 46)] };

    // Three human runs and two autoplay runs, small enough to work the figures out by hand.
    private static readonly BalanceRun[] Runs =
    [
        Run(Pilot.Human, 1, 80, 1,
            [new(1, 10, Endings.Walker, 1, 20), new(2, 70, Endings.Wire, 3, 150)],
            new(1, Endings.LevelEnd, 60, 85), new(2, Endings.Wire, 20, 150)),
        Run(Pilot.Human, 2, 200, 2,
            [new(1, 20, Endings.Walker, 1, 10), new(1, 25, Endings.Walker, 1, 30), new(1, 50, Endings.Walker, 1, 60)],
            new(1, Endings.Walker, 30, 60), new(1, Endings.LevelEnd, 40, 205)),
        Run(Pilot.Human, 3, null, 0,
            [new(1, 88, Endings.Wire, 2, 70)],
            new AttemptEnd(1, Endings.Wire, 50, 70)),
        Run(Pilot.Auto, 1, 85, 1, [], new(1, Endings.LevelEnd, 200, 85), new(2, Endings.LevelEnd, 180, 175)),
        Run(Pilot.Auto, 2, 84, 1, [new(2, 40, Endings.Walker, 1, 120)], new AttemptEnd(1, Endings.LevelEnd, 220, 84)),
    ];

    [Fact]
    public void The_figures_of_each_pilot_come_from_its_own_runs_and_the_same_runs_in_any_order_give_the_same_summary()
    {
        var summary = new BalanceSummary(Runs);
        var human = summary.Human;
        // Spread takes count, median, lower and upper quartile, lowest and highest. The runs
        // finished 1, 1 and 0 levels; sorted 0, 1, 1, that gives median 1 and quartiles 0.5 and 1.
        Assert.Equal(new Spread(3, 1, 0.5, 1, 0, 1), human.LevelsFinished);
        // Lives per run are 1 + 3, 1 + 1 + 1 and 2, so 4, 3 and 2.
        Assert.Equal(new Spread(3, 3, 2.5, 3.5, 2, 4), human.LivesLost);
        // Lives are added up, not losses: walkers took 1 + 3, wires 3 + 2. Weighted the same way,
        // the nine positions are 10, 20, 25, 50, 70, 70, 70, 88, 88 with median 70; unweighted it
        // would be 37.5.
        Assert.Equal(4, human.LivesByCause[Endings.Walker]);
        Assert.Equal(5, human.LivesByCause[Endings.Wire]);
        // A wire's three lives count three times where it struck.
        Assert.Equal(70, human.LossPositions.Median);
        // Level 1 cost 1 + 3 + 2 lives, level 2 the three of the first run's wire.
        Assert.Equal([(1, 6), (2, 3)], human.LivesByLevel);
        // Deaths count attempts that ended other than by LevelEnd, so the seven human losses of
        // lives shrink to three deaths.
        Assert.Equal(1, human.DeathsByCause[Endings.Walker]);
        Assert.Equal(2, human.DeathsByCause[Endings.Wire]);
        // Level 1's coins, retries included, over the runs that finished it: 60, and 30 + 40.
        Assert.Equal(new Spread(2, 65, 62.5, 67.5, 60, 70), human.CoinsByLevel[0].Coins);
        // The first run took 20 coins in level 2 but died there, so the level has an entry with
        // nothing counted.
        Assert.Equal(0, human.CoinsByLevel[1].Coins.Count);
        // From 80 and 200 only; the third run's null is left out and not taken as 0. The attempts
        // below skip its 0 likewise.
        Assert.Equal(new Spread(2, 140, 110, 170, 80, 200), human.Level1);
        Assert.Equal(new Spread(2, 1.5, 1.25, 1.75, 1, 2), human.Level1Attempts);
        // Level 2 only where it was finished: one autoplay run.
        Assert.Equal(new Spread(1, 180, 180, 180, 180, 180), summary.Auto.CoinsByLevel[1].Coins);
        Assert.Equal(new Spread(2, 210, 205, 215, 200, 220), summary.Auto.CoinsByLevel[0].Coins);

        var text = summary.Text();
        Assert.Contains("human-like player: 3 runs of 600 game s from a fresh launch (seeds 1-3)", text);
        Assert.Contains("time to finish level 1 (from the first attempt's start, retries included): median 140 s (quartiles 110-170, range 80-200); finished in 2/3 runs", text);
        Assert.Contains("deaths per run: median 1 (quartiles 1-1, range 1-1); by walkers 1 (33 %), by wires 2 (67 %)", text);
        // Reversing the runs would show any figure or seed range that hangs on the order they came
        // in.
        Assert.Equal(text, new BalanceSummary([.. Runs.Reverse()]).Text());
    }

    [Fact]
    public void A_run_read_back_from_the_line_a_child_prints_gives_the_same_figures()
    {
        var back = Runs.Select(r => BalanceRun.FromJson(r.ToJson())).ToArray();
        Assert.Equal(new BalanceSummary(Runs).Text(), new BalanceSummary(back).Text());
        Assert.Equal(Runs[0].Wires, back[0].Wires);
    }

    [Fact]
    public void A_two_seed_balance_run_writes_the_four_charts_and_the_summary_and_repeats_each_run_exactly()
    {
        var folder = Directory.CreateTempSubdirectory("featherdrop-balance-");
        try
        {
            var code = BalanceBench.Run(["2", "seconds=100", "jobs=1", $"out={folder.FullName}"]);
            Assert.Equal(0, code);

            foreach (var chart in BalanceCharts.Files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder.FullName, chart));
                // The eight bytes that open every PNG. The header chunk follows: 4 bytes of
                // length, its name at 12, then width at 16 and height at 20, both big-endian.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
                Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
                Assert.Equal(BalanceCharts.Width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
                Assert.Equal(BalanceCharts.Height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
                Assert.True(bytes.Length > 20_000, $"{chart} holds {bytes.Length} bytes: hardly a chart");
            }
            var summary = File.ReadAllText(Path.Combine(folder.FullName, BalanceBench.SummaryFile));
            Assert.Contains("human-like player: 2 runs of 100 game s from a fresh launch (seeds 1-2)", summary);
            Assert.Contains("autoplay: 2 runs of 100 game s from a fresh launch (seeds 1-2)", summary);

            var runs = File.ReadAllLines(Path.Combine(folder.FullName, BalanceBench.RunsFile));
            // Two pilots times two seeds. The first line must be the human run of seed 1, because
            // the replay below is compared with it.
            Assert.Equal(4, runs.Length);
            var first = BalanceRun.FromJson(runs[0]);
            Assert.Equal((Pilot.Human, 1), (first.Pilot, first.Seed));
            // Without an attempt in it, the exact comparison below would prove little.
            Assert.NotEmpty(first.Attempts);
            // The same seed plays the same run again, to the position of every life lost.
            Assert.Equal(runs[0], BalancePlay.Play(Pilot.Human, 1, 100).ToJson());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
