/*
 * Checks the text ConsoleProgress writes, character for character, by giving it a StringWriter in
 * place of a console. Away from a terminal it has to write plain lines, thinned out when there are
 * many steps. On a terminal it redraws one line in place, and the tool's other text goes through
 * the writer from Beside so that the two don't mix.
 */
using Featherdrop.Platform.Hosting;

namespace Featherdrop.Platform.Tests.Hosting;

public sealed class ConsoleProgressTests
{
    /// <summary>
    /// The elapsed time is stuck at 75 seconds, hence the 1:15 in the expected lines.
    /// </summary>
    private static ConsoleProgress Progress(StringWriter to, bool terminal, int total, int columns = 80) =>
        new(to, terminal, "tool", total, () => TimeSpan.FromSeconds(75), columns);

    [Theory]
    [InlineData(false, "xterm-256color", true)]
    [InlineData(false, null, true)]
    [InlineData(true, "xterm-256color", false)]
    [InlineData(false, "dumb", false)]
    [InlineData(false, "DUMB", false)]
    public void Only_a_stream_that_is_not_redirected_and_not_a_dumb_terminal_gets_the_bar(bool redirected, string? term, bool bar) =>
        Assert.Equal(bar, ConsoleProgress.IsTerminalStream(redirected, term));

    [Fact]
    public void Redirected_a_few_steps_give_a_plain_line_each_without_a_carriage_return_or_an_escape()
    {
        var to = new StringWriter();
        using (var progress = Progress(to, terminal: false, total: 3))
        {
            progress.Report(0, "first");
            progress.Step("second");
            progress.Step("a label with\x1b[31m an escape\nand a newline");
            progress.Step();
            progress.Step("past the end");
        }

        var text = to.ToString();
        Assert.DoesNotContain('\r', text);
        Assert.DoesNotContain('\x1b', text);
        // Percentages are cut, not rounded: 2 of 3 is 66 %. The escape character is dropped while
        // the [31m after it stays, and the newline turns into a space. The Step beyond 3 of 3 adds
        // no line.
        Assert.Equal(
            ["tool: 0/3 (0 %), 1:15, first", "tool: 1/3 (33 %), 1:15, second", "tool: 2/3 (66 %), 1:15, a label with [31m an escape and a newline", "tool: 3/3 (100 %), 1:15"],
            text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Redirected_many_steps_give_a_line_for_each_tenth_of_the_way_whatever_the_threads()
    {
        var to = new StringWriter();
        // Parallel.For returns once all 200 steps are done, so Dispose comes after the last one. A
        // tenth is 20 steps; with the line for step 1 that makes eleven lines, in rising order
        // although the threads race.
        using (var progress = Progress(to, terminal: false, total: 200))
            Parallel.For(0, 200, _ => progress.Step());

        var lines = to.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The first step shows the start; then each tenth.
        Assert.Equal(["tool: 1/200 (0 %), 1:15", .. Enumerable.Range(1, 10).Select(t => $"tool: {t * 20}/200 ({t * 10} %), 1:15")], lines);
    }

    [Fact]
    public void On_a_terminal_the_bar_is_redrawn_in_place_blanks_a_longer_line_before_and_ends_with_a_newline()
    {
        var to = new StringWriter();
        var progress = Progress(to, terminal: true, total: 4);
        progress.Report(0, "a long label to start with");
        progress.Step("short");
        progress.Report(4);
        var drawn = to.ToString();
        progress.Dispose();
        progress.Step("after the end");

        var first = "tool [------------------------] 0/4 (0 %), 1:15  a long label to start with";
        var second = "tool [######------------------] 1/4 (25 %), 1:15  short";
        var third = "tool [########################] 4/4 (100 %), 1:15";
        // A redraw adds as many spaces as the line before was longer, not counting that line's own
        // padding: 20 after the long label, 6 after "short". One step of four fills 6 of the 24
        // cells.
        Assert.Equal($"\r{first}\r{second}{new string(' ', first.Length - second.Length)}\r{third}{new string(' ', second.Length - third.Length)}", drawn);
        Assert.Equal(drawn + Environment.NewLine, to.ToString());
        Assert.DoesNotContain('\n', drawn);
    }

    [Fact]
    public void On_a_terminal_a_line_is_cut_to_the_width_and_other_text_clears_the_bar_and_gets_it_back_below()
    {
        var to = new StringWriter();
        var other = new StringWriter();
        using var progress = Progress(to, terminal: true, total: 2, columns: 40);
        var beside = progress.Beside(other);
        progress.Report(1, "a label far too long for a terminal forty columns wide");
        var bar = to.ToString()[1..];
        Assert.Equal(39, bar.Length);

        // The first piece blanks the bar; the second finds it gone already and, by ending the
        // line, brings it back; the unfinished third blanks it again and leaves it so.
        beside.Write("a line ");
        beside.WriteLine("of the tool's own");
        beside.Write("half a line");

        Assert.Equal("a line of the tool's own" + Environment.NewLine + "half a line", other.ToString());
        // Cleared once before the text, drawn once after the whole line, not after half of one.
        Assert.Equal($"\r{bar}\r{new string(' ', 39)}\r\r{bar}\r{new string(' ', 39)}\r", to.ToString());
        Assert.Same(other, Progress(new StringWriter(), terminal: false, total: 1).Beside(other));
    }
}
