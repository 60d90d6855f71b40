using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Replay;

/// <summary>
/// The farthest attempt of all, kept as one replay file in the data folder. It is written whole
/// through a temporary file and a rename, never through a link, each time an attempt beats the
/// stored best distance (the death panel's); nothing else replaces it.
/// </summary>
internal static class BestRun
{
    public const string FileName = "best-run.fdreplay";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    public static bool Exists(string dataFolder)
    {
        var path = PathIn(dataFolder);
        return File.Exists(path) && !RegularFile.IsLink(path);
    }

    /// <summary>Replaces the best run with <paramref name="file"/> (a run to <paramref name="distance"/> m); a failure costs one warning and leaves the old file.</summary>
    public static bool TrySave(string dataFolder, ReadOnlySpan<byte> file, int distance, Log log)
    {
        var path = PathIn(dataFolder);
        try
        {
            AtomicFile.WriteAllBytes(path, file);
            log.Info($"The best run so far ({distance} m) is kept in {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The best run couldn't be kept in {path}: {e.Message}");
            return false;
        }
    }
}
