/*
 * Pins how LogText.Written turns a message into log text: control and direction characters become
 * visible escapes, and a line break becomes a newline plus four spaces. A table of input and
 * output pairs drives one theory, and a fact covers the message that needs no change.
 */
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Tests.Logging;

/// <summary>What a text sink makes of a message that holds text from outside.</summary>
public sealed class LogTextTests
{
    public static TheoryData<string, string> Escapes => new()
    {
        { "reason \u001b[2J", @"reason \x1b[2J" },
        { "title \u001b]0;pwned\u0007", @"title \x1b]0;pwned\x07" },
        { "nul \0 tab \t bs \b ff \f vt \v", @"nul \x00 tab \x09 bs \x08 ff \x0c vt \x0b" },
        { "del \u007f", @"del \x7f" },
        { "c1 csi \u009b31m nel \u0085 st \u009c", @"c1 csi \x9b31m nel \x85 st \x9c" },
        { "name\u202egnp.exe", @"name\u202egnp.exe" },
        { "isolate \u2066x\u2069 mark \u200f", @"isolate \u2066x\u2069 mark \u200f" },
        { "separator \u2028 and \u2029", @"separator \u2028 and \u2029" },
        { "two\nlines", "two\n    lines" },
        { "dos\r\nmac\rend", "dos\n    mac\n    end" },
        { "break and escape\n\u001b[31m", "break and escape\n    \\x1b[31m" },
        { "\u001b", @"\x1b" },
        { "accents é ü ß, a backslash \\ and emoji 🐦 stay", "accents é ü ß, a backslash \\ and emoji 🐦 stay" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Control_characters_are_escaped_and_line_breaks_indent_the_lines_after(string message, string written)
    {
        Assert.Equal(written, LogText.Written(message));
    }

    [Fact]
    public void A_message_without_control_characters_is_written_as_the_same_string()
    {
        // Assert.Same compares references, so an equal copy would fail.
        var message = "The cross-promotion catalogue couldn't be fetched: HTTP/1.1 503 Service Unavailable";
        Assert.Same(message, LogText.Written(message));
    }
}
