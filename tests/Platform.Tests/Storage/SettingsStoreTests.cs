using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _memory = new();
    private readonly Log _log = new();

    public SettingsStoreTests() => _log.AddSink(_memory);

    public void Dispose() => _folder.Dispose();

    private SettingsStore Open() => new(_folder.Path, _log);

    [Fact]
    public void Every_change_is_seen_by_a_new_store_on_the_same_folder()
    {
        var first = Open();
        first.SetInt("coins", 25);
        first.SetString("version", "1.4");
        first.SetInt("level", 3);
        first.DeleteKey("level");

        var second = Open();
        Assert.Equal(25, second.GetInt("coins"));
        Assert.Equal("1.4", second.GetString("version"));
        Assert.False(second.HasKey("level"));
        // The default 1 differs from the deleted 3, so a level that survived on disk would show
        // here.
        Assert.Equal(1, second.GetInt("level", 1));
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void DeleteAll_is_written_through()
    {
        var first = Open();
        first.SetInt("coins", 25);
        first.SetString("crossdate", "today");
        first.DeleteAll();

        var second = Open();
        Assert.Equal(0, second.Count);
        Assert.False(second.HasKey("coins"));
    }

    [Fact]
    public void Reading_a_key_as_the_other_type_gives_the_default()
    {
        var store = Open();
        store.SetInt("answer", 42);
        store.SetString("name", "tom");

        // The defaults match neither stored value, so a conversion or a stray zero can't pass for
        // them.
        Assert.Equal(-1, store.GetInt("name", -1));
        Assert.Equal("fallback", store.GetString("answer", "fallback"));
        Assert.True(store.HasKey("name"));
    }

    [Fact]
    public void Setting_a_key_with_the_other_type_replaces_it_on_disk_too()
    {
        var store = Open();
        store.SetInt("k", 5);
        store.SetString("k", "five");

        var again = Open();
        Assert.Equal("five", again.GetString("k"));
        // The old 5 must not linger as an integer beside the new text; -1 can only be the default.
        Assert.Equal(-1, again.GetInt("k", -1));
    }

    [Fact]
    public void Values_survive_in_their_exact_form()
    {
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("text", "quote \" backslash \\ line\nbreak ünïcode 🐦");
        store.SetString("empty", "");

        var again = Open();
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("quote \" backslash \\ line\nbreak ünïcode 🐦", again.GetString("text"));
        Assert.True(again.HasKey("empty"));
        // The default x differs from the stored text, so an empty value taken for a missing key
        // would fail here.
        Assert.Equal("", again.GetString("empty", "x"));
    }

    [Theory]
    [InlineData("{\"coins\": 5, ")] // torn write
    [InlineData("")] // empty file
    [InlineData("[1, 2]")] // not an object
    [InlineData("{\"coins\": 1.5}")] // not an integer
    [InlineData("{\"coins\": {\"a\": 1}}")]
    [InlineData("\u0000\u0000\u0000")]
    public void An_unreadable_store_is_moved_aside_logged_and_replaced_by_an_empty_one(string content)
    {
        var path = _folder.File(SettingsStore.DefaultFileName);
        // The bad content has to be in place before Open, because the store reads its file while
        // it is being constructed.
        File.WriteAllText(path, content);

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.MovedAsidePath);
        Assert.StartsWith(path + ".corrupt-", store.MovedAsidePath);
        // Moving aside keeps the bytes as they were, so the damaged settings can still be examined
        // afterwards.
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.False(File.Exists(path));
        var error = Assert.Single(_memory.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);

        // The game goes on with a working store.
        store.SetInt("coins", 3);
        Assert.Equal(3, Open().GetInt("coins"));
    }

    // Editors on some systems save UTF-8 with a byte-order mark; that once cost the player the whole file.
    [Fact]
    public void A_file_that_begins_with_a_byte_order_mark_is_read_as_usual_and_written_without_it_at_the_next_change()
    {
        var path = _folder.File(SettingsStore.DefaultFileName);
        byte[] saved = [0xEF, 0xBB, 0xBF, .. "{ \"coins\": 40, \"hat\": \"crown\", \"level\": 3 }"u8];
        File.WriteAllBytes(path, saved);

        var store = Open();

        Assert.Equal((40, "crown", 3), (store.GetInt("coins"), store.GetString("hat"), store.GetInt("level")));
        Assert.Null(store.MovedAsidePath);
        Assert.DoesNotContain(_memory.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(saved, File.ReadAllBytes(path)); // reading changes nothing

        store.SetInt("coins", 45);
        var written = File.ReadAllBytes(path);
        Assert.Equal((byte)'{', written[0]);
        Assert.Equal((45, "crown", 3), (Open().GetInt("coins"), Open().GetString("hat"), Open().GetInt("level")));
        Assert.Single(Directory.GetFiles(_folder.Path));
    }

    [Theory]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("-2147483649", int.MinValue)]
    [InlineData("123456789012345678901234567890", int.MaxValue)]
    public void A_whole_number_past_the_integer_range_is_read_as_the_nearest_integer_with_one_warning(string number, int read)
    {
        var path = _folder.File(SettingsStore.DefaultFileName);
        var content = $$"""{ "coins": {{number}}, "level": 3 }""";
        File.WriteAllText(path, content);

        var store = Open();

        Assert.Equal((read, 3), (store.GetInt("coins"), store.GetInt("level")));
        Assert.Null(store.MovedAsidePath);
        var warning = Assert.Single(_memory.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'coins'", warning.Message);
        Assert.Contains(read.ToString(System.Globalization.CultureInfo.InvariantCulture), warning.Message);
        Assert.DoesNotContain('\n', warning.Message);
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_overwrite_the_first_one_moved_aside()
    {
        var path = _folder.File(SettingsStore.DefaultFileName);
        File.WriteAllText(path, "first");
        // Both opens normally fall within one second, though nothing here holds the clock still;
        // the two paths must differ either way.
        var one = Open().MovedAsidePath!;
        File.WriteAllText(path, "second");
        var two = Open().MovedAsidePath!;

        Assert.NotEqual(one, two);
        Assert.Equal("first", File.ReadAllText(one));
        Assert.Equal("second", File.ReadAllText(two));
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_write_is_ignored_and_removed()
    {
        var store = Open();
        store.SetInt("coins", 9);
        var temp = store.FilePath + ".tmp";
        File.WriteAllText(temp, "{\"coins\": 10"); // the write that never committed

        var again = Open();
        Assert.Equal(9, again.GetInt("coins"));
        Assert.False(File.Exists(temp));
        // Unlike a corrupt settings file, a torn temp file beside a good one is no error: the
        // committed 9 wins over the unfinished 10.
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_logs_an_error()
    {
        var store = Open();
        store.SetInt("coins", 1);
        // A folder where the temp file should go makes the next write fail.
        Directory.CreateDirectory(store.FilePath + ".tmp");

        store.SetInt("coins", 2);

        Assert.Equal(2, store.GetInt("coins"));
        Assert.Contains(_memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(store.FilePath));
        // The blocking folder goes first, so the store opened next meets only the settings file.
        // That file still holds 1, the last write that succeeded, while the first store answers 2
        // from memory.
        Directory.Delete(store.FilePath + ".tmp");
        Assert.Equal(1, new SettingsStore(_folder.Path, new Log()).GetInt("coins"));
    }
}
