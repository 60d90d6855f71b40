/*
 * Checks that HeldLogSink keeps lines written before Release, hands them to the released sink in
 * order, and passes later ones on directly. Levels are compared too, so a held line must keep its
 * own.
 */
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Tests.Logging;

public sealed class HeldLogSinkTests
{
    [Fact]
    public void Lines_before_the_sink_arrives_reach_it_first_and_in_order_and_later_lines_go_straight_on()
    {
        var held = new HeldLogSink();
        held.Write(LogLevel.Warning, "no sound device");
        held.Write(LogLevel.Info, "font loaded");
        var file = new MemoryLogSink();
        held.Release(file);
        held.Write(LogLevel.Error, "after");

        Assert.Equal(
        [
            (LogLevel.Warning, "no sound device"),
            (LogLevel.Info, "font loaded"),
            (LogLevel.Error, "after"),
        ], file.Entries.Select(e => (e.Level, e.Message)));
    }
}
