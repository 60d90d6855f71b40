using System.Diagnostics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// The game scene played by the autopilot, headless: a frame's cost beside the physics step
/// it contains (which includes the game's own per-step work and contact moments), seconds
/// simulated per wall second (and game-clock seconds, which stand still while an ad shows),
/// the managed bytes a steady-state frame allocates, and the collections the autoplay costs.
/// A second run with sleeping off sets our own work per frame (the frame minus its physics
/// steps) against one physics step, when every body is simulated at every step: as medians
/// over the frames, and as totals over the run, where the rare heavy frames (a level built,
/// settings written to disk) count too.
/// </summary>
public static class GameSceneBench
{
    public static void Run(TextWriter output, double seconds = 600)
    {
        var sleeping = Play(seconds, sleep: true);
        var collections = sleeping.Collections;
        output.WriteLine($"game scene: median frame {Micro(sleeping.MedianFrame):F1} µs, median physics step {Micro(sleeping.MedianStep):F1} µs, " +
                         $"{seconds / sleeping.WallSeconds:F0} game s per wall s (target ≥ 100; {sleeping.GameClockSeconds / sleeping.WallSeconds:F0} on the game clock), " +
                         $"median {sleeping.MedianBytes} B allocated per frame (target 0), {sleeping.Objects} objects");
        output.WriteLine($"game scene: collections over the {seconds:F0} s autoplay: generation 0: {collections[0]} (target ≤ 5), " +
                         $"generation 1: {collections[1]}, generation 2: {collections[2]} (target 0)");

        var awake = Play(seconds, sleep: false);
        output.WriteLine($"game scene, sleeping off: median frame {Micro(awake.MedianFrame):F1} µs, median physics step {Micro(awake.MedianStep):F1} µs, " +
                         $"median own work {Micro(awake.MedianOwn):F1} µs per frame, against the step {(double)awake.MedianOwn / Math.Max(1, awake.MedianStep):F2} (target ≤ 0.3); " +
                         $"over the run, own work against physics {awake.OwnPerPhysics:F2}, against the solver alone {awake.OwnPerSolver:F2}; " +
                         $"{seconds / awake.WallSeconds:F0} game s per wall s");
    }

    internal static Figures Play(double seconds, bool sleep)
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
        var ownTicks = new long[frames];
        var stepTicks = new long[frames];
        var bytes = new long[frames];
        long totalFrame = 0, totalPhysics = 0, solver = 0, solverSeen = 0, stepsBefore = 0;
        Scene? solverScene = null;
        int i = 0, steppedFrames = 0;
        long before = 0;
        host.FrameStarting += e =>
        {
            stepsBefore = e.Clock.PhysicsStepCount;
            before = GC.GetAllocatedBytesForCurrentThread();
        };
        host.FrameEnded += e =>
        {
            if (i == bytes.Length) return;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            frameTicks[i] = e.LastFrameTicks;
            ownTicks[i] = e.LastFrameTicks - e.LastPhysicsTicks;
            var steps = e.Clock.PhysicsStepCount - stepsBefore;
            if (steps > 0) stepTicks[steppedFrames++] = e.LastPhysicsTicks / steps;
            totalFrame += e.LastFrameTicks;
            totalPhysics += e.LastPhysicsTicks;
            i++;
            // The solver's clock is the scene's own; a reload starts a new one.
            if (e.CurrentScene is not { HasPhysics: true } s) return;
            if (!ReferenceEquals(s, solverScene)) (solverScene, solverSeen) = (s, 0);
            solver += s.Physics.SolverTicks - solverSeen;
            solverSeen = s.Physics.SolverTicks;
        };
        var gameClockBefore = engine.Clock.GameSeconds;
        var wall = Stopwatch.StartNew();
        host.Run(seconds);
        wall.Stop();
        // Counted before the engine is disposed: tearing it down is not part of the run.
        var collections = Collections();
        for (var g = 0; g < collections.Length; g++) collections[g] -= collectionsBefore[g];

        return new Figures(
            Median(frameTicks.AsSpan(0, i)), Median(stepTicks.AsSpan(0, Math.Max(1, steppedFrames))), Median(ownTicks.AsSpan(0, i)),
            Median(bytes.AsSpan(0, i)), wall.Elapsed.TotalSeconds, engine.Clock.GameSeconds - gameClockBefore,
            engine.CurrentScene!.ObjectCount,
            (double)(totalFrame - totalPhysics) / Math.Max(1, totalPhysics),
            (double)(totalFrame - solver) / Math.Max(1, solver), collections);
    }

    internal readonly record struct Figures(
        long MedianFrame, long MedianStep, long MedianOwn, long MedianBytes, double WallSeconds, double GameClockSeconds, int Objects,
        double OwnPerPhysics, double OwnPerSolver, int[] Collections);

    private static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    private static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static long Median(Span<long> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
