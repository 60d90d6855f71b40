using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>The picture tools' progress on the console: a step for each picture saved.</summary>
internal static class PictureProgress
{
    private static ConsoleProgress? _current;

    /// <summary>Shows the progress of a tool that will save <paramref name="pictures"/> pictures, until disposed.</summary>
    public static ConsoleProgress Begin(string tool, int pictures)
    {
        var progress = ConsoleProgress.OnStandardError(tool, pictures);
        progress.Report(0, "opening the window");
        _current = progress;
        return progress;
    }

    /// <summary>Saves a screenshot and counts it.</summary>
    public static bool SaveShot(this WindowHost host, string path)
    {
        var saved = host.SaveScreenshot(path);
        _current?.Step(Path.GetFileName(path) + (saved ? "" : " (not saved)"));
        return saved;
    }
}
