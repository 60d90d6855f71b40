using System.Runtime;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;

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
            // A link in the folder's place would have the runtime write wherever it leads.
            RegularFile.CreateFolder(dataFolder, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unwritable data folder is told by what keeps the player's data; this only loses speed.
            if (Path.Exists(folder)) log.Warning($"The start-up profile's folder '{folder}' can't be used ({e.Message}); starting without it.");
            return false;
        }
        var profile = ProfilePath(dataFolder);
        try
        {
            // The runtime opens the profile as it finds it, by name, to read it now and to write it at
            // the end: a FIFO there would hold the start for good, a link would be written through.
            if (Path.Exists(profile)) RegularFile.OpenRead(profile, followLink: false).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The start-up profile '{profile}' can't be used ({e.Message}); starting without it.");
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(ProfileName);
        _started = (dataFolder, log);
        return true;
    }

    private static (string DataFolder, Log Log)? _started;

    /// <summary>
    /// The end of the run, while the folder is still claimed: has the runtime write the profile now
    /// rather than at its own shutdown, just after its place is looked at again. A link or a pipe put
    /// there during the run is removed first (only the link: what it leads to is left alone), so the
    /// runtime, which opens by name, never writes through it. Nothing when no profile was started.
    /// </summary>
    public static void Finish()
    {
        if (_started is not { } started) return;
        _started = null;
        var (dataFolder, log) = started;
        var folder = Path.Combine(dataFolder, FolderName);
        var profile = ProfilePath(dataFolder);
        try
        {
            var stray = RegularFile.IsLink(folder) ? folder : Path.Exists(profile) && !IsRegular(profile) ? profile : null;
            if (stray is not null)
            {
                // Without it the runtime's write finds no folder, or makes a file of its own.
                File.Delete(stray);
                log.Warning($"'{stray}' appeared in place of the start-up profile's {(stray == folder ? "folder" : "file")} during the run; it is removed, and what it led to is left alone.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder in the file's place: the runtime's write fails on it, harmlessly
        }
        ProfileOptimization.StartProfile(null);
    }

    // A file of ours it may not read is left as it is: the runtime's own write then fails on it.
    private static bool IsRegular(string path)
    {
        try
        {
            RegularFile.OpenRead(path, followLink: false).Dispose();
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
