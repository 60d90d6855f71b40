/*
 * Checks the store pictures that StoreShots writes, both through a full GameApp run and by calling
 * StoreShots.Run on an engine set up here. Files are named by entry index and size, so the
 * expected names come from StoreShots.FileName and are compared as sorted lists with what the
 * folder holds. Pictures are then decoded to RGBA and sampled at chosen points through Pixel.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Storage;
using StbImageSharp;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The store screenshots: composed over the running game, larger than the display, one per entry and size.</summary>
public sealed class StoreShotsWindowTests
{
    [WindowFact]
    public void The_command_saves_every_configured_entry_at_each_store_size_over_its_colour_and_stores_the_count()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-store-shots-");
        try
        {
            var folder = Path.Combine(dir.FullName, "store");
            var data = Path.Combine(dir.FullName, "data");
            var errors = new StringWriter();
            // Online, so the banner's strip is there to be kept out of the pictures (no address is set: nothing is reached).
            var code = GameApp.Run(new LaunchOptions { StoreShotsFolder = folder, Frames = 30, Seed = 4, DataDirectory = data },
                TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());

            Assert.True(ScreenshotsConfig.TryLoad(ScreenshotsConfig.DefaultPath, out var config, out _));
            // One name for each pair of entry and size: 3 titles and 2 sizes would give 6 files.
            // Both sides are sorted because a directory listing has no promised order, and an
            // extra file fails the comparison just as a missing one does.
            var expected = Enumerable.Range(0, config.titles.Length)
                .SelectMany(shot => StoreShots.Sizes.Select(s => StoreShots.FileName(shot, s.Width, s.Height))).Order();
            Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            // The first entry at the first size and the last entry at the second, so two decoded
            // files cover two sizes and both ends of the colour list.
            foreach (var (shot, (width, height)) in new[] { (0, StoreShots.Sizes[0]), (config.titles.Length - 1, StoreShots.Sizes[1]) })
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, StoreShots.FileName(shot, width, height))), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((width, height), (image.Width, image.Height));
                // The background shows at the corners; the game's frame, not the background, at the middle.
                var colour = config.colors[shot];
                // Alpha is set to 255 on the expected side, so the saved picture must be opaque
                // whatever alpha the configured colour carries.
                Assert.Equal(colour with { A = 255 }, Pixel(image, 4, 4));
                Assert.Equal(colour with { A = 255 }, Pixel(image, width - 5, height - 5));
                Assert.NotEqual(colour with { A = 255 }, Pixel(image, width / 2, height / 2));
            }
            // A new store on the same data directory reads the count back from disk, so the run
            // must have saved it and not just held it in memory.
            using var settings = new SettingsStore(data, new Log());
            Assert.Equal(config.titles.Length, settings.GetInt("screens"));

            // The game's frame is filled to its bottom edge: no strip kept for a banner, and the
            // scene drawn in every picture, the first one too. (The moments themselves are the headless tests'.)
            foreach (var (w, h) in StoreShots.Sizes)
            {
                var frame = CompositionValuesLayout.PictureSize * (w / 1080f);
                // Lengths are given for a picture 1080 wide and scaled by the width. At 1080 x
                // 1920 this is 1920 - 82 - 4 = 1834, four rows above the frame's lower edge.
                var bottomRow = (int)(h - 82f * (w / 1080f)) - 4;
                for (var shot = 0; shot < config.titles.Length; shot++)
                {
                    var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, StoreShots.FileName(shot, w, h))), ColorComponents.RedGreenBlueAlpha);
                    // The centre and 40 % of the frame's width to each side stay inside the frame,
                    // whose edges lie at 50 %.
                    foreach (var x in new[] { w / 2 - (int)(frame.X * 0.4f), w / 2, w / 2 + (int)(frame.X * 0.4f) })
                    {
                        var bottom = Pixel(image, x, bottomRow);
                        // A point fails when all three channels are dark: (50, 50, 70) does, while
                        // (50, 50, 90) passes on its blue.
                        Assert.False(bottom.R < 60 && bottom.G < 60 && bottom.B < 80, $"shot {shot} at {w}x{h}: a dark band at the frame's bottom ({bottom} at {x})");
                    }
                }
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void An_entry_without_a_colour_gets_an_error_line_and_no_file_while_the_others_are_saved()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-store-mismatch-");
        try
        {
            var log = new Log();
            var memory = new MemoryLogSink();
            log.AddSink(memory);
            using var host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, TellsFocus = false });
            using var engine = GameSetup.CreateEngine(log, Path.Combine(dir.FullName, "data"), offline: true, seed: 2, host.Audio, windowed: true);
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(0);
            var config = new ScreenshotsConfig { titles = ["A", "B"], colors = [Colour.FromFloats(0.2f, 0.4f, 0.6f)] };
            var folder = Path.Combine(dir.FullName, "store");

            var code = StoreShots.Run(host, engine, config, new LaunchOptions { StoreShotsFolder = folder, Frames = 10 }, log, out _);

            // Entry 1 has a title but no colour at its index; that one skipped entry makes the
            // whole run return 1, although entry 0 is saved at each size.
            Assert.Equal(1, code);
            Assert.Equal(StoreShots.Sizes.Select(s => StoreShots.FileName(0, s.Width, s.Height)).Order(),
                Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.True(memory.Contains(LogLevel.Error, "Screenshot 1 is not configured (titles: 2, colours: 1)."));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_folder_that_cannot_be_made_is_one_line_and_a_usage_error_before_anything_is_written()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-store-file-");
        try
        {
            // An ordinary file stands where the parent folder should be, so making a folder
            // beneath it fails without any change of permissions.
            var file = Path.Combine(dir.FullName, "taken");
            File.WriteAllText(file, "");
            var data = Path.Combine(dir.FullName, "data");
            var errors = new StringWriter();
            var code = GameApp.Run(new LaunchOptions { StoreShotsFolder = Path.Combine(file, "shots"), DataDirectory = data }, TextWriter.Null, errors);
            Assert.Equal(CommandLine.BadUsageExitCode, code);
            var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"--store-shots: the folder '{Path.Combine(file, "shots")}' can't be used", line);
            Assert.False(File.Exists(Path.Combine(data, "logs", GameApp.LogFileName)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Rows follow one another at four bytes a pixel, which holds because the callers decode as
    /// RGBA. In a picture 100 wide, (4, 4) starts at byte (4 * 100 + 4) * 4 = 1616.
    /// </summary>
    private static Colour Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Colour(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }
}
