using System.Diagnostics;
using Featherdrop.Platform.Hosting;

namespace Featherdrop.Bench;

/// <summary>
/// The game scene played by the autopilot, headless: a frame's cost beside the physics step
/// it contains (which includes the game's own per-step work and contact moments), game
/// seconds simulated per wall second, the managed bytes a steady-state frame allocates, and
/// the collections the whole autoplay (loading included) costs.
/// </summary>
public static class GameSceneBench
{
    public static void Run(TextWriter output, double seconds = 600)
    {
        var collectionsBefore = Collections();
        using var game = new BenchGame(seed: 7);
        var engine = game.Engine;
        AutoPilot.Attach(engine);
        engine.LoadSceneNow(1);
        var host = new HeadlessHost(engine);
        host.Run(20); // warm-up: pools, caches and the first walkers

        var frames = (int)Math.Round(seconds / host.FrameSeconds) + 1;
        var frameTicks = new long[frames];
        var physicsTicks = new long[frames];
        var bytes = new long[frames];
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
        };
        var wall = Stopwatch.StartNew();
        host.Run(seconds);
        wall.Stop();
        var collections = Collections();
        for (var g = 0; g < collections.Length; g++) collections[g] -= collectionsBefore[g];

        Array.Resize(ref frameTicks, i);
        Array.Resize(ref physicsTicks, i);
        Array.Resize(ref bytes, i);
        var frameUs = Micro(Median(frameTicks));
        var physicsUs = Micro(Median(physicsTicks));
        var totalFrame = frameTicks.Sum();
        var totalPhysics = physicsTicks.Sum();
        output.WriteLine($"game scene: median frame {frameUs:F1} µs, median physics {physicsUs:F1} µs, " +
                         $"frame/physics over the run {(double)totalFrame / Math.Max(1, totalPhysics):F2} (target ≤ 1.3), " +
                         $"{seconds / wall.Elapsed.TotalSeconds:F0} game s per wall s (target ≥ 100), " +
                         $"median {Median(bytes)} B allocated per frame (target 0), {engine.CurrentScene!.ObjectCount} objects");
        output.WriteLine($"game scene: collections over the {seconds:F0} s autoplay: generation 0: {collections[0]} (target ≤ 5), " +
                         $"generation 1: {collections[1]}, generation 2: {collections[2]} (target 0)");
    }

    private static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    private static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static long Median(long[] values)
    {
        var copy = (long[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
