namespace Featherdrop.Platform.Logging;

/// <summary>How messages are laid out in text sinks.</summary>
internal static class LogText
{
    private const string Indent = "    ";

    /// <summary>
    /// The message with every further line indented, so text from outside that holds a line
    /// break can't pass for a log line of its own (a stack trace stays readable).
    /// </summary>
    public static string Continued(string message)
    {
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0) return message;
        return message.ReplaceLineEndings("\n" + Indent);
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
