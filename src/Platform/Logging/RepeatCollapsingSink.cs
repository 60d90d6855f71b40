namespace Featherdrop.Platform.Logging;

/// <summary>
/// Passes lines on to another sink, but a line repeated back to back (a warning logged at
/// every physics step, say) is written once and then counted, so the console and the log
/// file stay readable. The count is written when a different line arrives or the sink closes.
/// </summary>
public sealed class RepeatCollapsingSink(ILogSink inner) : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private LogLevel _lastLevel;
    private string? _lastMessage;
    private int _repeats;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            FlushRepeats();
            _lastLevel = level;
            _lastMessage = message;
            inner.Write(level, message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            FlushRepeats();
            _lastMessage = null;
        }
        (inner as IDisposable)?.Dispose();
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        inner.Write(_lastLevel, $"(the line above repeated {_repeats} more time{(_repeats == 1 ? "" : "s")})");
        _repeats = 0;
    }
}
