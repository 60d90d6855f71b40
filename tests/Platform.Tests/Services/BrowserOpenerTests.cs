using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Services;

public sealed class BrowserOpenerTests
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _memory = new();
    private readonly List<ProcessStartInfo> _launched = [];

    public BrowserOpenerTests() => _log.AddSink(_memory);

    private BrowserOpener Opener(bool launchWorks = true) => new(_log, s => { _launched.Add(s); return launchWorks; });

    [Theory]
    [InlineData("https://www.instagram.com/corvalen/", "https://www.instagram.com/corvalen/")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Path?q=1#top", "https://example.com/Path?q=1#top")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("https://example.com/\"&calc", "https://example.com/%22&calc")]
    [InlineData("https://example.com/'; rm -rf ~", "https://example.com/';%20rm%20-rf%20~")]
    public void A_web_address_goes_to_the_system_opener_as_one_escaped_argument_without_a_shell(string url, string argument)
    {
        Assert.True(Opener().OpenUrl(url));

        var start = Assert.Single(_launched);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(argument, start.ArgumentList[^1]);
        Assert.Equal(OperatingSystem.IsWindows() ? 2 : 1, start.ArgumentList.Count);
        Assert.Equal(0, _log.WarningCount);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/")]
    [InlineData("/relative/path")]
    [InlineData("relative/path")]
    [InlineData("www.example.com")]
    [InlineData("http://exa mple.com/")]
    [InlineData("https:///no-host")]
    [InlineData("\"https://example.com\" && calc")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string? url)
    {
        Assert.False(Opener().OpenUrl(url));

        Assert.Empty(_launched);
        Assert.Equal(1, _memory.Count(LogLevel.Warning));
    }

    [Fact]
    public void An_opener_that_fails_to_start_gives_false_and_a_warning()
    {
        Assert.False(Opener(launchWorks: false).OpenUrl("https://example.com/"));
        Assert.Equal(1, _memory.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_opener_program_is_a_warning_not_a_crash()
    {
        var opener = new BrowserOpener(_log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file"));
        Assert.False(opener.OpenUrl("https://example.com/"));
        Assert.Equal(1, _memory.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://user:secret@example.com/private/path?token=abc#frag", true, "https://example.com")]
    [InlineData("https://example.com/\n2026-12-23T00:00:00Z [error] forged", true, "https://example.com")]
    [InlineData("https://xn--bcher-kva.example/\u2028forged", true, "https://xn--bcher-kva.example")]
    [InlineData("https://bücher.example/", true, "https://xn--bcher-kva.example")]
    [InlineData("ftp://user:secret@example.com/\r\n[error] forged", false, "ftp://example.com")]
    [InlineData("javascript:alert('secret')\n[error] forged", false, "'javascript:'")]
    [InlineData("file:///home/secret/token", false, "'file:'")]
    [InlineData("not an address\n[error] forged secret", false, "not absolute")]
    [InlineData("\r\n", false, "empty")]
    public void The_log_names_only_the_scheme_and_host_of_an_address_never_its_text(string url, bool opens, string named)
    {
        var opener = new BrowserOpener(_log, s => { _launched.Add(s); return false; });

        Assert.False(opener.OpenUrl(url));

        Assert.Equal(opens, _launched.Count == 1);
        var line = Assert.Single(_memory.Entries).Message;
        Assert.Contains(named, line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.DoesNotContain('\u2028', line);
        foreach (var secret in new[] { "secret", "token", "forged", "private", "alert", "frag", "home" })
            Assert.DoesNotContain(secret, line);
    }
}
