namespace Featherdrop.Platform.Logging;

/// <summary>Writes lines to standard error, so standard output stays free for reports.</summary>
/// <param name="output">Where the lines go in place of standard error (a test's capture).</param>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Warning, TextWriter? output = null) : ILogSink
{
    private readonly object _gate = new();

    /// <summary>Lines below this level go only to the other sinks (the log file keeps them all).</summary>
    private LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        lock (_gate) (output ?? Console.Error).WriteLine($"[{Label(level)}] {LogText.Written(message)}");
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
