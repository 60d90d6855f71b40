using System.Globalization;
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
    /// A value as an error line may quote it: without the user-info of any address (the part
    /// before its last '@', which may hold a password), escaped, and at most <paramref name="maxChars"/>
    /// characters, with <see cref="Cut"/> where it was cut.
    /// </summary>
    public static string Value(string? text, int maxChars = MaxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var line = new Line(maxChars);
        var i = 0;
        while (i < text.Length && !line.Full)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                var blank = text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                line.Add(text, i, i + blank);
                i += blank;
                continue;
            }
            var end = i;
            while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
            // An '@' anywhere in the word, not only before its first '/': a password may hold one unescaped.
            var at = text.LastIndexOf('@', end - 1, end - i);
            if (at >= 0)
            {
                var scheme = text.IndexOf("://", i, at - i, StringComparison.Ordinal);
                var kept = scheme >= 0 ? scheme + 3 : i;
                line.Add(text, i, kept);
                line.Mark();
                i = at;
            }
            line.Add(text, i, end);
            i = end;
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
                if (c is '\n' or '\r' or '\f' or '\u0085' or '\u2028' or '\u2029') Put(" ");
                else if (char.IsControl(c)) Put($"\\x{(int)c:x2}");
                else if (IsTurning(c) || char.IsSurrogate(c)) Put($"\\u{((int)c).ToString("x4", CultureInfo.InvariantCulture)}");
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

    // Direction marks and overrides can make a quoted text read as something else.
    private static bool IsTurning(char c) => c is '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
