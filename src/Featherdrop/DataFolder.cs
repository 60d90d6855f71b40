namespace Featherdrop;

/// <summary>Where the game keeps what must outlive a run: settings, logs, caches.</summary>
public static class DataFolder
{
    /// <summary>The user's data folder for the app (for example ~/.local/share/Featherdrop on Linux).</summary>
    public static string Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".featherdrop");
        return Path.Combine(root, "Featherdrop");
    }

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
