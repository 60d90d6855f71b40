/*
 * Checks how an attempt's outcome, held by the player's RunRecord, reaches the stored settings and
 * the labels of the death and level-complete panels. Each test loads the scene through a
 * RunFixture, starts a run, brings about an ending with the helpers, then compares record,
 * settings and label text. The helpers keep no state of their own and work on the fixture passed
 * in. Order matters: a run must be started before ZapAt or PooHit, and a walker must be placed
 * after Teleport, because Teleport clears the street.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Run;

/// <summary>What an attempt came to, as the panels after it show it, and the best distance kept between attempts.</summary>
public sealed class RunReportTests
{
    /// <summary>
    /// Looked up through the manager on each call, so after a restart it reads whichever player the
    /// manager holds then.
    /// </summary>
    private static RunRecord Record(RunFixture f) => f.Manager.Player.GetComponent<RunRecord>()!;

    private static string Text(RunFixture f, string id) => f.Game.Service<Localization>().Get(id);

    private static string Label(RunFixture f, string path) => f.Find(path).GetComponent<UILabel>()!.Text;

    /// <summary>From a bird on the ground at <paramref name="x"/>: straight up into the wires.</summary>
    private static void ZapAt(RunFixture f, float x)
    {
        // Teleport also removes every walker, which leaves the wires as the cause of death.
        f.Teleport(x);
        f.Frames(2);
        f.HoldJump(true);
        f.Game.Until(() => f.Player.dead, 5f, "the bird to reach the wires");
        // Released before returning, because the next StartRun needs a fresh press of the same
        // control.
        f.HoldJump(false);
        f.Frames(2);
    }

    /// <summary>A walker coming on from just ahead of the bird.</summary>
    private static SceneObject WalkerAt(RunFixture f, float x)
    {
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(x, -8f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        walker.GetChild(0).SetActive(true);
        return walker;
    }

    /// <summary>A poo dropped onto a walker far ahead, as the bird's would land on it; returns once it paid.</summary>
    private static void PooHit(RunFixture f)
    {
        // Placed relative to the bird, so it works wherever the bird stands; 9 ahead keeps the two
        // from touching while the poo falls.
        var walker = WalkerAt(f, f.Body.Position.X + 9f);
        var poo = f.Player.ShitFeedback!.Steps.OfType<CloneStep>().First().Template;
        // The balance before the drop is the baseline, so repeated hits and a non-zero starting
        // balance both work.
        var coins = f.Manager.coins;
        f.Frames(1);
        f.Scene.Instantiate(poo, walker.Transform.Position + new Vector3(-1.3f, 2.14f, 0f), Quaternion.Identity); // 0.7 over the walker's head, the length it drifts forward meanwhile short of it
        f.Game.Until(() => f.Manager.coins > coins, 3f, "the poo to land on the walker");
        // The walker that was hit would otherwise stay on the street and could meet the bird later
        // in the test.
        f.ClearWalkers();
    }

    /// <summary>
    /// Restarts and plays up to a bird on the ground. Walkers are cleared last because starting a
    /// run sends new ones onto the street.
    /// </summary>
    private static void NextAttempt(RunFixture f)
    {
        f.Manager.RestartGame();
        f.Frames(1);
        f.StartRun();
        f.ClearWalkers();
    }

    [Fact]
    public void The_best_distance_is_the_farthest_point_of_any_attempt_kept_across_attempts_and_launches_and_only_ever_raised()
    {
        var data = Directory.CreateTempSubdirectory("featherdrop-best-");
        try
        {
            // Each attempt ends on the wires at x; the stored best after it.
            (float X, bool Raised)[] attempts = [(30f, true), (12f, false), (52f, true), (40f, false)];
            // Follows the expected best through the table: about 30 after the first attempt,
            // unchanged by 12, about 52 after the third, unchanged by 40. It takes the recorded
            // distance rather than x, since the drift makes the exact figure vary.
            var best = 0;
            using (var f = RunFixture.WithCoins(0, data: data))
            {
                // Before any attempt has ended the key is absent, not stored as zero.
                Assert.False(f.Settings.HasKey(RunRecord.BestDistanceKey));
                f.StartRun();
                f.ClearWalkers();
                for (var i = 0; i < attempts.Length; i++)
                {
                    // The first attempt was already started above the loop.
                    if (i > 0) NextAttempt(f);
                    var (x, raised) = attempts[i];
                    ZapAt(f, x);
                    var record = Record(f);
                    Assert.True(record.Ended);
                    Assert.InRange(record.Distance, (int)x, (int)x + 3); // the climb drifts a little forward
                    if (raised) best = record.Distance;
                    Assert.Equal((raised, best), (record.NewBest && record.Distance == best, record.BestDistance));
                    Assert.Equal(best, f.Settings.GetInt(RunRecord.BestDistanceKey));
                }
            }
            // Opens the same data folder once the first game has been disposed, as a second launch
            // would. Nothing is seeded: the settings WithCoins wrote are still there, so the
            // first-launch wipe does not run.
            using var again = new RunFixture(data: data);
            again.Frames(1);
            Assert.Equal(best, Record(again).BestDistance);
            Assert.Equal(best, again.Settings.GetInt(RunRecord.BestDistanceKey));
        }
        finally
        {
            // Runs after the second fixture is disposed, as its scope ends with the try block, so
            // the game is closed before its folder goes.
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Distances_run_along_the_whole_way_so_each_level_reached_counts_the_ones_before(int level)
    {
        using var f = RunFixture.WithCoins(0, s => s.SetInt("level", level));
        f.StartRun();
        ZapAt(f, 20f);
        // Level 1 expects 20 and level 4 expects three whole level lengths plus 20. The upper
        // bound leaves room for the forward drift of the climb.
        var expected = (level - 1) * (int)GameManager.LevelLength + 20;
        Assert.InRange(Record(f).Distance, expected, expected + 3);
        Assert.Equal(Record(f).Distance, f.Settings.GetInt(RunRecord.BestDistanceKey));
    }

    /// <summary>
    /// Selects both the way the bird is killed and the message the panel must show.
    /// </summary>
    public enum Death { Wire, Walker }

    [Theory]
    [InlineData(Death.Wire, 0)]
    [InlineData(Death.Wire, 2)]
    [InlineData(Death.Walker, 1)]
    public void The_death_panel_says_why_the_run_ended_what_it_earned_and_how_far_it_got_with_the_best(Death death, int hits)
    {
        // The 100 coins show that the panel reports earnings and not the balance: two hits must
        // read "+10", not "110". The best of 70 lies beyond the first death at about 24 and short
        // of the second at about 80.
        using var f = RunFixture.WithCoins(100, s => s.SetInt(RunRecord.BestDistanceKey, 70));
        f.StartRun();
        f.ClearWalkers();
        for (var i = 0; i < hits; i++) PooHit(f);
        if (death == Death.Wire) ZapAt(f, 24f);
        else
        {
            // Has to come before WalkerAt, since it would remove the walker.
            f.Teleport(24f);
            // With one life left, a single touch ends the run.
            f.Player.lives = 1;
            WalkerAt(f, 25.2f);
            f.Game.Until(() => f.Player.dead, 3f, "the walker to reach the bird");
        }

        var panel = f.Find("Canvas/DeathUI");
        panel.SetActive(true); // as the continue offer's buttons show it
        f.Frames(1);
        var reason = Label(f, "Canvas/DeathUI/Text");
        Assert.Equal(Text(f, death == Death.Wire ? MessageIds.DeathWire : MessageIds.DeathWalker), reason);
        Assert.Equal($"+{5 * hits}", Label(f, "Canvas/DeathUI/Report/Coins/Value"));
        Assert.Equal($"{hits}", Label(f, "Canvas/DeathUI/Report/Hits/Value"));
        var distance = Record(f).Distance;
        Assert.InRange(distance, 24, 27);
        Assert.Equal($"{distance} m", Label(f, "Canvas/DeathUI/Report/Distance/Value"));
        Assert.Equal("70 m", Label(f, "Canvas/DeathUI/Report/Best/Value")); // not beaten: the stored best stays
        Assert.False(f.Find("Canvas/DeathUI/Report/Best/NewBest").ActiveSelf);
        Assert.True(f.Find("Canvas/DeathUI/Report/Best/Caption").ActiveSelf);
        Assert.Equal(70, f.Settings.GetInt(RunRecord.BestDistanceKey));

        // The next attempt's panel shows its own figures, and a beaten best says so.
        panel.SetActive(false);
        // No poo is dropped in this attempt, so coins and hits must read zero again instead of
        // carrying over.
        NextAttempt(f);
        ZapAt(f, 80f);
        panel.SetActive(true);
        f.Frames(1);
        Assert.Equal(Text(f, MessageIds.DeathWire), Label(f, "Canvas/DeathUI/Text"));
        Assert.Equal("+0", Label(f, "Canvas/DeathUI/Report/Coins/Value"));
        Assert.Equal("0", Label(f, "Canvas/DeathUI/Report/Hits/Value"));
        // Compares the two labels with each other, as the exact distance past 80 depends on the
        // drift.
        Assert.Equal(Label(f, "Canvas/DeathUI/Report/Distance/Value"), Label(f, "Canvas/DeathUI/Report/Best/Value"));
        Assert.True(f.Find("Canvas/DeathUI/Report/Best/NewBest").ActiveSelf);
        Assert.False(f.Find("Canvas/DeathUI/Report/Best/Caption").ActiveSelf);
    }

    [Fact]
    public void A_death_the_record_saw_no_cause_of_falls_back_to_the_panels_general_advice()
    {
        using var f = RunFixture.Running();
        // Calling the controller's handler directly kills the bird without any physical contact,
        // so the record is given no cause and the panel keeps its general text.
        f.Player.OnContactStarted(f.Manager.PowerLinesA); // a contact only the controller heard of
        f.Frames(1);
        f.Find("Canvas/DeathUI").SetActive(true);
        Assert.Equal(Text(f, MessageIds.DeathText), Label(f, "Canvas/DeathUI/Text"));
    }

    [Fact]
    public void The_level_complete_panel_shows_what_the_level_earned_and_the_finish_counts_as_the_whole_level()
    {
        // Starting from 40 coins, three hits at 5 each must show as "+15", not as 55.
        using var f = RunFixture.WithCoins(40);
        f.StartRun();
        f.ClearWalkers();
        PooHit(f);
        PooHit(f);
        PooHit(f);
        // Just short of the finish; the bird covers the rest by itself.
        f.Teleport(89.5f);
        f.Game.Until(() => f.Manager.LevelCompleteUI.ActiveSelf, 5f, "the level-complete panel");
        f.Frames(1);
        Assert.Equal("+15", Label(f, "Canvas/LevelCompleteUI/Report/Coins/Value"));
        Assert.Equal("3", Label(f, "Canvas/LevelCompleteUI/Report/Hits/Value"));
        Assert.Equal(RunRecord.Ending.LevelEnd, Record(f).EndedBy);
        // An exact value, unlike the ranges for deaths: the finish sets the distance to the full
        // level length wherever the bird happens to be.
        Assert.Equal((int)GameManager.LevelLength, Record(f).Distance);
        Assert.Equal((int)GameManager.LevelLength, f.Settings.GetInt(RunRecord.BestDistanceKey));

        // Flying off past the finish adds nothing.
        f.Seconds(2f);
        Assert.Equal((int)GameManager.LevelLength, Record(f).Distance);
    }

    public enum Wipe { FirstLaunch, ResetStats, DebugReset }

    /// <summary>
    /// Each case must first have a best to delete, and then lose the key itself, not just have it
    /// set to zero.
    /// </summary>
    [Theory]
    [InlineData(Wipe.FirstLaunch)]
    [InlineData(Wipe.ResetStats)]
    [InlineData(Wipe.DebugReset)]
    public void Every_wipe_of_the_stored_settings_deletes_the_best_distance_too(Wipe wipe)
    {
        // The first launch finds a best left by an older install; the others one the game stored itself.
        using var f = wipe == Wipe.FirstLaunch
            ? new RunFixture(s => s.SetInt(RunRecord.BestDistanceKey, 60))
            : RunFixture.WithCoins(0);
        if (wipe != Wipe.FirstLaunch)
        {
            f.StartRun();
            ZapAt(f, 30f);
            // Makes sure a best was stored, without which the check after the wipe would pass for
            // nothing.
            Assert.True(f.Settings.GetInt(RunRecord.BestDistanceKey) >= 30);
            if (wipe == Wipe.ResetStats) f.Manager.ResetStats();
            else f.Scene.FindComponent<DebugManager>()!.Reset();
        }
        Assert.False(f.Settings.HasKey(RunRecord.BestDistanceKey));
        if (wipe == Wipe.FirstLaunch) Assert.Equal(0, Record(f).BestDistance);
    }

    [Fact]
    public void A_stored_best_below_zero_is_read_as_zero_with_a_warning_and_the_next_attempt_replaces_it()
    {
        // Seeded before the scene loads, so the record meets the negative value when it first
        // reads the settings. Read as 0, it is then beaten by an attempt of about 10.
        using var f = RunFixture.WithCoins(0, s => s.SetInt(RunRecord.BestDistanceKey, -5));
        Assert.Equal(0, Record(f).BestDistance);
        Assert.Contains(f.Game.Memory.Entries, e => e.Level == Featherdrop.Platform.Logging.LogLevel.Warning && e.Message.Contains(RunRecord.BestDistanceKey));
        f.StartRun();
        ZapAt(f, 10f);
        Assert.Equal(Record(f).Distance, f.Settings.GetInt(RunRecord.BestDistanceKey));
    }
}
