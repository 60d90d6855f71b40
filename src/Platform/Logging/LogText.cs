using System.Text;
using Featherdrop.Platform.Text;

namespace Featherdrop.Platform.Logging;

/// <summary>How messages are laid out in text sinks.</summary>
public static class LogText
{
    private const string Indent = "    ";

    /// <summary>
    /// The message as a text sink writes it. Text from outside (a server's reply, a file name, a
    /// setting) can hold anything: every further line is indented, so a line break can't pass
    /// for a log line of its own (a stack trace stays readable), and every other control
    /// character is written as an escape (ESC as <c>\x1b</c>), so nothing in a message can move
    /// the cursor, clear the screen or retitle the terminal. A message without any is returned as it is.
    /// </summary>
    public static string Written(string message)
    {
        var rest = message.AsSpan();
        var next = rest.IndexOfAny(ControlChars.All);
        if (next < 0) return message;
        var text = new StringBuilder(message.Length + 16);
        while (next >= 0)
        {
            text.Append(rest[..next]);
            var c = rest[next];
            if (c == '\r' || c == '\n')
            {
                text.Append('\n').Append(Indent);
                if (c == '\r' && next + 1 < rest.Length && rest[next + 1] == '\n') next++;
            }
            else text.AppendEscape(c);
            rest = rest[(next + 1)..];
            next = rest.IndexOfAny(ControlChars.All);
        }
        return text.Append(rest).ToString();
    }

    /// <summary>One line naming an exception: its type, message and the method that threw.</summary>
    public static string Describe(Exception e)
    {
        var text = $"{e.GetType().Name}: {e.Message}";
        var site = e.TargetSite;
        if (site is not null) text += $" (in {site.DeclaringType?.Name}.{site.Name})";
        if (e.InnerException is { } inner && !ReferenceEquals(inner, e)) text += $"; caused by {inner.GetType().Name}: {inner.Message}";
        return OneLine(text);
    }

    /// <summary>The text with its line breaks turned into spaces.</summary>
    public static string OneLine(string text) =>
        text.AsSpan().IndexOfAny('\r', '\n') < 0 ? text : text.ReplaceLineEndings(" ");
}
