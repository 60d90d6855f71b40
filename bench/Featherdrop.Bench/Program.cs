namespace Featherdrop.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (the headless ones by default).
/// <c>window ...</c> runs the window benchmark and passes it the rest of the line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return Window.WindowBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gallery") return ModelGallery.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shots") return GameShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gamewindow") return GameWindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "memory") return MemoryBench.Run(args[1..]);

        var which = args.Length == 0 ? ["frames", "physics", "game", "visibility"] : args;
        foreach (var name in which)
        {
            switch (name)
            {
                case "frames":
                    FrameLoopBench.Run(Console.Out);
                    break;
                case "physics":
                    PhysicsStepBench.Run(Console.Out);
                    break;
                case "game":
                    GameSceneBench.Run(Console.Out);
                    break;
                case "visibility":
                    VisibilityBench.Run(Console.Out);
                    break;
                case "storage":
                    StorageBench.Run(Console.Out);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: frames, physics, game, visibility, storage, memory, gallery, shots, gamewindow, window.");
                    return 2;
            }
        }
        return 0;
    }
}
