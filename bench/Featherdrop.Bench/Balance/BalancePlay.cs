/*
 * Plays one seeded game without a window and gathers what happened into a BalanceRun. Play
 * attaches the chosen pilot, then subscribes two handlers that fill lists shared through closures:
 * the scene handler notes wires and lost lives, the frame handler notes when attempts start and
 * end. Both must be in place before the game scene is loaded and the host runs, or the first scene
 * and its first attempt would go unrecorded.
 */
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Physics;

namespace Featherdrop.Bench.Balance;

/// <summary>
/// One balance run: a fresh launch with the seed, played headless by the pilot for the given game
/// seconds. What it collects comes from what the game tells any watcher: the bird's lives lost at
/// each contact, and each attempt's record (its ending and coins).
/// </summary>
public static class BalancePlay
{
    public static BalanceRun Play(Pilot pilot, int seed, double seconds)
    {
        using var game = new BenchGame(seed);
        var engine = game.Engine;
        if (pilot == Pilot.Human) HumanPilot.Attach(engine, HumanStyle.Both, playsOn: true);
        else AutoPilot.Attach(engine);

        var losses = new List<LifeLoss>();
        var attempts = new List<AttemptEnd>();
        var wires = new List<WireSpan>();
        engine.SceneLoaded += scene =>
        {
            if (scene.Name != GameScene.SceneName) return;
            var gm = GameManager.Instance!;
            // Emptied at each load of the game scene, so the spans describe the last one loaded,
            // while losses and attempts add up over the whole run.
            wires.Clear();
            foreach (var lines in new[] { gm.PowerLinesA, gm.PowerLinesB })
                if (lines.GetComponent<BoxCollider>() is { } box)
                {
                    var middle = lines.Transform.Position.X + box.Center.X - GameManager.StartX;
                    // A box 4 long with its middle at 20 from the start gives the span 18 to 22.
                    wires.Add(new WireSpan(Math.Round(middle - box.Size.X / 2, 2), Math.Round(middle + box.Size.X / 2, 2)));
                }
            gm.PlayerControl.LivesLost += (cause, lives) =>
            {
                var along = Math.Clamp(gm.Player.Transform.Position.X - GameManager.StartX, 0f, gm.Distance);
                losses.Add(new LifeLoss(gm.level, Math.Round(along, 2), Endings.Name(cause), lives, Math.Round(engine.Clock.GameSeconds, 3)));
            };
        };

        var firstStart = double.NaN;
        double? level1 = null;
        var level1Attempts = 0;
        // True at first, so the first started frame counts as a new attempt and takes its level.
        var wasEnded = true;
        var attemptLevel = 0;
        var host = new HeadlessHost(engine);
        host.FrameEnded += e =>
        {
            if (GameManager.Instance is not { IsDestroyed: false } gm) return;
            var player = gm.PlayerControl;
            if (gm.Player.GetComponent<RunRecord>() is not { } record) return;
            var now = e.Clock.GameSeconds;
            if (player.gameStart && !record.Ended)
            {
                if (double.IsNaN(firstStart)) firstStart = now;
                // The level is read once, on the attempt's first frame, and kept for its end
                // record.
                if (wasEnded) attemptLevel = gm.level;
                wasEnded = false;
            }
            else if (record.Ended && !wasEnded)
            {
                // The record stays ended over many frames; this flag lets one attempt be added
                // once.
                wasEnded = true;
                var ending = Endings.Name(record.EndedBy);
                attempts.Add(new AttemptEnd(attemptLevel, ending, record.CoinsEarned, Math.Round(now, 3)));
                if (level1 is null && attemptLevel == 1)
                {
                    // Failed tries count too: two deaths and then a finish give 3, timed from the
                    // first start.
                    level1Attempts++;
                    if (ending == Endings.LevelEnd) level1 = Math.Round(now - firstStart, 3);
                }
            }
        };
        engine.LoadSceneNow(1);
        host.Run(seconds);
        return new BalanceRun(pilot, seed, seconds, losses, attempts)
        {
            Level1Seconds = level1,
            Level1Attempts = level1 is null ? 0 : level1Attempts,
            Wires = wires,
        };
    }
}
