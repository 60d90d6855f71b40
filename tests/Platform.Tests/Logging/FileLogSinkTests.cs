/*
 * Puts FileLogSink on real files, links, a FIFO and small mounted disks and checks what is left
 * there. When the sink can't write, it has to stop, give one reason through its callback and take
 * further lines without throwing. Other tests cover rotation, where game.log moves to game.1.log
 * to stay within its size cap, and messages with line breaks in them. Tests that rotate dispose
 * the sink before they read its files back.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Tests.Storage;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Reasons given for stopping, in order. xUnit makes a new instance of the class for each test,
    /// so neither this list nor the folder is shared between tests.
    /// </summary>
    private readonly List<string> _stops = [];

    public void Dispose() => _folder.Dispose();

    private FileLogSink Sink(string path, long maxBytes = FileLogSink.DefaultMaxBytes) => new(path, _stops.Add, maxBytes);

    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    public enum Place
    {
        LogsFolderIsAFile, LogFileIsAFolder, LogFileIsAFifo, UnderProcSelf,
        LogsFolderIsALink, LogFileIsALink, LogFileIsADanglingLink,
    }

    [Theory]
    [InlineData(Place.LogsFolderIsAFile)]
    [InlineData(Place.LogFileIsAFolder)]
    [InlineData(Place.LogFileIsAFifo)]
    [InlineData(Place.UnderProcSelf)]
    [InlineData(Place.LogsFolderIsALink)]
    [InlineData(Place.LogFileIsALink)]
    [InlineData(Place.LogFileIsADanglingLink)]
    public void A_log_file_that_cannot_be_opened_stops_the_sink_once_and_writing_to_it_is_harmless(Place place)
    {
        var path = Path.Combine(_folder.Path, "logs", "game.log");
        // Somewhere else on the disk, which a link in the data folder leads to.
        var outside = Path.Combine(_folder.Path, "elsewhere");
        Directory.CreateDirectory(outside);
        // Not the log's own file. Its text and the listing of its folder are compared at the end,
        // which shows whether the sink wrote through a link.
        var theirs = Path.Combine(outside, "diary.txt");
        File.WriteAllText(theirs, "mine\n");
        switch (place)
        {
            case Place.LogsFolderIsAFile: File.WriteAllText(Path.Combine(_folder.Path, "logs"), "not a folder"); break;
            case Place.LogFileIsAFolder: Directory.CreateDirectory(path); break;
            case Place.LogFileIsAFifo: Directory.CreateDirectory(Path.GetDirectoryName(path)!); Fifo.Make(path); break;
            // Linux lets no user make folders under /proc/self, so this case fails for root too.
            case Place.UnderProcSelf: path = "/proc/self/logs/game.log"; break;
            case Place.LogsFolderIsALink: Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "logs"), outside); break;
            case Place.LogFileIsALink: Directory.CreateDirectory(Path.GetDirectoryName(path)!); File.CreateSymbolicLink(path, theirs); break;
            case Place.LogFileIsADanglingLink:
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The target does not exist. Creating the log through this link would make new.log
                // out there, and the folder listing below would show it.
                File.CreateSymbolicLink(path, Path.Combine(outside, "new.log"));
                break;
        }

        // Has to come after the switch, as one case changes path. Opening a FIFO for writing can
        // wait until somebody reads from it, so the constructor is called through
        // Fifo.WithoutBlocking.
        using var sink = Fifo.WithoutBlocking(path, () => Sink(path));
        sink.Write(LogLevel.Error, "one");
        sink.Write(LogLevel.Info, "two");

        Assert.False(sink.IsWriting);
        var stop = Assert.Single(_stops);
        Assert.Contains(path, stop);
        Assert.Equal(stop, sink.Problem);
        if (place == Place.LogsFolderIsAFile) Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_folder.Path, "logs")));
        Assert.Equal([theirs], Directory.GetFileSystemEntries(outside));
        Assert.Equal("mine\n", File.ReadAllText(theirs));
    }

    [Fact]
    public void A_link_at_the_older_files_name_is_replaced_by_the_rotation_and_what_it_leads_to_is_left_alone()
    {
        var logs = Path.Combine(_folder.Path, "logs");
        Directory.CreateDirectory(logs);
        var theirs = _folder.File("diary.txt");
        File.WriteAllText(theirs, "mine\n");
        File.CreateSymbolicLink(Path.Combine(logs, "game.1.log"), theirs);

        using (var sink = Sink(Path.Combine(logs, "game.log"), maxBytes: 1024))
            for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i:D4}");

        Assert.Equal("mine\n", File.ReadAllText(theirs));
        Assert.False(new FileInfo(Path.Combine(logs, "game.1.log")).LinkTarget is not null);
        Assert.Empty(_stops);
    }

    [MountFact]
    public void On_a_read_only_disk_the_sink_stops_once()
    {
        using var disk = TmpfsMount.Create(kilobytes: 64);
        disk.RemountReadOnly();

        using var sink = Sink(Path.Combine(disk.Path, "logs", "game.log"));
        sink.Write(LogLevel.Error, "one");

        Assert.False(sink.IsWriting);
        Assert.Single(_stops);
    }

    [MountFact]
    public void A_disk_that_fills_up_stops_the_sink_once_and_the_log_says_so_on_its_other_sinks()
    {
        using var disk = TmpfsMount.Create(kilobytes: 64);
        var log = new Log();
        var console = new MemoryLogSink();
        log.AddSink(console);
        var path = Path.Combine(disk.Path, "game.log");
        // The callback logs into the same log that is writing to this sink, so the warning comes
        // back to the sink while it is stopping. It has to count as stopped by then, or it would
        // report a second time.
        using var file = new FileLogSink(path, reason => log.Warning($"log file stopped: {reason}"));
        log.AddSink(file);

        var line = new string('x', 200);
        // 1000 lines of more than 200 bytes are over 200,000 bytes, for a disk of 64 KB.
        for (var i = 0; i < 1000; i++) log.Info($"{i} {line}");

        Assert.False(file.IsWriting);
        var warning = Assert.Single(console.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("log file stopped: ", warning.Message);
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(1000, log.InfoCount);
        Assert.Equal(1001, console.Entries.Count);
        // What reached the disk are whole lines, in order.
        var written = Lines(path);
        Assert.NotEmpty(written);
        // Message numbers start at 0 and so match the index. The last line is left out, as the
        // disk may have filled up in the middle of it.
        Assert.All(written.SkipLast(1), (l, i) => Assert.EndsWith($"[info] {i} {line}", l));
    }

    [Fact]
    public void The_file_is_capped_and_one_older_file_is_kept_with_the_lines_just_before()
    {
        var path = _folder.File("game.log");
        using (var sink = Sink(path, maxBytes: 4096))
        {
            // At 17 bytes or more a line this is at least 8500 bytes, more than two files of 4096
            // hold. The oldest lines are therefore gone, and the check below starts from whatever
            // number comes first.
            for (var i = 0; i < 500; i++) sink.Write(LogLevel.Info, $"line {i:D4}");
        }

        var older = _folder.File("game.1.log");
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(older).Length, 3000, 4096);
        Assert.Equal(["game.1.log", "game.log"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
        // The D4 format makes the last four characters the number, and reading the older file
        // first gives the order of writing.
        var numbers = Lines(older).Concat(Lines(path)).Select(l => int.Parse(l[^4..])).ToArray();
        Assert.Equal(499, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers); // no gap at the switch
        Assert.Empty(_stops);
    }

    [Fact]
    public void A_file_already_over_the_cap_is_moved_to_the_older_name_before_the_first_line()
    {
        var path = _folder.File("game.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");

        using (var sink = Sink(path, maxBytes: 4096)) sink.Write(LogLevel.Warning, "fresh");

        Assert.EndsWith("[warning] fresh", Assert.Single(Lines(path)));
        Assert.Equal(5001, new FileInfo(_folder.File("game.1.log")).Length);
    }

    [Fact]
    public void A_line_break_in_a_message_cannot_forge_an_entry_of_its_own()
    {
        var path = _folder.File("game.log");
        using (var sink = Sink(path))
        {
            sink.Write(LogLevel.Warning, "Refused 'x\n2026-12-23T00:00:00.0000000Z [error] forged\r\nend'");
            sink.Write(LogLevel.Info, "next");
        }

        // The first message has two line breaks and gives three lines; the next entry makes four.
        // Continuation lines begin with a space, so only two lines can be read as entries.
        var lines = Lines(path);
        Assert.Equal(4, lines.Length);
        Assert.Equal(2, lines.Count(l => !l.StartsWith(' ')));
        Assert.EndsWith("[info] next", lines[^1]);
    }
}
