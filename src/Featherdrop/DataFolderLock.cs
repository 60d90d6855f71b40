using System.Globalization;
using Featherdrop.Platform.Files;

namespace Featherdrop;

/// <summary>
/// The running game's claim on its data folder: a lock file there, held open under an exclusive
/// OS lock for the whole run, so a second game on the same folder can't overwrite the first
/// one's progress. The OS drops the lock with the process, so a lock file left behind by a
/// killed game blocks nobody; the file itself is never deleted (deleting it would let two
/// games each lock a different file of the same name).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "featherdrop.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Claims <paramref name="folder"/>. False when another process holds it: <paramref name="message"/>
    /// is then the one line to print. True otherwise; <paramref name="claim"/> is null when the
    /// folder can't be locked at all (a read-only disk, say), and <paramref name="message"/> says why.
    /// </summary>
    public static bool TryClaim(string folder, out DataFolderLock? claim, out string message)
    {
        claim = null;
        message = "";
        var path = Path.Combine(folder, FileName);
        FileStream? file = null;
        try
        {
            // Only a regular file (or none) is opened: a FIFO would wait for a writer, a link would
            // have the pid written wherever it leads. Unbuffered: a pid that a full disk refused must
            // not come back as an error at close.
            file = RegularFile.OpenExclusive(path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            message = $"Another Featherdrop is already running with the data folder '{folder}'; close it, or start with --data-dir and another folder.";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            message = $"The data folder '{folder}' couldn't be claimed for this run ({FileName}: {e.Message}); another game started on it would not be stopped.";
            return true;
        }

        try
        {
            // For people looking: which process holds it.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException)
        {
            // a full disk: the lock holds all the same
        }
        claim = new DataFolderLock(file, path);
        return true;
    }

    public void Dispose()
    {
        try { _file.Dispose(); }
        catch (IOException) { /* closing only drops the lock */ }
    }

    // What a refused share lock looks like: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
