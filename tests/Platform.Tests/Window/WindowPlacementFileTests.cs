/*
 * Checks WindowPlacementFile.Save and Load against real files in temporary folders. Load answers
 * with the placement or null, Save with true or false, and the log made by NewLog shows what was
 * reported. A missing file and a refused out-of-range placement are silent; unusable contents, the
 * wrong kind of entry and a symbolic link bring one warning per call. Each test works in fresh
 * folders with a fresh log, so the counts of entries are exact.
 */
using System.Text;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Tests.Storage;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The window's placement kept in the data folder: a round trip, and anything wrong with the file is one warning and the default size.</summary>
public sealed class WindowPlacementFileTests
{
    private static (Log Log, MemoryLogSink Memory) NewLog()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        return (log, memory);
    }

    [Fact]
    public void A_saved_placement_comes_back_as_it_was_and_a_new_save_replaces_it()
    {
        using var folder = new TempFolder();
        var (log, memory) = NewLog();
        Assert.Null(WindowPlacementFile.Load(folder.Path, log)); // the first run: nothing kept, nothing said

        // The second placement sits on the edge: 90x160 is the smallest size allowed, and its x is
        // negative, as on a screen to the left of the main one. Saving it over the first also
        // shows that an existing file is replaced.
        foreach (var placement in new[] { new WindowPlacement(1366, 768, 40, 30, false), new WindowPlacement(90, 160, -1920, 0, true) })
        {
            Assert.True(WindowPlacementFile.Save(folder.Path, placement, log));
            Assert.Equal(placement, WindowPlacementFile.Load(folder.Path, log));
        }
        // Covers the first Load on the empty folder as well as both saves and the loads after
        // them.
        Assert.Empty(memory.Entries);
        // Written whole: no temporary file stays beside it.
        Assert.Equal([WindowPlacementFile.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows run from text that can't be parsed, through wrong types and missing values, to
    /// whole numbers out of range. 1e12 is beyond a 32-bit integer and is reported as not whole,
    /// while 2000000000 is within it and gets as far as the check of the place.
    /// </summary>
    [Theory]
    [InlineData("", "it is not valid JSON")]
    [InlineData("{\"width\": 540, \"height\": 9", "it is not valid JSON")]
    [InlineData("[540, 960]", "it is not a JSON object")]
    [InlineData("{\"height\": 960, \"x\": 0, \"y\": 0, \"fullScreen\": false}", "'width' is not a whole number")]
    [InlineData("{\"width\": \"540\", \"height\": 960, \"x\": 0, \"y\": 0, \"fullScreen\": false}", "'width' is not a whole number")]
    [InlineData("{\"width\": 540.5, \"height\": 960, \"x\": 0, \"y\": 0, \"fullScreen\": false}", "'width' is not a whole number")]
    [InlineData("{\"width\": 540, \"height\": 1e12, \"x\": 0, \"y\": 0, \"fullScreen\": false}", "'height' is not a whole number")]
    [InlineData("{\"width\": 540, \"height\": 960, \"x\": 0, \"y\": 0, \"fullScreen\": 1}", "'fullScreen' is not true or false")]
    [InlineData("{\"width\": 540, \"height\": 960, \"x\": 0, \"y\": 0}", "'fullScreen' is not true or false")]
    [InlineData("{\"width\": 20, \"height\": 960, \"x\": 0, \"y\": 0, \"fullScreen\": false}", "20x960 is not a window size from 90x160 to 8192x8192")]
    [InlineData("{\"width\": 540, \"height\": 90000, \"x\": 0, \"y\": 0, \"fullScreen\": false}", "540x90000 is not a window size from 90x160 to 8192x8192")]
    [InlineData("{\"width\": 540, \"height\": 960, \"x\": 2000000000, \"y\": 0, \"fullScreen\": false}", "the place 2000000000,0 is further than 32768 pixels off the screen")]
    [InlineData("\u001b[2J", "it is not valid JSON")]
    public void A_damaged_file_is_one_warning_and_the_default_size(string content, string why)
    {
        using var folder = new TempFolder();
        var path = folder.File(WindowPlacementFile.FileName);
        File.WriteAllText(path, content);
        var (log, memory) = NewLog();

        Assert.Null(WindowPlacementFile.Load(folder.Path, log));

        var warning = Assert.Single(memory.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"The window's remembered size in '{path}' can't be used ({why}); the window opens at its default size.", warning.Message);
        Assert.Equal(content, File.ReadAllText(path)); // left as it was until the window's own size replaces it
    }

    [Fact]
    public void A_file_too_large_a_folder_or_a_pipe_in_its_place_is_one_warning_at_once()
    {
        foreach (var kind in new[] { "large", "folder", "fifo" })
        {
            using var folder = new TempFolder();
            var path = folder.File(WindowPlacementFile.FileName);
            switch (kind)
            {
                // A well-formed JSON object padded with spaces to 8002 characters, so it can't be
                // turned down for broken syntax.
                case "large": File.WriteAllText(path, "{" + new string(' ', 8000) + "}"); break;
                case "folder": Directory.CreateDirectory(path); break;
                default: Fifo.Make(path); break;
            }
            var (log, memory) = NewLog();
            // Opening a pipe for reading normally waits until something opens it for writing,
            // which would hang the test, so Load runs inside the Fifo helper here.
            Assert.Null(Fifo.WithoutBlocking(path, () => WindowPlacementFile.Load(folder.Path, log)));
            var warning = Assert.Single(memory.Entries);
            // The reason in brackets is left open, as the three kinds share this check.
            Assert.StartsWith($"The window's remembered size in '{path}' can't be used (", warning.Message);
        }
    }

    [Fact]
    public void A_link_in_the_files_place_is_neither_read_nor_written_through()
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        var target = elsewhere.File("precious.json");
        // A valid placement, so the link itself is the only ground for turning it down.
        var kept = Encoding.UTF8.GetString(WindowPlacementFile.Encode(new WindowPlacement(800, 600, 0, 0, false)));
        File.WriteAllText(target, kept);
        var path = folder.File(WindowPlacementFile.FileName);
        File.CreateSymbolicLink(path, target);
        var (log, memory) = NewLog();

        Assert.Null(WindowPlacementFile.Load(folder.Path, log));
        Assert.False(WindowPlacementFile.Save(folder.Path, new WindowPlacement(540, 960, 10, 10, false), log));

        Assert.Equal(kept, File.ReadAllText(target));
        // Save must not swap the link for a plain file either, so the entry is still a link after
        // the refusal.
        Assert.True(RegularFile.IsLink(path));
        // The entries follow the order of the calls: Load's warning first, then Save's.
        Assert.Collection(memory.Entries,
            e => Assert.Equal($"The window's remembered size in '{path}' can't be used (it is a symbolic link, which is never followed); the window opens at its default size.", e.Message),
            e => Assert.Equal($"The window's size isn't remembered: '{path}' is a symbolic link, which is never written through.", e.Message));
        Assert.All(memory.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void A_placement_outside_the_bounds_is_never_written()
    {
        using var folder = new TempFolder();
        var (log, memory) = NewLog();
        // 0x0 is below the smallest size of 90x160; the false result is the only sign of the
        // refusal, as nothing is logged.
        Assert.False(WindowPlacementFile.Save(folder.Path, new WindowPlacement(0, 0, 0, 0, false), log));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
        Assert.Empty(memory.Entries);
    }
}
