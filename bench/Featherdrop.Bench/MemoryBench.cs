using System.Diagnostics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// Long play: the autopilot plays headless, as <c>--headless --autoplay --seed 7</c> does, for
/// many simulated hours. After each hour a full, compacting collection runs and the resident
/// memory, the managed heap and the scene's sizes are printed; the last line sets hour 1
/// beside the last hour. Memory that grows with play shows up here long before it crashes.
/// </summary>
public static class MemoryBench
{
    public const int DefaultHours = 10;

    public static int Run(string[] args)
    {
        var hours = DefaultHours;
        if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], out hours) || hours < 2)))
        {
            Console.Error.WriteLine("Usage: memory [hours, at least 2; default 10]");
            return 2;
        }
        Run(Console.Out, hours);
        return 0;
    }

    public static void Run(TextWriter output, int hours) => Play(output, hours);

    /// <summary>Plays <paramref name="hours"/> simulated hours, printing each; the samples after the first and the last.</summary>
    internal static (Sample First, Sample Last) Play(TextWriter output, int hours)
    {
        using var game = new BenchGame(seed: 7);
        var engine = game.Engine;
        AutoPilot.Attach(engine);
        engine.LoadSceneNow(0);
        var host = new HeadlessHost(engine);
        var wall = Stopwatch.StartNew();
        Sample first = default, last = default;
        for (var hour = 1; hour <= hours; hour++)
        {
            host.Run(3600);
            last = Measure(engine);
            if (hour == 1) first = last;
            output.WriteLine($"memory: hour {hour,2}: resident {Mb(last.Resident):F1} MB, managed {Mb(last.Managed):F1} MB, " +
                             $"{last.Objects} objects, physics {last.Tables}, {wall.Elapsed.TotalSeconds:F0} s wall");
        }
        var residentRatio = (double)last.Resident / first.Resident;
        var managedRatio = (double)last.Managed / first.Managed;
        output.WriteLine($"memory: resident {Mb(first.Resident):F1} MB after 1 h, {Mb(last.Resident):F1} MB after {hours} h, " +
                         $"ratio {residentRatio:F2} (target: within 25 %); managed heap {Mb(first.Managed):F1} MB to {Mb(last.Managed):F1} MB, " +
                         $"ratio {managedRatio:F2}; {engine.Clock.GameSeconds:F3} game s, {engine.Clock.PhysicsStepCount} physics steps");
        return (first, last);
    }

    private static Sample Measure(Engine engine)
    {
        // Aggressive mode compacts and hands free pages back, so resident memory shows what is live.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var scene = engine.CurrentScene;
        return new Sample(
            Environment.WorkingSet,
            GC.GetTotalMemory(forceFullCollection: false),
            scene?.ObjectCount ?? 0,
            scene is { HasPhysics: true } ? scene.Physics.TableSizes.ToString() : "none");
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    internal readonly record struct Sample(long Resident, long Managed, int Objects, string Tables);
}
