/*
 * Covers how Log treats awkward sinks: one that logs during its own Write, and one that throws.
 * MemoryLogSink instances placed around them record what the other sinks received.
 */
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Tests.Logging;

public sealed class LogTests
{
    /// <summary>Logs a line of its own the first time it is written to, as a sink that has just failed does.</summary>
    private sealed class TellingSink(Log log) : ILogSink
    {
        public readonly List<string> Seen = [];

        public void Write(LogLevel level, string message)
        {
            Seen.Add(message);
            // Without this condition its own warning would come back to Write and cause another,
            // without end.
            if (Seen.Count == 1) log.Warning("sink stopped");
        }
    }

    [Fact]
    public void A_sink_that_logs_while_writing_gets_its_line_after_the_current_one_on_every_sink()
    {
        var log = new Log();
        var before = new MemoryLogSink();
        var telling = new TellingSink(log);
        var after = new MemoryLogSink();
        log.AddSink(before);
        log.AddSink(telling);
        log.AddSink(after);

        log.Info("first");
        log.Info("second");

        Assert.Equal(["first", "sink stopped", "second"], telling.Seen);
        // This sink comes before the telling one and the next comes after it; equal lists show
        // that the nested warning waits until "first" has reached them all.
        Assert.Equal(["first", "sink stopped", "second"], before.Entries.Select(e => e.Message));
        Assert.Equal(["first", "sink stopped", "second"], after.Entries.Select(e => e.Message));
        Assert.Equal((2, 1), (log.InfoCount, log.WarningCount));
    }

    [Fact]
    public void A_sink_that_throws_is_skipped_and_the_others_still_get_the_line()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        // Added first, so the log has to get past the exception to reach the memory sink.
        log.AddSink(new ThrowingSink());
        log.AddSink(memory);

        log.Error("boom");

        Assert.Equal("boom", Assert.Single(memory.Entries).Message);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk gone");
    }
}
