/*
 * Turns the command line into benchmark runs and an exit code. The first argument is tried as a
 * command word, which takes over the whole run: it receives the remaining arguments and its result
 * becomes the exit code. If no command word matches, every argument is read as the name of a
 * headless benchmark, and these run one after another in this process, writing to standard output.
 */
namespace Featherdrop.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (the headless ones by default).
/// <c>window ...</c> runs the window benchmark and passes it the rest of the line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Has to come before the comparisons below, which look only at args[0]: a leading assembly
        // path would hide the command word behind it.
        args = WithoutOwnAssembly(args);
        if (args.Length > 0 && args[0] == "window") return Window.WindowBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gallery") return ModelGallery.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shots") return GameShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shellshots") return ShellShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "panelshots") return PanelShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gamewindow") return GameWindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "memory") return MemoryBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sounds") return SoundLevels.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shopwindow") return ShopWindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "table") return TableBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "qualitywalk") return QualityWalkBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ladder") return IndexLadderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == IndexLadderBench.ChildCommand) return IndexLadderBench.RunIndex(args[1..]);
        if (args.Length > 0 && args[0] == "human") return HumanBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "trailer") return TrailerRecorder.Run(args[1..]);
        if (args.Length > 0 && args[0] == "balance") return Balance.BalanceBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == Balance.BalanceBench.ChildCommand) return Balance.BalanceBench.RunChild(args[1..]);
        if (args.Length > 0 && args[0] == "interface") return InterfaceBench.Run(args[1..]);

        // With no arguments four benchmarks run; storage and ads run only when named. "physics
        // storage" runs those two in that order, and a repeated name runs again.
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
                case "ads":
                    AdNetworkBench.Run(Console.Out);
                    break;
                default:
                    // Names are checked as the loop reaches them, so "physics window" runs physics
                    // first and then ends here with 2, because window counts only as the first
                    // argument. The list is written by hand and needs updating along with the
                    // cases and command words.
                    Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: frames, physics, game, visibility, storage, ads, memory, table, gallery, shots, shellshots, panelshots, sounds, gamewindow, shopwindow, qualitywalk, ladder, human, balance, trailer, interface, window.");
                    return 2;
            }
        }
        return 0;
    }

    /// <summary>
    /// A child run started through the dotnet host can be handed this assembly's own path
    /// ahead of its real arguments; it names no benchmark, so it goes.
    /// </summary>
    internal static string[] WithoutOwnAssembly(string[] args)
    {
        if (args.Length == 0) return args;
        // Location is empty when the assembly was loaded from a single-file bundle, hence the two
        // comparisons below.
        var own = typeof(Program).Assembly.Location;
        var first = args[0];
        if (!first.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return args;
        // With a known location the full paths must match exactly, including case, so a relative
        // path to this assembly also counts. Without one, only the file name is compared, ignoring
        // case.
        var same = own.Length > 0
            ? string.Equals(Path.GetFullPath(first), Path.GetFullPath(own), StringComparison.Ordinal)
            : string.Equals(Path.GetFileName(first), typeof(Program).Assembly.GetName().Name + ".dll", StringComparison.OrdinalIgnoreCase);
        return same ? args[1..] : args;
    }
}
