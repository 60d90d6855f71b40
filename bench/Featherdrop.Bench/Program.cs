namespace Featherdrop.Bench;

/// <summary>Runs the benchmarks named on the command line (all headless ones by default).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length == 0 ? ["frames", "physics"] : args;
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
                default:
                    Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: frames, physics.");
                    return 2;
            }
        }
        return 0;
    }
}
