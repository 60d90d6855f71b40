using System.Text;
using Featherdrop.Platform.Files;

namespace Featherdrop.Platform.Logging;

/// <summary>
/// Appends lines to a log file in the data folder, one line per entry, flushed at once. It
/// never throws into the game: a file that can't be opened or written (a folder in the way, a
/// read-only or full disk) stops the sink, and <c>stopped</c> is told why, once. The file is
/// capped: when the next line would pass <see cref="MaxBytes"/>, the file becomes
/// <see cref="OlderPath"/> (replacing the one before) and a new file starts. The file and its
/// folder are opened without following a link (a link in place of either stops the sink), so the
/// lines never reach a file elsewhere that a link in the data folder leads to.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly Action<string>? _stopped;
    private FileStream? _file;
    private StreamWriter? _writer;
    private long _size;

    /// <param name="stopped">Told once, with the reason, when the file can't be opened or written any more.</param>
    public FileLogSink(string path, Action<string>? stopped = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        _stopped = stopped;
        MaxBytes = maxBytes;
        try
        {
            Path = System.IO.Path.GetFullPath(path);
            OlderPath = System.IO.Path.ChangeExtension(Path, ".1" + System.IO.Path.GetExtension(Path));
            RegularFile.CreateFolder(LogFolderParent, LogFolder);
            Open();
            if (_size >= MaxBytes) Rotate();
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            Path ??= path;
            OlderPath ??= path + ".1";
            Stop(e);
        }
    }

    public string Path { get; }

    /// <summary>The file before the current one, kept when the cap was reached.</summary>
    public string OlderPath { get; }

    private long MaxBytes { get; }

    private string LogFolder => System.IO.Path.GetDirectoryName(Path)!;

    // The folder that holds the log's own folder (the data folder) is taken as it is: it may be a link.
    private string LogFolderParent => System.IO.Path.GetDirectoryName(LogFolder) ?? LogFolder;

    /// <summary>False once the file couldn't be opened or written; lines are then dropped here.</summary>
    public bool IsWriting
    {
        get { lock (_gate) return _writer is not null; }
    }

    /// <summary>Why the sink stopped, or null while it writes.</summary>
    public string? Problem { get; private set; }

    public void Write(LogLevel level, string message)
    {
        string? reason = null;
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                var line = $"{DateTime.UtcNow:O} [{ConsoleLogSink.Label(level)}] {LogText.Written(message)}";
                var bytes = Utf8.GetByteCount(line) + 1;
                if (_size > 0 && _size + bytes > MaxBytes) Rotate();
                _writer!.Write(line);
                _writer.Write('\n');
                _writer.Flush();
                _size += bytes;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                reason = Close(e);
            }
        }
        // Outside the lock: whoever is told may well log it.
        if (reason is not null) _stopped?.Invoke(reason);
    }

    public void Dispose()
    {
        lock (_gate) Close(null);
    }

    private void Open()
    {
        _file = RegularFile.OpenAppend(Path);
        _size = _file.Length;
        _writer = new StreamWriter(_file, Utf8, bufferSize: 4096);
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        _file = null;
        // Renamed by name: the folder is looked at again, a link put in its place since is not followed.
        RegularFile.CheckFolder(LogFolderParent, LogFolder);
        File.Move(Path, OlderPath, overwrite: true);
        Open();
    }

    private void Stop(Exception e)
    {
        var reason = Close(e);
        _stopped?.Invoke(reason!);
    }

    /// <summary>Drops the file; with an exception, records and returns why.</summary>
    private string? Close(Exception? e)
    {
        try { _writer?.Dispose(); }
        catch (Exception x) when (IsFileProblem(x)) { /* the buffered tail is lost with the disk */ }
        try { _file?.Dispose(); }
        catch (Exception x) when (IsFileProblem(x)) { }
        _writer = null;
        _file = null;
        if (e is null) return null;
        Problem = $"{Path}: {e.Message}";
        return Problem;
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or ObjectDisposedException;
}
