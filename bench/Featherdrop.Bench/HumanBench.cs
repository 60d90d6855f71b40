/*
 * Plays seeded games without a window and turns what happens in them into rows of one table, which
 * Run prints once everything has been played. Two kinds of trial feed the rows: Flight scripts the
 * jump control itself on a street kept free of walkers, while PlayFirstAttempt leaves the control
 * to HumanPilot and Figures sums up a whole set of attempts. Each trial builds and disposes its
 * own BenchGame, and the row list is what carries results between the steps, so rows print in the
 * order they were added.
 */
using System.Globalization;
using System.Numerics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// "human [SETS] [style=both|hold|tap]": the first attempt of a fresh launch played by the
/// human-like player, one seed after another, for each set of seeds (FROM-TO, default 1-40 41-80
/// 81-120), in one table with each figure beside its target: how many first attempts finish
/// level 1, the median time alive, the lives lost to walkers and to wires, the share of walker
/// hits within the grace of the hit before, and poo hits per minute. Above them, the flap itself:
/// how high a tap hops over a walker's head, and how long a hold takes to reach the wires.
/// </summary>
public static class HumanBench
{
    /// <summary>
    /// An attempt cut off at this limit still counts in its set's figures as far as it got, and
    /// Figures adds a row for such attempts that is marked as missed.
    /// </summary>
    private const double MaxSecondsPerAttempt = 600;

    /// <summary>
    /// Met fills the last column: true prints "met", false "MISSED", and null leaves it blank for a
    /// figure that is only reported, not judged.
    /// </summary>
    private sealed record Row(string Figure, string Measured, string Target, bool? Met);

    public static int Run(string[] args)
    {
        var sets = new List<(int From, int To)>();
        var style = HumanStyle.Both;
        foreach (var arg in args)
        {
            // A style that doesn't parse falls through to TryRange, which rejects it for want of a
            // dash, so it ends in the usage message. When several styles are given, the last one
            // wins.
            if (arg.StartsWith("style=", StringComparison.Ordinal) && Enum.TryParse<HumanStyle>(arg[6..], ignoreCase: true, out var s)) style = s;
            else if (TryRange(arg, out var set)) sets.Add(set);
            else
            {
                Console.Error.WriteLine("Usage: human [FROM-TO ...] [style=both|hold|tap]   (seed sets of at least one seed each; default 1-40 41-80 81-120)");
                return 2;
            }
        }
        // The defaults stand in only when no range was given; a single range of one's own replaces
        // all three.
        if (sets.Count == 0) sets.AddRange([(1, 40), (41, 80), (81, 120)]);

        var rows = new List<Row>();
        Flight(rows);
        // The clock starts after Flight, so the minutes in the heading cover the seeded attempts
        // alone.
        var started = DateTime.UtcNow;
        foreach (var (from, to) in sets)
        {
            Console.WriteLine($"human: seeds {from}-{to}, {style} ...");
            var attempts = new List<HumanAttempt>();
            for (var seed = from; seed <= to; seed++) attempts.Add(PlayFirstAttempt(seed, style));
            Figures(rows, $"seeds {from}-{to}", attempts);
        }

        Console.WriteLine();
        Console.WriteLine($"Featherdrop by a human-like player ({style}; reaction {HumanPilot.ReactionMinSeconds * 1000:F0}-{HumanPilot.ReactionMaxSeconds * 1000:F0} ms, " +
                          $"at most 6 presses a second, timing +-{HumanPilot.TimingJitterSeconds * 1000:F0} ms; grace {GameScene.HitGraceSeconds} s; {(DateTime.UtcNow - started).TotalMinutes:F1} min)");
        Console.WriteLine($"| {"figure",-66} | {"measured",-16} | {"target",-12} | {"",-6} |");
        // Each dash run is its column's width plus the two spaces around the cell: 66 + 2 = 68 for
        // the figure.
        Console.WriteLine($"|{new string('-', 68)}|{new string('-', 18)}|{new string('-', 14)}|{new string('-', 8)}|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Figure,-66} | {r.Measured,-16} | {r.Target,-12} | {(r.Met is null ? "" : r.Met.Value ? "met" : "MISSED"),-6} |");
        // A missed target shows only in the table; the exit code stays 0.
        return 0;
    }

    /// <summary>
    /// Reads FROM-TO with both ends included: "7-7" is one seed, while "40-1" and "5" are refused.
    /// Refusing a reversed range is what guarantees Figures at least one attempt to divide by and
    /// index.
    /// </summary>
    private static bool TryRange(string arg, out (int From, int To) set)
    {
        set = default;
        // The search skips the first character, so a leading minus isn't taken for the separator;
        // "-5-10" then fails because NumberStyles.None allows no sign.
        var dash = arg.IndexOf('-', 1);
        if (dash < 0) return false;
        if (!int.TryParse(arg[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            || !int.TryParse(arg[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var to) || to < from) return false;
        set = (from, to);
        return true;
    }

    private static string F(double v, string format = "F2") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The first attempt of a fresh launch with this seed, played to its end (or as far as the time allows).</summary>
    public static HumanAttempt PlayFirstAttempt(int seed, HumanStyle style)
    {
        using var game = new BenchGame(seed);
        var record = HumanPilot.Attach(game.Engine, style);
        game.Engine.LoadSceneNow(1);
        new HeadlessHost(game.Engine).Run(MaxSecondsPerAttempt, () => record.First is { Ended: true });
        // The blank attempt keeps one entry per seed, so the shares stay out of the full set even
        // if no attempt was recorded.
        return record.First ?? new HumanAttempt();
    }

    private static void Figures(List<Row> rows, string set, List<HumanAttempt> attempts)
    {
        var n = attempts.Count;
        var finished = attempts.Count(a => a.Finished);
        // Both ends of the target count as met: for 40 seeds that is 16 to 32 finished attempts.
        var share = (double)finished / n;
        rows.Add(new($"{set}: first attempts that finish level 1", $"{finished}/{n} = {F(share * 100, "F0")} %", "40-80 %", share is >= 0.4 and <= 0.8));
        // Sorted so the ends are the extremes. For an even count the median row takes the upper of
        // the two middle values: with 40 attempts, alive[20], the 21st.
        var alive = attempts.Select(a => a.SecondsAlive).Order().ToArray();
        rows.Add(new($"{set}: time alive, median (shortest, longest), s", $"{F(alive[n / 2], "F0")} ({F(alive[0], "F0")}, {F(alive[^1], "F0")})", "", null));
        var (walkers, wires) = (attempts.Sum(a => a.LivesToWalkers), attempts.Sum(a => a.LivesToWires));
        rows.Add(new($"{set}: lives lost to walkers / to wires", $"{walkers} / {wires}", "", null));
        var deaths = attempts.Count(a => a.DeathCause is not null);
        var wireDeaths = attempts.Count(a => a.DeathCause == "wire");
        // Without deaths the share is 0 and the target counts as met. Otherwise 13 of 40 (32.5 %)
        // meets it and 14 of 40 (35 %) doesn't.
        var wireShare = deaths == 0 ? 0 : (double)wireDeaths / deaths;
        rows.Add(new($"{set}: deaths by a wire / all deaths", $"{wireDeaths}/{deaths} = {F(wireShare * 100, "F0")} %", "< 33 %", wireShare < 1.0 / 3));
        var hits = attempts.Sum(a => a.WalkerHits);
        var inGrace = attempts.Sum(a => a.HitsWithin(GameScene.HitGraceSeconds));
        rows.Add(new($"{set}: gaps between walker hits under 1 s / under 2 s", $"{attempts.Sum(a => a.HitsWithin(1))} / {attempts.Sum(a => a.HitsWithin(2))}", "", null));
        rows.Add(new($"{set}: walker hits within {GameScene.HitGraceSeconds} s of the hit before", $"{inGrace}/{hits} = {F(hits == 0 ? 0 : 100.0 * inGrace / hits, "F0")} %", "0", inGrace == 0));
        var minutes = attempts.Sum(a => a.SecondsAlive) / 60;
        // The floor only keeps a set with no time alive from dividing by zero; 30 hits in 1200 s
        // give 30 / 20 = 1.5.
        rows.Add(new($"{set}: poo hits per minute alive", F(attempts.Sum(a => a.PooHits) / Math.Max(minutes, 1e-9), "F1"), "", null));
        var open = attempts.Count(a => !a.Ended);
        if (open > 0) rows.Add(new($"{set}: attempts still going after {MaxSecondsPerAttempt:F0} s", open.ToString(CultureInfo.InvariantCulture), "0", false));
    }

    /// <summary>The flap on an empty street: a tap's hop against a walker's height, and a hold against the wires.</summary>
    private static void Flight(List<Row> rows)
    {
        var (one, two, head) = Hops();
        rows.Add(new("tap (0.1 s) from the ground, one flap: the bird's underside at the top", $"{F(one)} (head {F(head)})", "", null));
        rows.Add(new("  two flaps (the time held before carries over: two taps in three)", $"{F(two)} (head {F(head)})", "> head", two > head));
        var (fromGround, _) = HoldToWires(fromBelowWires: float.NaN);
        rows.Add(new("hold from the ground under the wires: seconds until it touches them", F(fromGround), ">= 0.60", fromGround >= 0.6));
        foreach (var gap in new[] { 1.0f, 1.5f })
        {
            var (justUnder, _) = HoldToWires(fromBelowWires: gap);
            // The 1.2 splits the two gaps: the 1.5 start is held to 0.30 s, the 1.0 start is
            // reported without a verdict.
            rows.Add(new($"hold from a hover {F(gap, "F1")} under the wires: seconds until it touches them", F(justUnder), gap > 1.2f ? ">= 0.30" : "", gap > 1.2f ? justUnder >= 0.3 : null));
        }
    }

    /// <summary>The highest underside of a 0.1 s tap from the ground, fresh and then with the held time carried over.</summary>
    private static (float One, float Two, float Head) Hops()
    {
        using var game = new BenchGame(1);
        var (host, gm, body) = Street(game);
        var input = InputState.Of(game.Engine);
        var radius = Radius(gm);
        float Tap()
        {
            var highest = float.MinValue;
            var frames = 0;
            void Watch(Engine _)
            {
                Clear(gm);
                // Pressed for the first six calls, then released for the rest of the run. The
                // counter belongs to this one tap, so the next call presses afresh.
                input.Hold(GameActions.Jump, ++frames <= 6);
                highest = MathF.Max(highest, body.Position.Y);
            }
            host.FrameEnded += Watch;
            host.Run(1.5);
            // Without this the first tap's watcher would go on setting the same control during the
            // second tap.
            host.FrameEnded -= Watch;
            return highest - radius;
        }
        var one = Tap();
        // Must follow the first tap in the same game, since the held time it carries over lives
        // there.
        var two = Tap();
        var walker = gm.Enemy;
        var capsule = walker.GetComponent<CapsuleCollider>()!;
        // Top of the walker's capsule with its origin put at height -8. For example, a centre at
        // 1, a height of 2 and a scale of 1.5 would give -8 + (1 + 1) * 1.5 = -5.
        var head = -8f + (capsule.Center.Y + capsule.Height / 2f) * walker.Transform.LocalScale.Y;
        return (one, two, head);
    }

    /// <summary>
    /// Times a hold until the player is dead, which stands for touching the wires because walkers
    /// are cleared after every frame. NaN asks for a start at GameManager.StartY instead of a gap
    /// under the wires.
    /// </summary>
    private static (float Seconds, float Gap) HoldToWires(float fromBelowWires)
    {
        using var game = new BenchGame(1);
        var (host, gm, body) = Street(game);
        var input = InputState.Of(game.Engine);
        var lines = gm.PowerLinesA;
        var box = lines.GetComponent<BoxCollider>()!;
        var bottom = lines.Transform.Position.Y + box.Center.Y - box.Size.Y / 2f;
        var radius = Radius(gm);
        var x = lines.Transform.Position.X;
        // The body's position is its centre, so the radius comes off too and the gap is measured
        // from the bird's top: a gap of 1.5 with a radius of 0.5 puts the centre 2 below the
        // wires.
        var y = float.IsNaN(fromBelowWires) ? GameManager.StartY : bottom - fromBelowWires - radius;
        // A tap starts the run; then the bird is put under the wires, at rest, and the control held.
        input.Hold(GameActions.Jump, true);
        host.Run(0.05);
        input.Hold(GameActions.Jump, false);
        host.Run(1.0);
        Clear(gm);
        body.Position = new Vector3(x, y, 0f);
        // Speed left from the starting tap would otherwise shorten or lengthen the measured time.
        body.Velocity = Vector3.Zero;
        host.FrameEnded += _ => Clear(gm);
        input.Hold(GameActions.Jump, true);
        var player = gm.PlayerControl;
        // If the bird never dies, the run ends at its 10 s limit and that time is what gets
        // reported.
        var frames = host.Run(10, () => player.dead);
        return ((float)(frames * host.FrameSeconds), fromBelowWires);
    }

    private static float Radius(GameManager gm) => gm.Player.GetComponent<SphereCollider>()!.Radius;

    /// <summary>
    /// Loads the scene and plays one second before reading GameManager.Instance, which the callers
    /// need along with the bird's body. The caller keeps ownership of the game and must hold it
    /// open while using the results.
    /// </summary>
    private static (HeadlessHost Host, GameManager Manager, PhysicsBody Body) Street(BenchGame game)
    {
        game.Engine.LoadSceneNow(1);
        var host = new HeadlessHost(game.Engine);
        host.Run(1);
        var gm = GameManager.Instance!;
        return (host, gm, gm.Player.GetComponent<PhysicsBody>()!);
    }

    /// <summary>
    /// Removes the walkers present at this moment only, so callers repeat it at each frame's end to
    /// deal with later ones.
    /// </summary>
    private static void Clear(GameManager gm)
    {
        var scene = gm.Scene;
        foreach (var walker in scene.FindAllWithTag("enemy")) scene.Destroy(walker);
    }
}
