using Featherdrop.Platform.Text;

namespace Featherdrop.Platform.Tests.Text;

public sealed class QuotedTests
{
    [Theory]
    // The user-info of an address may hold a password: it is left out, the rest kept.
    [InlineData("https://admin:hunter2@127.0.0.1/", "https://…@127.0.0.1/")]
    [InlineData("http://user@studio.example:8080/a?b=c", "http://…@studio.example:8080/a?b=c")]
    [InlineData("https://admin:hun/ter@2@host/", "https://…@host/")] // an unescaped '/' or '@' in the password
    [InlineData("https://admin:hunter 2@host/", "https://…@host/")] // or a blank
    [InlineData("admin:hunter2@smtp.example", "…@smtp.example")]
    [InlineData("see https://a:b@x.example and ftp://c:d@y.example", "see https://…@x.example and ftp://…@y.example")]
    [InlineData("https://studio.example/page", "https://studio.example/page")]
    // Control characters are escaped, line breaks become blanks, bidi marks are spelled out.
    [InlineData("\u001b[2J\u001b]0;owned\u0007", "\\x1b[2J\\x1b]0;owned\\x07")]
    [InlineData("yes\r\n[error] forged\nagain\rand", "yes [error] forged again and")]
    [InlineData("a\tb\u007fc\u009bd\0", "a\\x09b\\x7fc\\x9bd\\x00")]
    [InlineData("evil\u202etxt.exe", "evil\\u202etxt.exe")]
    [InlineData("plain é 🐦", "plain é 🐦")]
    public void A_value_is_quoted_without_user_info_and_without_raw_control_characters(string value, string quoted) =>
        Assert.Equal(quoted, Quoted.Value(value));

    [Fact]
    public void A_lone_surrogate_is_spelled_out() => Assert.Equal("lone \\ud800 half", Quoted.Value("lone \ud800 half"));

    [Theory]
    [InlineData(120, 0)]
    [InlineData(121, 1)]
    [InlineData(120 * 1024, 1)]
    public void A_long_value_is_cut_after_120_characters_and_the_cut_is_marked(int length, int marks)
    {
        var quoted = Quoted.Value(new string('x', length));
        Assert.Equal(Math.Min(length, Quoted.MaxChars) + marks, quoted.Length);
        Assert.Equal(marks == 1, quoted.EndsWith(Quoted.Cut, StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_never_splits_an_escape_or_a_surrogate_pair_and_user_info_past_the_cut_stays_out()
    {
        var escapes = Quoted.Value(new string('x', 118) + "\u001b\u001b");
        Assert.Equal(new string('x', 118) + Quoted.Cut, escapes);

        var bird = Quoted.Value(new string('x', 119) + "🐦");
        Assert.Equal(new string('x', 119) + Quoted.Cut, bird);

        // The password lies past the cut in the raw text, and the address is still read whole.
        var late = Quoted.Value("https://" + new string('u', 200) + ":hunter2@host/");
        Assert.Equal("https://…@host/", late);
    }

    [Fact]
    public void A_text_is_escaped_whole()
    {
        var name = "/tmp/\u001b[31mred/" + new string('d', 300) + "/featherdrop.json";
        var quoted = Quoted.Text(name);
        Assert.Equal(name.Length + 3, quoted.Length);
        Assert.StartsWith("/tmp/\\x1b[31mred/", quoted);
        Assert.DoesNotContain(quoted, char.IsControl);
    }
}
