/*
 * Puts a SettingsStore in front of files and disks it can't use, and checks what it keeps in
 * memory, reports and leaves on disk. Open builds a store on the test's shared log and notices, so
 * Errors gathers the reports of the stores opened that way. A plain new SettingsStore with its own
 * Log reads the disk back without adding to them. A write fills TempPath and then renames it over
 * StorePath, so most faults are planted at one of these two names.
 */
using System.Text;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Storage;

/// <summary>What the store does with files it can't use: corrupt, unreadable, special, left half-written, or a disk that refuses writes.</summary>
public sealed class SettingsStoreFaultTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _memory = new();
    private readonly Log _log = new();
    private readonly Notices _notices;

    public SettingsStoreFaultTests()
    {
        _log.AddSink(_memory);
        // Made here because a field initializer can't use another instance field, and Notices
        // needs the log.
        _notices = new Notices(_log);
    }

    public void Dispose() => _folder.Dispose();

    private string StorePath => _folder.File(SettingsStore.DefaultFileName);
    /// <summary>
    /// Has to match the suffix the store uses, or the planted files would go unnoticed and the
    /// checks for leftovers would look at the wrong name.
    /// </summary>
    private string TempPath => StorePath + ".tmp";

    /// <summary>
    /// The read delegate stands in for the store's file reading; null leaves the store's own in
    /// place.
    /// </summary>
    private SettingsStore Open(Func<string, byte[]?>? read = null, string? folder = null) =>
        new(folder ?? _folder.Path, _log, _notices, SettingsStore.DefaultFileName, read);

    private IEnumerable<LogEntry> Errors => _memory.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>
    /// The JSON around the bad text is well formed, so only decoding can fail. In the 0xC3 rows
    /// that byte opens a two-byte sequence, but a quote follows it instead of a continuation byte.
    /// The surrogate rows are plain ASCII and fail only once the escape is turned into text.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableFiles => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"name\": \""u8, 0xFF, 0xFE, .. "\", \"coins\": 4}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xC3, .. "\": 1}"u8] },
        { "a truncated UTF-8 sequence", [.. "{\"name\": \"caf"u8, 0xC3, .. "\"}"u8] },
        { "a lone high surrogate escape in a value", "{\"name\": \"\\ud800\"}"u8.ToArray() },
        { "a lone low surrogate escape in a key", "{\"\\udc00\": 3}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void Undecodable_text_is_moved_aside_like_any_corrupt_file(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        var store = Open();

        Assert.True(store.MovedAsidePath is not null, what);
        // The file set aside must hold the same bytes, so the player's data can still be recovered
        // by hand.
        Assert.Equal(content, File.ReadAllBytes(store.MovedAsidePath!));
        Assert.Equal(0, store.Count);
        Assert.Single(Errors);
        store.SetInt("coins", 7);
        // A second store shows that the value reached the file, and so that moving the corrupt one
        // aside freed its name.
        Assert.Equal(7, Open().GetInt("coins"));
    }

    public enum Unreadable { Folder, Fifo, AccessDenied, InputOutputError }

    [Theory]
    [InlineData(Unreadable.Folder)]
    [InlineData(Unreadable.Fifo)]
    [InlineData(Unreadable.AccessDenied)]
    [InlineData(Unreadable.InputOutputError)]
    public void A_store_that_exists_but_cannot_be_read_is_left_untouched_and_the_run_saves_nothing(Unreadable kind)
    {
        Func<string, byte[]?>? read = null;
        byte[]? saved = null;
        switch (kind)
        {
            case Unreadable.Folder:
                Directory.CreateDirectory(StorePath);
                break;
            case Unreadable.Fifo:
                Fifo.Make(StorePath);
                break;
            default:
                // Root reads a mode-000 file, so the refusal comes through the read seam.
                saved = "{\"coins\": 250, \"level\": 9}"u8.ToArray();
                File.WriteAllBytes(StorePath, saved);
                // Only the store's own path fails; another path, such as the temp file's, is still
                // read from disk.
                read = path => path == StorePath
                    ? throw (kind == Unreadable.AccessDenied ? new UnauthorizedAccessException("Permission denied") : new IOException("Input/output error", 5))
                    : File.ReadAllBytes(path);
                break;
        }
        // Taken after planting, so a later write shows even if it puts back the same bytes.
        var stamp = File.GetLastWriteTimeUtc(StorePath);

        var store = Fifo.WithoutBlocking(StorePath, () => Open(read));
        // These calls go through the different ways of changing the store. After DeleteAll only
        // "level" is left, set to 2.
        for (var i = 1; i <= 5; i++) store.SetInt("coins", i);
        store.SetString("hat", "crown");
        store.DeleteKey("hat");
        store.DeleteAll();
        store.SetInt("level", 2);

        Assert.False(store.IsSaving);
        Assert.Equal(2, store.GetInt("level")); // the run goes on in memory
        // Nine changes follow the failed load, yet there is one error and one notice for the whole
        // run.
        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error.Message);
        Assert.Single(_notices.Current);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(StorePath));
        Assert.False(Path.Exists(TempPath));
        Assert.Null(store.MovedAsidePath);
        if (saved is not null) Assert.Equal(saved, File.ReadAllBytes(StorePath));
        Assert.Equal(kind == Unreadable.Folder, Directory.Exists(StorePath));
        // The planted entry is alone in the folder: no copy set aside, no temp file under another
        // name.
        Assert.Single(Directory.EnumerateFileSystemEntries(_folder.Path));
    }

    public enum LeftTemp { CompleteAndNewer, CompleteWithoutStore, CompleteBesideCorruptStore, Torn, CompleteButOlder, Undecodable, Empty, Fifo }

    [Theory]
    [InlineData(LeftTemp.CompleteAndNewer, 2)]
    [InlineData(LeftTemp.CompleteWithoutStore, 2)]
    [InlineData(LeftTemp.CompleteBesideCorruptStore, 2)]
    [InlineData(LeftTemp.Torn, 1)]
    [InlineData(LeftTemp.CompleteButOlder, 1)]
    [InlineData(LeftTemp.Undecodable, 1)]
    [InlineData(LeftTemp.Empty, 1)]
    [InlineData(LeftTemp.Fifo, 1)]
    public void A_temp_file_found_at_start_is_taken_when_complete_and_not_older_otherwise_removed(LeftTemp temp, int level)
    {
        // Five minutes is a wide enough gap for the order of the two files not to hang on how
        // quickly they were written.
        var before = DateTime.UtcNow.AddMinutes(-5);
        var committed = "{\"coins\": 40, \"level\": 1}";
        var next = "{\"coins\": 40, \"level\": 2}"; // a kill right after the level-up was flushed, before its rename
        if (temp != LeftTemp.CompleteWithoutStore)
            File.WriteAllText(StorePath, temp == LeftTemp.CompleteBesideCorruptStore ? "{\"coins\": 4" : committed);
        switch (temp)
        {
            // The first 15 characters are {"coins": 40, " so the text breaks off at the start of
            // the next key.
            case LeftTemp.Torn: File.WriteAllText(TempPath, next[..15]); break;
            case LeftTemp.Undecodable: File.WriteAllBytes(TempPath, [.. "{\"level\": 2, \"n\": \""u8, 0xFF, .. "\"}"u8]); break;
            case LeftTemp.Empty: File.WriteAllText(TempPath, ""); break;
            case LeftTemp.Fifo: Fifo.Make(TempPath); break;
            default: File.WriteAllText(TempPath, next); break;
        }
        // Ages one file: the temp file in the older case, otherwise the store if there is one. The
        // torn, undecodable and empty files are therefore newer than the store and must be refused
        // for their content, not their age.
        if (temp == LeftTemp.CompleteButOlder) File.SetLastWriteTimeUtc(TempPath, before);
        else if (File.Exists(StorePath)) File.SetLastWriteTimeUtc(StorePath, before);

        var store = Fifo.WithoutBlocking(TempPath, () => Open());

        // The level tells which file was taken: 2 is only in the temp file, 1 only in the
        // committed one.
        Assert.Equal(level, store.GetInt("level"));
        Assert.False(Path.Exists(TempPath));
        Assert.Equal(level, Open().GetInt("level")); // committed, not just in memory
        if (temp == LeftTemp.CompleteBesideCorruptStore)
        {
            // Even when a complete temp file takes its place, the corrupt store is kept aside and
            // reported.
            Assert.Equal("{\"coins\": 4", File.ReadAllText(store.MovedAsidePath!));
            Assert.Single(Errors);
        }
        else
        {
            Assert.Empty(Errors);
            Assert.Equal(40, store.GetInt("coins"));
        }
        Assert.Equal(0, _log.WarningCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_at_the_temp_files_name_is_never_read_as_progress_nor_written_through_and_only_the_link_is_removed(bool toAFile)
    {
        // Lies beside the test's folder, not in it, so the folder's cleanup doesn't cover it and
        // the finally block deletes it. File.Delete accepts a missing file, as in the dangling
        // case.
        var outside = Path.Combine(Path.GetDirectoryName(_folder.Path)!, Guid.NewGuid().ToString("N") + ".json");
        // Newer and complete: exactly what a write killed before its rename would leave.
        const string theirs = "{\"coins\": 9999, \"level\": 50}";
        if (toAFile) File.WriteAllText(outside, theirs);
        try
        {
            File.WriteAllText(StorePath, "{\"coins\": 40, \"level\": 1}");
            // Makes the link's target the newer one, so age can't be the reason it is turned down.
            File.SetLastWriteTimeUtc(StorePath, DateTime.UtcNow.AddMinutes(-5));
            File.CreateSymbolicLink(TempPath, outside);

            var store = Open();
            store.SetInt("coins", 41);

            // 41 was set just now and level 1 comes from the store; 9999 or 50 would mean the link
            // had been read.
            Assert.Equal((41, 1), (store.GetInt("coins"), store.GetInt("level")));
            var warning = Assert.Single(_memory.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains(TempPath, warning.Message);
            Assert.Empty(Errors);
            Assert.Equal(41, Open().GetInt("coins"));
            Assert.False(Path.Exists(TempPath));
            if (toAFile) Assert.Equal(theirs, File.ReadAllText(outside));
            else Assert.False(Path.Exists(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_run_of_failed_writes_is_one_error_and_one_notice_and_the_recovery_says_how_many()
    {
        var store = Open();
        store.SetInt("coins", 1);
        Directory.CreateDirectory(TempPath); // the temp file can't be made while this folder is there

        for (var i = 2; i <= 6; i++) store.SetInt("coins", i);
        store.SetString("hat", "crown");

        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error.Message);
        // Five SetInt calls and one SetString, each a failed write of its own.
        Assert.Equal(6, store.FailedWriteCount);
        Assert.Single(_notices.Current);
        // The disk still has the value from before the folder got in the way.
        Assert.Equal(1, new SettingsStore(_folder.Path, new Log()).GetInt("coins"));

        Directory.Delete(TempPath);
        // Each write carries the whole state, so this single success also saves the six changes
        // that failed before it.
        store.SetInt("level", 3);

        Assert.Single(Errors);
        Assert.Contains(_memory.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("after 6 failed writes"));
        Assert.Equal(0, store.FailedWriteCount);
        // The notice goes away with the recovery, so the player isn't told of a problem that is
        // over.
        Assert.Empty(_notices.Current);
        var again = new SettingsStore(_folder.Path, new Log());
        Assert.Equal((6, "crown", 3), (again.GetInt("coins"), again.GetString("hat"), again.GetInt("level")));

        // A later failure is news again, and a run still failing at the end is summed up.
        Directory.CreateDirectory(TempPath);
        store.SetInt("coins", 7);
        store.SetInt("coins", 8);
        // Two more failures add one error to the earlier one, because the success in between ended
        // the first run.
        Assert.Equal(2, Errors.Count());
        store.Dispose();
        // Dispose adds the closing summary as a third error; disposing again must not repeat it.
        Assert.Equal(3, Errors.Count());
        Assert.Contains("the last 2 changes", Errors.Last().Message);
        store.Dispose();
        Assert.Equal(3, Errors.Count());
        Directory.Delete(TempPath);
    }

    [MountFact]
    public void A_full_disk_fails_the_write_without_leaving_a_part_written_temp_file_and_the_write_after_room_is_made_carries_everything()
    {
        using var disk = TmpfsMount.Create(kilobytes: 64);
        var store = Open(folder: disk.Path);
        store.SetInt("coins", 5);
        // Takes up the room that is left and returns the file to delete when the disk should have
        // space again.
        var filler = disk.Fill();

        // Fits on the 64 KB disk only without the filler. The small change after it fails too,
        // since the big value is part of the state being written.
        store.SetString("big", new string('x', 32 * 1024));
        store.SetInt("coins", 6);

        Assert.Single(Errors);
        Assert.Equal(2, store.FailedWriteCount);
        Assert.False(Path.Exists(Path.Combine(disk.Path, SettingsStore.DefaultFileName + ".tmp")));
        // The failed writes never reached the rename, so the earlier file still loads with 5.
        Assert.Equal(5, new SettingsStore(disk.Path, new Log()).GetInt("coins"));

        File.Delete(filler);
        store.SetInt("level", 2);

        var again = new SettingsStore(disk.Path, new Log());
        Assert.Equal((6, 32 * 1024, 2), (again.GetInt("coins"), again.GetString("big").Length, again.GetInt("level")));
        Assert.Empty(_notices.Current);
    }

    [MountFact]
    public void On_a_read_only_disk_the_store_loads_keeps_changes_in_memory_and_writes_them_when_the_disk_is_writable_again()
    {
        using var disk = TmpfsMount.Create(kilobytes: 256);
        // Has to be written before the remount, so that there is a file to load from the read-only
        // disk.
        new SettingsStore(disk.Path, new Log()).SetInt("coins", 12);
        disk.RemountReadOnly();

        var store = Open(folder: disk.Path);
        store.SetInt("coins", 13);
        store.SetInt("coins", 14);

        Assert.Equal(14, store.GetInt("coins"));
        Assert.Single(Errors);
        Assert.Equal(12, new SettingsStore(disk.Path, new Log()).GetInt("coins"));

        disk.RemountWritable();
        // This change brings the waiting 14 to disk as well as the new level.
        store.SetInt("level", 4);
        var again = new SettingsStore(disk.Path, new Log());
        Assert.Equal((14, 4), (again.GetInt("coins"), again.GetInt("level")));
    }

    [Fact]
    public void A_store_in_a_folder_that_cannot_exist_starts_empty_and_reports_its_failed_writes_once()
    {
        // On Linux no folder can be made under /proc, not even by root, so the failure doesn't
        // depend on which user runs the test.
        var store = Open(folder: "/proc/self/featherdrop");
        store.SetInt("coins", 1);
        store.SetInt("coins", 2);

        Assert.Equal(2, store.GetInt("coins"));
        Assert.Single(Errors);
    }
}
