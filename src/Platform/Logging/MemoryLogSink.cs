/*
 * Collects log entries in a list that grows until cleared; writes, queries and clearing share one
 * lock, so threads may log during a read.
 */
namespace Featherdrop.Platform.Logging;

/// <summary>Keeps every line in memory, for tests and the headless report.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>
    /// Each read copies the list, so enumerating the result is unaffected by later writes or Clear.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add(new LogEntry(level, message));
    }

    /// <summary>
    /// Compares the whole message, case included: "disk" doesn't match "disk full".
    /// </summary>
    public bool Contains(LogLevel level, string message)
    {
        lock (_gate) return _entries.Exists(e => e.Level == level && e.Message == message);
    }

    public int Count(LogLevel level)
    {
        lock (_gate) return _entries.FindAll(e => e.Level == level).Count;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);
