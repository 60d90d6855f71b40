namespace Featherdrop.Replay;

/// <summary>A replay shown in the window: the run as it was played, with pause and 2x / 4x speed.</summary>
internal static class ReplayWindow
{
    public static int Run(LaunchOptions options, ReplayFile file, TextWriter errors, bool ownsProcess)
    {
        errors.WriteLine("--replay in the window is not ready yet; add --headless.");
        return CommandLine.BadUsageExitCode;
    }
}
