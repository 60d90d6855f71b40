using System.Text;

namespace Featherdrop.Platform.Text;

/// <summary>
/// Makes a text from outside fit to quote in one line: line breaks become blanks and other
/// control characters (and the marks that turn text around) are escaped, so nothing in it can
/// move the console's cursor or forge a line. <see cref="Value"/> also leaves out the user-info
/// of any address in it and cuts it after <see cref="MaxChars"/> characters.
/// </summary>
public static class Quoted
{
    /// <summary>The most of a value a line quotes.</summary>
    public const int MaxChars = 120;

    /// <summary>Stands for what was left out: user-info, or the rest of a long value.</summary>
    public const string Cut = "…";

    /// <summary>
    /// A value as an error line may quote it: without the user-info of any address (what lies
    /// between its "://" and the last '@' before the next address, a password perhaps), escaped,
    /// and at most <paramref name="maxChars"/> characters, with <see cref="Cut"/> where it was cut.
    /// </summary>
    public static string Value(string? text, int maxChars = MaxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var line = new Line(maxChars);
        // Each stretch runs from a "://" (or the start) to the next. Its last '@' ends what is left
        // out: a password may hold an unescaped '/', '@' or blank, so the first '/' is no bound.
        var from = 0;
        while (!line.Full)
        {
            var scheme = text.IndexOf("://", from, StringComparison.Ordinal);
            var end = scheme < 0 ? text.Length : scheme;
            var at = end > from ? text.LastIndexOf('@', end - 1, end - from) : -1;
            if (at >= 0) line.Mark();
            line.Add(text, at >= 0 ? at : from, end);
            if (scheme < 0) break;
            line.Add(text, scheme, scheme + 3);
            from = scheme + 3;
        }
        return line.ToString();
    }

    /// <summary>A text escaped as <see cref="Value"/> escapes it, whole: for file names and messages.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var line = new Line(int.MaxValue);
        line.Add(text, 0, text.Length);
        return line.ToString();
    }

    private sealed class Line(int maxChars)
    {
        private readonly StringBuilder _b = new();
        private bool _cut;

        public bool Full => _cut;

        public void Mark()
        {
            if (!_cut) Put(Cut);
        }

        public void Add(string text, int from, int to)
        {
            for (var i = from; i < to && !_cut; i++)
            {
                var c = text[i];
                if (c == '\r' && i + 1 < to && text[i + 1] == '\n') continue; // CRLF is one break
                if (char.IsHighSurrogate(c) && i + 1 < to && char.IsLowSurrogate(text[i + 1]))
                {
                    if (Put(text.AsSpan(i, 2))) i++;
                    continue;
                }
                if (ControlChars.IsLineBreak(c)) Put(" ");
                else if (ControlChars.All.Contains(c) || char.IsSurrogate(c)) Put(ControlChars.Escape(c));
                else Put(new ReadOnlySpan<char>(in c));
            }
        }

        // Whole pieces only, so an escape or a surrogate pair is never split by the cut.
        private bool Put(ReadOnlySpan<char> piece)
        {
            if (_b.Length + piece.Length > maxChars)
            {
                _b.Append(Cut);
                _cut = true;
                return false;
            }
            _b.Append(piece);
            return true;
        }

        public override string ToString() => _b.ToString();
    }
}
