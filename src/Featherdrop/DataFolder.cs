using Featherdrop.Platform.Logging;

namespace Featherdrop;

/// <summary>Where the game keeps what must outlive a run: settings, logs, caches.</summary>
public static class DataFolder
{
    private const string Name = "Featherdrop";

    /// <summary>
    /// The user's data folder for the app, as each system has it: <c>$XDG_DATA_HOME/Featherdrop</c>
    /// (an absolute one) or <c>~/.local/share/Featherdrop</c> on Linux, <c>%LOCALAPPDATA%\Featherdrop</c>
    /// on Windows, <c>~/Library/Application Support/Featherdrop</c> on macOS. .NET 10 gives each of
    /// these as <see cref="Environment.SpecialFolder.LocalApplicationData"/> (on macOS through the
    /// system's own search for the application-support folder).
    /// </summary>
    public static string Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".featherdrop");
        return Path.Combine(root, Name);
    }

    /// <summary>
    /// Where the folder used to be on this system and no longer is: on macOS
    /// <c>~/.local/share/Featherdrop</c>, what .NET before 8 gave there and where this game's
    /// documentation once placed it. None on Linux and Windows, whose place never changed.
    /// </summary>
    public static IReadOnlyList<string> EarlierPlaces()
    {
        if (!OperatingSystem.IsMacOS()) return [];
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? [] : [Path.Combine(home, ".local", "share", Name)];
    }

    /// <summary>
    /// The folder to use when none is asked for: <paramref name="current"/>, after moving a folder
    /// found at one of <paramref name="earlier"/> there (once: after the move nothing is left to
    /// move). A link at an earlier place is never followed nor moved; a folder already at
    /// <paramref name="current"/> wins over an earlier one, which is left as it is. A move that
    /// fails moves nothing and the earlier folder is used as it stands. <paramref name="note"/> is
    /// the one line to log about it, if any.
    /// </summary>
    public static string Settle(string current, IReadOnlyList<string> earlier, out Note? note)
    {
        note = null;
        foreach (var old in earlier)
        {
            FileSystemInfo found;
            try
            {
                found = new DirectoryInfo(old);
                if (found.LinkTarget is { } target)
                {
                    note = new Note(LogLevel.Info, $"The data folder's earlier place '{old}' is a link (to '{target}'); it is left alone and '{current}' is used.");
                    return current;
                }
                if (!found.Exists) continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                continue;
            }
            if (Path.Exists(current))
            {
                note = new Note(LogLevel.Info, $"The data folder is '{current}'; an older one at '{old}' is left as it was (delete it once nothing in it is wanted).");
                return current;
            }
            try
            {
                if (Path.GetDirectoryName(current) is { Length: > 0 } parent) Directory.CreateDirectory(parent);
                // One rename: the whole folder arrives or none of it moves (another disk refuses it).
                Directory.Move(old, current);
                note = new Note(LogLevel.Info, $"The data folder moved from '{old}' to '{current}', where this system keeps app data.");
                return current;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                note = new Note(LogLevel.Warning, $"The data folder couldn't be moved from '{old}' to '{current}' ({e.Message}); '{old}' is used as it is.");
                return old;
            }
        }
        return current;
    }

    /// <summary>A line for the log, kept until the log is there to take it.</summary>
    public sealed record Note(LogLevel Level, string Text);

    /// <summary>Makes the folder exist; false with a reason when it cannot.</summary>
    public static bool TryPrepare(string path, out string fullPath, out string error)
    {
        error = "";
        try
        {
            fullPath = Path.GetFullPath(path);
            Directory.CreateDirectory(fullPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fullPath = path;
            error = $"The data folder '{path}' can't be used: {e.Message}";
            return false;
        }
    }
}
