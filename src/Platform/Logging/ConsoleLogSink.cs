namespace Featherdrop.Platform.Logging;

/// <summary>Writes lines to standard error, so standard output stays free for reports.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Warning) : ILogSink
{
    private readonly object _gate = new();

    /// <summary>Lines below this level go only to the other sinks (the log file keeps them all).</summary>
    private LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        lock (_gate) Console.Error.WriteLine($"[{Label(level)}] {LogText.Continued(message)}");
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
