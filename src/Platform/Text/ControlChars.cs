using System.Buffers;
using System.Globalization;
using System.Text;

namespace Featherdrop.Platform.Text;

/// <summary>
/// What a terminal or a viewer acts on rather than shows, and how such a character is written
/// when text from outside is shown: the C0 controls (line breaks included), DEL, the C1
/// controls, the line and paragraph separators, and the marks that reorder text (so a file
/// name can't read backwards). Each is written as an escape, <c>\x1b</c> or <c>\u202e</c>.
/// </summary>
public static class ControlChars
{
    /// <summary>Every character that is escaped, line breaks included (callers decide what a break becomes).</summary>
    public static readonly SearchValues<char> All = SearchValues.Create(
        [.. Range('\u0000', '\u001f'), .. Range('\u007f', '\u009f'), '\u061c', '\u200e', '\u200f', .. Range('\u2028', '\u202e'), .. Range('\u2066', '\u2069')]);

    /// <summary>True for the characters that end a line: CR, LF, FF, NEL and the separators.</summary>
    public static bool IsLineBreak(char c) => c is '\n' or '\r' or '\f' or '\u0085' or '\u2028' or '\u2029';

    /// <summary>The escape that stands for <paramref name="c"/>.</summary>
    public static string Escape(char c) =>
        c <= '\u009f'
            ? string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}")
            : string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");

    /// <summary>Appends the escape that stands for <paramref name="c"/>.</summary>
    public static StringBuilder AppendEscape(this StringBuilder text, char c) =>
        c <= '\u009f'
            ? text.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}")
            : text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");

    private static IEnumerable<char> Range(char first, char last)
    {
        for (var c = first; c <= last; c++) yield return c;
    }
}
