namespace Featherdrop.Platform.Logging;

/// <summary>
/// The game's log. Messages are the system's own texts, passed through unchanged;
/// every sink receives every line. Thread-safe: the ad network and web client log
/// from background threads.
/// </summary>
public sealed class Log
{
    [ThreadStatic] private static int t_depth;
    [ThreadStatic] private static Queue<(Log, LogLevel, string)>? t_deferred;

    private readonly object _gate = new();
    private ILogSink[] _sinks = [];
    private int _infoCount;
    private int _warningCount;
    private int _errorCount;

    public int InfoCount => Volatile.Read(ref _infoCount);
    public int WarningCount => Volatile.Read(ref _warningCount);
    public int ErrorCount => Volatile.Read(ref _errorCount);

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (t_depth > 0)
        {
            // A sink that logs (one saying it has stopped, say) gets its line after the one being written, not inside it.
            (t_deferred ??= new Queue<(Log, LogLevel, string)>()).Enqueue((this, level, message));
            return;
        }
        t_depth++;
        try
        {
            WriteNow(level, message);
            while (t_deferred is { Count: > 0 } deferred)
            {
                var (log, l, m) = deferred.Dequeue();
                log.WriteNow(l, m);
            }
        }
        finally
        {
            t_depth--;
        }
    }

    private void WriteNow(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info: Interlocked.Increment(ref _infoCount); break;
            case LogLevel.Warning: Interlocked.Increment(ref _warningCount); break;
            default: Interlocked.Increment(ref _errorCount); break;
        }
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }
}
