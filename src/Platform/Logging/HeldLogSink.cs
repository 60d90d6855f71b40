namespace Featherdrop.Platform.Logging;

/// <summary>
/// Stands in for a sink that can't be opened yet (the log file, before the data folder is
/// claimed): lines are kept in order and written to it when it arrives, then passed straight on.
/// Lines still held when it is let go without one were only ever meant for that sink.
/// </summary>
public sealed class HeldLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly Queue<(LogLevel Level, string Message)> _held = new();
    private ILogSink? _target;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_target is null) _held.Enqueue((level, message));
            else _target.Write(level, message);
        }
    }

    /// <summary>Writes the held lines to <paramref name="target"/>, which takes every line from now on.</summary>
    public void Release(ILogSink target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_gate)
        {
            while (_held.TryDequeue(out var line)) target.Write(line.Level, line.Message);
            _target = target;
        }
    }
}
