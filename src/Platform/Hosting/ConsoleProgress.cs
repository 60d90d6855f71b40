using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Featherdrop.Platform.Hosting;

/// <summary>
/// How far a long tool has got, on the console. On a terminal a bar redrawn in place with carriage
/// returns, ended by a newline when the tool is done; anywhere else (a log, a pipe, a terminal
/// that says it is dumb) plain lines, one per step or, for more than ten steps, one per tenth of
/// the way, with no escape bytes or carriage returns. Steps may come from several threads.
/// </summary>
public sealed class ConsoleProgress : IDisposable
{
    private const int BarWidth = 24;

    private readonly TextWriter _output;
    private readonly string _title;
    private readonly int _total;
    private readonly Func<TimeSpan> _elapsed;
    private readonly int _columns;
    private readonly Lock _gate = new();
    private int _done;
    private int _lastTenth = -1;
    private int _lastPlain = -1;
    private int _drawn;
    private bool _ended;

    /// <param name="terminal">Redraw one line in place; false for plain lines.</param>
    /// <param name="elapsed">The time since the start (a stopwatch started here when null).</param>
    /// <param name="columns">The terminal's width: a longer line is cut, as a wrapped one could not be redrawn.</param>
    public ConsoleProgress(TextWriter output, bool terminal, string title, int total, Func<TimeSpan>? elapsed = null, int columns = 80)
    {
        _output = output;
        IsTerminal = terminal;
        _title = title;
        _total = Math.Max(1, total);
        _columns = Math.Max(20, columns);
        if (elapsed is null)
        {
            var watch = Stopwatch.StartNew();
            elapsed = () => watch.Elapsed;
        }
        _elapsed = elapsed;
    }

    /// <summary>
    /// Progress on standard error, which keeps standard output for what a tool prints as its result
    /// (and for the lines a parent process reads off a child's).
    /// </summary>
    public static ConsoleProgress OnStandardError(string title, int total)
    {
        var terminal = IsTerminalStream(Console.IsErrorRedirected, Environment.GetEnvironmentVariable("TERM"));
        var columns = 80;
        if (terminal)
        {
            try
            {
                if (Console.WindowWidth > 0) columns = Console.WindowWidth;
            }
            catch (Exception e) when (e is IOException or PlatformNotSupportedException or InvalidOperationException)
            {
                // No size to be had: the usual width.
            }
        }
        return new ConsoleProgress(Console.Error, terminal, title, total, columns: columns);
    }

    /// <summary>A stream that is not redirected and not a terminal that says it is dumb takes a redrawn bar.</summary>
    public static bool IsTerminalStream(bool redirected, string? term) =>
        !redirected && !string.Equals(term, "dumb", StringComparison.OrdinalIgnoreCase);

    public bool IsTerminal { get; }

    public int Done
    {
        get
        {
            lock (_gate) return _done;
        }
    }

    /// <summary>One more step done; <paramref name="now"/> says what was done or comes next.</summary>
    public void Step(string? now = null)
    {
        lock (_gate) Show(_done + 1, now);
    }

    /// <summary><paramref name="done"/> steps done so far.</summary>
    public void Report(int done, string? now = null)
    {
        lock (_gate) Show(done, now);
    }

    /// <summary>Ends the bar's line on a terminal, so what comes after starts on a line of its own.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_ended) return;
            _ended = true;
            if (IsTerminal && _drawn > 0) _output.WriteLine();
            _output.Flush();
        }
    }

    private void Show(int done, string? now)
    {
        if (_ended) return;
        _done = Math.Clamp(done, 0, _total);
        if (IsTerminal) Redraw(now);
        else Plain(now);
    }

    private void Redraw(string? now)
    {
        var filled = _done * BarWidth / _total;
        var line = new StringBuilder();
        line.Append(_title).Append(" [").Append('#', filled).Append('-', BarWidth - filled).Append("] ");
        Figures(line);
        if (!string.IsNullOrEmpty(now)) line.Append("  ").Append(Clean(now));
        if (line.Length > _columns - 1) line.Length = _columns - 1;
        var length = line.Length;
        // What is left of a longer line before is blanked.
        if (_drawn > length) line.Append(' ', _drawn - length);
        _output.Write('\r');
        _output.Write(line.ToString());
        _output.Flush();
        _drawn = length;
    }

    private void Plain(string? now)
    {
        var tenth = _done * 10 / _total;
        var due = _total <= 10 ? _done != _lastPlain : tenth != _lastTenth || (_done == _total && _lastPlain != _total);
        if (!due) return;
        _lastTenth = tenth;
        _lastPlain = _done;
        var line = new StringBuilder();
        line.Append(_title).Append(": ");
        Figures(line);
        if (!string.IsNullOrEmpty(now)) line.Append(", ").Append(Clean(now));
        _output.WriteLine(line.ToString());
        _output.Flush();
    }

    private void Figures(StringBuilder line)
    {
        var percent = _done * 100 / _total;
        var seconds = (long)_elapsed().TotalSeconds;
        line.Append(CultureInfo.InvariantCulture, $"{_done}/{_total} ({percent} %), {seconds / 60}:{seconds % 60:00}");
    }

    // A label is shown, never obeyed: control characters (an escape, a newline) become spaces.
    private static string Clean(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }
}
