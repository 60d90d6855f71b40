namespace Featherdrop.Platform.Files;

/// <summary>The app's persistent data folder, where components keep their files (downloaded catalogues, cached icons).</summary>
public sealed class PersistentData
{
    public PersistentData(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The folder's full path, without a trailing separator.</summary>
    public string Folder { get; }

    /// <summary>True when <paramref name="path"/> names something inside <paramref name="folder"/> (not the folder itself).</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }
}
