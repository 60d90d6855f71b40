using System.Runtime;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Platform.Hosting;

/// <summary>
/// Start-up compiled on spare cores: the runtime records the methods a start compiles in a
/// profile kept in the data folder, and at the next start compiles them on background threads
/// before the main thread asks for them. The runtime checks the profile against the assemblies
/// it names and skips what it can't use, so a new build or a damaged profile costs only that
/// start's gain, and the start writes a fresh one. Process-wide: started once, by the
/// executable, once it owns its data folder.
/// </summary>
public static class StartupCompilation
{
    public const string FolderName = "cache";
    public const string ProfileName = "startup.jitprofile";

    public static string ProfilePath(string dataFolder) => Path.Combine(dataFolder, FolderName, ProfileName);

    /// <summary>Records and plays the profile in <paramref name="dataFolder"/>; false when its place can't be used.</summary>
    public static bool TryStart(string dataFolder, Log log)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unwritable data folder is told by what keeps the player's data; this only loses speed.
            return false;
        }
        var profile = ProfilePath(dataFolder);
        try
        {
            // The runtime opens the profile as it finds it: a FIFO there would hold the start for good.
            if (Path.Exists(profile)) RegularFile.OpenRead(profile).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The start-up profile '{profile}' can't be used ({e.Message}); starting without it.");
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(ProfileName);
        return true;
    }
}
