using System.Diagnostics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// The game scene played by the autopilot, headless: a frame's cost beside the physics step
/// it contains (which includes the game's own per-step work and contact moments), game
/// seconds simulated per wall second, the managed bytes a steady-state frame allocates, and
/// the collections the whole autoplay (loading included) costs. A second run with sleeping
/// off sets our own work per frame (the frame minus the physics step) against the step, and
/// against the solver alone, when every body is simulated at every step.
/// </summary>
public static class GameSceneBench
{
    public static void Run(TextWriter output, double seconds = 600)
    {
        var sleeping = Play(seconds, sleep: true);
        var collections = sleeping.Collections;

        output.WriteLine($"game scene: median frame {Micro(sleeping.MedianFrame):F1} µs, median physics {Micro(sleeping.MedianPhysics):F1} µs, " +
                         $"{seconds / sleeping.WallSeconds:F0} game s per wall s (target ≥ 100), " +
                         $"median {sleeping.MedianBytes} B allocated per frame (target 0), {sleeping.Objects} objects");
        output.WriteLine($"game scene: collections over the {seconds:F0} s autoplay: generation 0: {collections[0]} (target ≤ 5), " +
                         $"generation 1: {collections[1]}, generation 2: {collections[2]} (target 0)");

        var awake = Play(seconds, sleep: false);
        output.WriteLine($"game scene, sleeping off: median frame {Micro(awake.MedianFrame):F1} µs, median physics {Micro(awake.MedianPhysics):F1} µs, " +
                         $"own work per frame against the physics step {awake.OwnPerPhysics:F2} (target ≤ 0.3), " +
                         $"against the solver alone {awake.OwnPerSolver:F2}; {seconds / awake.WallSeconds:F0} game s per wall s");
    }

    private static Figures Play(double seconds, bool sleep)
    {
        var collectionsBefore = Collections();
        using var game = new BenchGame(seed: 7);
        var engine = game.Engine;
        AutoPilot.Attach(engine);
        if (!sleep) engine.SceneLoaded += s => { if (s.HasPhysics) s.Physics.SleepEnabled = false; };
        engine.LoadSceneNow(1);
        var host = new HeadlessHost(engine);
        host.Run(20); // warm-up: pools, caches and the first walkers

        var frames = (int)Math.Round(seconds / host.FrameSeconds) + 1;
        var frameTicks = new long[frames];
        var physicsTicks = new long[frames];
        var bytes = new long[frames];
        long solver = 0, solverSeen = 0;
        Scene? solverScene = null;
        var i = 0;
        long before = 0;
        host.FrameStarting += _ => before = GC.GetAllocatedBytesForCurrentThread();
        host.FrameEnded += e =>
        {
            if (i == bytes.Length) return;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            frameTicks[i] = e.LastFrameTicks;
            physicsTicks[i] = e.LastPhysicsTicks;
            i++;
            // The solver's clock is the scene's own; a reload starts a new one.
            if (e.CurrentScene is not { HasPhysics: true } s) return;
            if (!ReferenceEquals(s, solverScene)) (solverScene, solverSeen) = (s, 0);
            solver += s.Physics.SolverTicks - solverSeen;
            solverSeen = s.Physics.SolverTicks;
        };
        var wall = Stopwatch.StartNew();
        host.Run(seconds);
        wall.Stop();
        // Counted before the engine is disposed: tearing it down is not part of the run.
        var collections = Collections();
        for (var g = 0; g < collections.Length; g++) collections[g] -= collectionsBefore[g];

        Array.Resize(ref frameTicks, i);
        Array.Resize(ref physicsTicks, i);
        Array.Resize(ref bytes, i);
        var totalFrame = frameTicks.Sum();
        var totalPhysics = physicsTicks.Sum();
        return new Figures(
            Median(frameTicks), Median(physicsTicks), Median(bytes), wall.Elapsed.TotalSeconds, engine.CurrentScene!.ObjectCount,
            (double)(totalFrame - totalPhysics) / Math.Max(1, totalPhysics),
            (double)(totalFrame - solver) / Math.Max(1, solver), collections);
    }

    private readonly record struct Figures(
        long MedianFrame, long MedianPhysics, long MedianBytes, double WallSeconds, int Objects,
        double OwnPerPhysics, double OwnPerSolver, int[] Collections);

    private static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    private static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static long Median(long[] values)
    {
        var copy = (long[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
