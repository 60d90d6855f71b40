/*
 * Checks that RepeatCollapsingSink passes on the first of a run of equal lines and replaces the
 * rest with a count, written at the level of the repeated line.
 */
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Tests.Logging;

public sealed class RepeatCollapsingSinkTests
{
    [Fact]
    public void Back_to_back_repeats_are_written_once_and_counted_when_the_line_changes_or_the_sink_closes()
    {
        var memory = new MemoryLogSink();
        var sink = new RepeatCollapsingSink(memory);
        sink.Write(LogLevel.Warning, "contact!");
        sink.Write(LogLevel.Warning, "contact!");
        sink.Write(LogLevel.Warning, "contact!");
        sink.Write(LogLevel.Info, "contact!"); // another level is another line
        sink.Write(LogLevel.Error, "boom");
        sink.Write(LogLevel.Error, "boom");
        // No different line follows the second "boom", so only closing the sink can bring out its
        // pending count. The info line had no repeats and gets no count.
        sink.Dispose();

        Assert.Equal(
        [
            (LogLevel.Warning, "contact!"),
            (LogLevel.Warning, "(the line above repeated 2 more times)"),
            (LogLevel.Info, "contact!"),
            (LogLevel.Error, "boom"),
            (LogLevel.Error, "(the line above repeated 1 more time)"),
        ], memory.Entries.Select(e => (e.Level, e.Message)));
    }
}
