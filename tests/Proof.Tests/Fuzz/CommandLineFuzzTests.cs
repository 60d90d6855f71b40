using CsCheck;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Fuzz;

/// <summary>Any command line is either taken whole with sane values or refused with one line; nothing throws.</summary>
[Trait("Category", "Fuzz")]
public sealed class CommandLineFuzzTests
{
    private static readonly string[] Options =
    [
        "--headless", "--seconds", "--data-dir", "--offline", "--seed", "--report", "--autoplay", "--ads",
        "--audio-out", "--screenshot", "--frames", "--help", "-h", "-?", "--", "-", "--seconds=", "--seed=", "--soak", "--soak=1",
        "--ads=", "--headless=1", "--frames=", "--unknown", "--window", "--window=",
    ];

    private static readonly string[] Values =
    [
        "1", "0", "-1", "600", "0.5", "1e309", "1e18", "864000", "864000.01", "NaN", "Infinity", "-0", "2147483648", "+5", " 5", "5 ", "٣",
        "fill=0.5", "fill=2", "latency=-1", "fail=banner:network", "fail=", "viewer=skip", "fill=0.5,,",
        "/tmp/x", "../x", "", "a=b=c", "540x960", "90x160", "89x160", "8192x8192", "8193x1", "0x0", "1366X768", "x", "5x5x5",
    ];

    /// <summary>
    /// Tokens are drawn independently, so an option may lack its value, repeat, or be followed by
    /// another option.
    /// </summary>
    private static readonly Gen<string> Token = Gen.OneOf(
        Hostile.Pick(Options),
        Hostile.Pick(Values),
        Gen.Select(Hostile.Pick(Options), Hostile.Pick(Values), (o, v) => o + "=" + v),
        Hostile.NastyString);

    [Fact]
    public void Any_command_line_parses_to_sane_options_or_one_error_line() =>
        Token.Array[0, 8].Sample(args =>
        {
            if (CommandLine.TryParse(args, out var o, out var error))
            {
                Assert.Equal("", error);
                Assert.True(o.Seconds is null || o.Seconds is > 0 and <= LaunchOptions.MaxSeconds, $"seconds {o.Seconds}");
                Assert.True(o.Frames is null or > 0, $"frames {o.Frames}");
                Assert.False(o is { Headless: true, ScreenshotFile: not null });
                Assert.False(o is { Frames: not null, ScreenshotFile: null });
                Assert.True(o.Window is null || Featherdrop.Platform.Raylib.WindowPlacement.IsSizeAllowed(o.Window.Value.Width, o.Window.Value.Height), $"window {o.Window}");
                Assert.False(o is { Headless: true, Window: not null });
                foreach (var path in new[] { o.DataDirectory, o.ReportFile, o.AudioOutFile, o.ScreenshotFile, o.Ads })
                    Assert.True(path is null || path.Length > 0);
                // Whatever was taken reads the same the second time.
                Assert.True(CommandLine.TryParse(args, out var twice, out _));
                Assert.Equal(o, twice);
            }
            else
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                Assert.DoesNotContain('\n', error.TrimEnd());
            }
        }, iter: ProofScale.FuzzCases);
}
