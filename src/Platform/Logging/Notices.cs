namespace Featherdrop.Platform.Logging;

/// <summary>
/// One-line messages to the player about the game itself (progress that can't be saved, say).
/// Posting one writes its log line; the window host also draws the lines in
/// <see cref="Current"/> at the top of the picture, so without a window a notice is just its
/// log line. Thread-safe; reading <see cref="Current"/> allocates nothing.
/// </summary>
public sealed class Notices(Log log)
{
    private readonly object _gate = new();
    private readonly List<(int Id, string Text)> _posted = [];
    private string[] _current = [];
    private int _nextId;

    /// <summary>The lines on screen now, oldest first.</summary>
    public IReadOnlyList<string> Current => Volatile.Read(ref _current);

    /// <summary>
    /// Logs <paramref name="logText"/> and shows <paramref name="screenText"/> (short, for the
    /// player) until it is withdrawn. Returns the notice's id for <see cref="Withdraw"/>.
    /// </summary>
    public int Post(LogLevel level, string logText, string screenText)
    {
        ArgumentNullException.ThrowIfNull(logText);
        ArgumentNullException.ThrowIfNull(screenText);
        log.Write(level, logText);
        lock (_gate)
        {
            var id = ++_nextId;
            _posted.Add((id, LogText.OneLine(screenText)));
            Publish();
            return id;
        }
    }

    /// <summary>Takes a notice off the screen; an unknown or already withdrawn id is ignored.</summary>
    public void Withdraw(int id)
    {
        lock (_gate)
        {
            if (_posted.RemoveAll(p => p.Id == id) > 0) Publish();
        }
    }

    private void Publish() => Volatile.Write(ref _current, _posted.ConvertAll(p => p.Text).ToArray());
}
