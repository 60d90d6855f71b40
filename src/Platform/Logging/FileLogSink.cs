namespace Featherdrop.Platform.Logging;

/// <summary>Appends lines to a log file in the data folder, one line per entry, flushed at once.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
    }

    public string? LastError { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            try
            {
                _writer.WriteLine($"{DateTime.UtcNow:O} [{ConsoleLogSink.Label(level)}] {message}");
            }
            catch (IOException e)
            {
                LastError = e.Message;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
