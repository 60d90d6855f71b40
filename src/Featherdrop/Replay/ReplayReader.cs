using Featherdrop.Platform.Files;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Text;

namespace Featherdrop.Replay;

/// <summary>Reads a replay file from disk: only a plain file, never through a link, at most <see cref="ReplayFile.MaxFileBytes"/>.</summary>
internal static class ReplayReader
{
    /// <summary>This build's version, which a replay must have been recorded by.</summary>
    public static string GameVersion { get; } = AppInfo.VersionOf(typeof(GameSetup).Assembly);

    /// <summary>The replay at <paramref name="path"/>; false and one line naming the file and what is wrong otherwise.</summary>
    public static bool TryLoad(string path, out ReplayFile file, out string error)
    {
        file = new ReplayFile();
        var shown = Quoted.Text(path);
        string? problem;
        try
        {
            var full = Path.GetFullPath(path);
            if (RegularFile.IsLink(full)) problem = "is a symbolic link; a replay is read only from a plain file";
            else if (Directory.Exists(full)) problem = "is a folder, not a replay file";
            else if (!File.Exists(full)) problem = "does not exist";
            else if (!RegularFile.TryReadAll(full, ReplayFile.MaxFileBytes, out var bytes, followLink: false))
                problem = $"is larger than {ReplayFile.MaxFileBytes >> 20} MB, far more than any recording";
            else problem = ReplayFile.TryDecode(bytes, GameVersion, out file, out var why) ? null : why;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"can't be read: {e.Message}";
        }
        error = problem is null ? "" : $"The replay '{shown}' {problem}.";
        return problem is null;
    }
}
