/*
 * Parses the arguments, answers usage errors, version and help itself, and otherwise returns the
 * game run's exit code.
 */
namespace Featherdrop;

internal static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return CommandLine.BadUsageExitCode;
        }
        // Tested before help, so when both are set only the version line is printed.
        if (options.ShowVersion)
        {
            Console.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return GameApp.Run(options, Console.Out, Console.Error, ownsProcess: true);
    }
}
