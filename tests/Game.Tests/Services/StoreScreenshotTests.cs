/*
 * Checks both halves of a store screenshot's set-up: reading ScreenshotsConfig and putting one of
 * its entries on screen. The layout tests build the composition in a RunFixture's scene, set shot
 * and call OnValidate, which shows that entry's title and colour or returns false. The reading
 * tests give text to TryParse or a path to TryLoad and expect a flag with a one-line error that
 * names the file.
 */
using System.Text;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The screenshot layout takes its title and colour from the configuration by one number.</summary>
public sealed class StoreScreenshotTests
{
    private static readonly Colour Red = Colour.FromFloats(1f, 0f, 0f);
    private static readonly Colour Green = Colour.FromFloats(0f, 1f, 0f);
    /// <summary>
    /// Half transparent, so a layout that dropped the alpha would fail the comparison.
    /// </summary>
    private static readonly Colour Blue = Colour.FromFloats(0f, 0f, 1f, 0.5f);

    /// <summary>
    /// Builds new arrays on each call, so a test may shorten them without touching another's.
    /// </summary>
    private static ScreenshotsConfig Three() => new() { titles = ["ONE", "TWO", "THREE"], colors = [Red, Green, Blue] };

    [Fact]
    public void Each_shot_shows_its_own_title_and_colour_and_the_count_stays_the_number_of_titles()
    {
        using var run = new RunFixture();
        var values = CompositionValuesLayout.Build(run.Scene, Three());
        var background = values.background.GetComponent<UIImage>()!;

        // Shot 2 comes twice with another in between, so a title or colour left over from the shot
        // before would show.
        foreach (var (shot, title, colour) in new[] { (2, "THREE", Blue), (0, "ONE", Red), (2, "THREE", Blue), (1, "TWO", Green) })
        {
            values.shot = shot;
            Assert.True(values.OnValidate());
            Assert.Equal((title, colour), (values.title.Text, background.Color));
            Assert.Equal(3, run.Settings.GetInt("screens"));
        }
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)] // three titles, two colours: the third entry has no colour
    public void A_shot_outside_the_arrays_changes_nothing_and_says_so(int shot, int colours)
    {
        using var run = new RunFixture();
        var config = Three();
        // With shot 2 and two colours, index 2 is valid for the titles but not for the colours, so
        // both lengths have to be checked.
        config.colors = config.colors[..colours];
        var values = CompositionValuesLayout.Build(run.Scene, config);
        var background = values.background.GetComponent<UIImage>()!;
        // Taken as a pair, so a shot that has a title but no colour can't be applied by half.
        var before = (values.title.Text, background.Color);

        values.shot = shot;
        Assert.False(values.OnValidate());

        Assert.Equal(before, (values.title.Text, background.Color));
        // The count isn't stored either when the shot is refused.
        Assert.False(run.Settings.HasKey("screens"));
        Assert.True(run.Game.Memory.Contains(LogLevel.Error,
            $"Screenshot {shot} is not configured (titles: 3, colours: {colours})."));
    }

    [Fact]
    public void The_shipped_configuration_has_a_colour_for_every_title()
    {
        Assert.True(ScreenshotsConfig.TryLoad(ScreenshotsConfig.DefaultPath, out var config, out var error), error);
        Assert.NotEmpty(config.titles);
        // A title without a colour would be a shot that OnValidate refuses.
        Assert.Equal(config.titles.Length, config.colors.Length);
    }

    /// <summary>
    /// An empty problem marks the one valid text. Positions in the messages count from 0: in
    /// ["A",2] the number is title 1, and in [[0,0,0],[1,2,0]] the 2 is above 1, so colour 1 is
    /// named.
    /// </summary>
    [Theory]
    [InlineData("""{"titles":["A","B"],"colors":[[1,0,0],[0,0.5,1,0.25]]}""", "")]
    [InlineData("""[1]""", "is not a JSON object")]
    [InlineData("""{"colors":[]}""", "has no array 'titles'")]
    [InlineData("""{"titles":[],"colors":{}}""", "has no array 'colors'")]
    [InlineData("""{"titles":["A",2],"colors":[]}""", "title 1 is not a text")]
    [InlineData("""{"titles":[],"colors":[[1,0]]}""", "colour 0 is not 3 or 4 numbers from 0 to 1")]
    [InlineData("""{"titles":[],"colors":[[0,0,0],[1,2,0]]}""", "colour 1 is not 3 or 4 numbers from 0 to 1")]
    [InlineData("""{"titles":[],"colors":[[0,0,"x"]]}""", "colour 0 is not 3 or 4 numbers from 0 to 1")]
    [InlineData("""{"titles":["A" """, "is not valid JSON")]
    public void The_configuration_is_read_strictly(string json, string problem)
    {
        // The name only goes into the message; the text comes from memory.
        var ok = ScreenshotsConfig.TryParse(Encoding.UTF8.GetBytes(json), "cfg.json", out var config, out var error);
        if (problem.Length == 0)
        {
            Assert.True(ok, error);
            Assert.Equal(["A", "B"], config.titles);
            // The first colour has three numbers and must equal Red, which was made without an
            // alpha; the second has four and keeps its 0.25.
            Assert.Equal([Red, Colour.FromFloats(0f, 0.5f, 1f, 0.25f)], config.colors);
            return;
        }
        Assert.False(ok);
        Assert.StartsWith($"The screenshot configuration 'cfg.json' {problem}", error);
        // A JSON parser's own message must not bring line breaks into the error.
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("fifo", "can't be read: it is not a regular file")]
    [InlineData("endless device", "is too large (over 256 KB)")]
    [InlineData("over the cap", "is too large (over 256 KB)")]
    public async Task A_configuration_that_is_a_pipe_an_endless_device_or_too_large_is_one_line_at_once(string bad, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("featherdrop-shots-");
        try
        {
            var path = Path.Combine(folder.FullName, ScreenshotsConfig.FileName);
            switch (bad)
            {
                case "fifo":
                    // Opening a FIFO to read normally blocks until someone opens it to write, so
                    // the loader has to recognise it first. Waiting for mkfifo makes sure the path
                    // exists.
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])) mk.WaitForExit();
                    break;
                // Reading to the end would never finish here, so the limit has to apply without
                // it.
                case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                // 300 * 1024 is 307,200 letters against a limit of 262,144 bytes. The JSON is
                // otherwise valid, so only its size can be the reason.
                default: File.WriteAllText(path, $$"""{"titles":["{{new string('A', 300 * 1024)}}"],"colors":[[1,0,0]]}"""); break;
            }

            // Runs on another thread so that a blocked read becomes a failed test after 10 seconds
            // and not a hung run.
            var load = Task.Run(() => (ScreenshotsConfig.TryLoad(path, out _, out var error), error));
            if (await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) != load)
            {
                // Opening the write end and closing it lets the blocked reader go on, so no stuck
                // thread is left behind.
                using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
                Assert.Fail("reading the configuration waited on the FIFO");
            }

            var (ok, error) = await load;
            Assert.False(ok);
            Assert.StartsWith($"The screenshot configuration '{path}' {problem}", error);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_configuration_file_is_one_line()
    {
        // The new GUID makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}.json");
        Assert.False(ScreenshotsConfig.TryLoad(path, out _, out var error));
        Assert.Equal($"The screenshot configuration '{path}' is missing.", error);
    }
}
