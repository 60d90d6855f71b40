namespace Featherdrop.Platform.Logging;

/// <summary>Writes lines to standard error, so standard output stays free for reports.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate) Console.Error.WriteLine($"[{Label(level)}] {message}");
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
