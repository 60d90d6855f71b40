using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Featherdrop.Platform.Hosting;

/// <summary>
/// How far a long tool has got, on the console. On a terminal a bar redrawn in place with carriage
/// returns, ended by a newline when the tool is done; anywhere else (a log, a pipe, a terminal
/// that says it is dumb) plain lines, one per step or, for more than ten steps, one per tenth of
/// the way, with no escape bytes or carriage returns. Steps may come from several threads. On a
/// terminal, what else the tool writes meanwhile (through <see cref="Beside"/>, which
/// <see cref="OnStandardError"/> puts in place of the console's writers) clears the bar first
/// and gets it back below each line.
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
    private bool _cleared;
    private string? _now;
    private bool _ended;
    private Action? _restore;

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
        var progress = new ConsoleProgress(Console.Error, terminal, title, total, columns: columns);
        if (terminal)
        {
            var (output, error) = (Console.Out, Console.Error);
            if (!Console.IsOutputRedirected) Console.SetOut(progress.Beside(output));
            Console.SetError(progress.Beside(error));
            progress._restore = () =>
            {
                Console.SetOut(output);
                Console.SetError(error);
            };
        }
        return progress;
    }

    /// <summary>Progress into <paramref name="writer"/>: standard error as <see cref="OnStandardError"/> shows it, any other writer in plain lines.</summary>
    public static ConsoleProgress To(TextWriter writer, string title, int total) =>
        ReferenceEquals(writer, Console.Error) ? OnStandardError(title, total) : new ConsoleProgress(writer, terminal: false, title, total);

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
            if (IsTerminal && _drawn > 0 && !_cleared) _output.WriteLine();
            _output.Flush();
            _restore?.Invoke();
        }
    }

    /// <summary>
    /// A writer for other text on the same terminal: the bar is cleared before the text and drawn
    /// again after each whole line. Off a terminal the text goes straight through.
    /// </summary>
    public TextWriter Beside(TextWriter other) => IsTerminal ? new AroundBar(this, other) : other;

    private void Around(TextWriter other, string text)
    {
        lock (_gate)
        {
            if (_ended || text.Length == 0)
            {
                other.Write(text);
                return;
            }
            if (_drawn > 0 && !_cleared)
            {
                _output.Write('\r');
                _output.Write(new string(' ', _drawn));
                _output.Write('\r');
                _output.Flush();
                _cleared = true;
            }
            other.Write(text);
            other.Flush();
            if (_drawn > 0 && text[^1] == '\n') Redraw(_now);
        }
    }

    private sealed class AroundBar(ConsoleProgress progress, TextWriter other) : TextWriter
    {
        public override Encoding Encoding => other.Encoding;

        public override void Write(char value) => progress.Around(other, value.ToString());

        public override void Write(string? value) => progress.Around(other, value ?? "");

        public override void Write(char[] buffer, int index, int count) => progress.Around(other, new string(buffer, index, count));

        public override void Flush() => other.Flush();
    }

    private void Show(int done, string? now)
    {
        if (_ended) return;
        _done = Math.Clamp(done, 0, _total);
        _now = now;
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
        if (_drawn > length && !_cleared) line.Append(' ', _drawn - length);
        _output.Write('\r');
        _output.Write(line.ToString());
        _output.Flush();
        _drawn = length;
        _cleared = false;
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
