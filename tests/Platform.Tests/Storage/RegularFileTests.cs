/*
 * Exercises RegularFile and AtomicFile against links, folders, pipes and missing entries planted
 * where a plain file or folder is expected. The constructor lays out two sibling folders under a
 * temporary root: Data, where the calls are meant to write, and Outside, which holds one file. A
 * test plants an entry by way of In, makes its call and, where a link could lead out, compares
 * Outside with how it began. xUnit makes a new instance for each case, so no case sees another's
 * files.
 */
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Storage;

/// <summary>
/// The data folder's writes never leave it: a symbolic link put in place of a file the game
/// writes, or of a folder below the data folder, is refused by the open itself, and nothing it
/// leads to is created, written or removed. The data folder itself may be a link.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    private const string Theirs = "the player's own file\n";

    private readonly TempFolder _root = new();

    public RegularFileTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(OutsideFile, Theirs);
    }

    public void Dispose() => _root.Dispose();

    private string Data => _root.File("data");
    private string Outside => _root.File("outside");
    private string OutsideFile => Path.Combine(Outside, "photo.jpg");
    /// <summary>
    /// Nothing is made here, so a link to this path dangles. An open that followed such a link
    /// would create the file, and the listing of Outside would show it.
    /// </summary>
    private string Nowhere => Path.Combine(Outside, "not-yet");
    private string In(params string[] parts) => Path.Combine([Data, .. parts]);

    /// <summary>Everything outside the data folder is as the test made it: one file, its bytes unchanged, nothing new.</summary>
    private void AssertOutsideUntouched()
    {
        Assert.Equal([OutsideFile], Directory.GetFileSystemEntries(Outside));
        Assert.Equal(Theirs, File.ReadAllText(OutsideFile));
    }

    public enum Opening { Append, Exclusive, CreateNew, ReadWithoutFollowing }

    /// <summary>
    /// A value added to Opening needs an arm of its own, since the discard arm takes whatever is
    /// left and opens it for reading.
    /// </summary>
    private static FileStream Open(Opening how, string path) => how switch
    {
        Opening.Append => RegularFile.OpenAppend(path),
        Opening.Exclusive => RegularFile.OpenExclusive(path),
        Opening.CreateNew => RegularFile.CreateNew(path),
        _ => RegularFile.OpenRead(path, followLink: false),
    };

    [Theory]
    [InlineData(Opening.Append, true)]
    [InlineData(Opening.Append, false)]
    [InlineData(Opening.Exclusive, true)]
    [InlineData(Opening.Exclusive, false)]
    [InlineData(Opening.CreateNew, true)]
    [InlineData(Opening.CreateNew, false)]
    [InlineData(Opening.ReadWithoutFollowing, true)]
    public void A_link_in_place_of_the_file_is_refused_and_what_it_leads_to_is_neither_written_nor_made(Opening how, bool toAFile)
    {
        var path = In("featherdrop.lock");
        File.CreateSymbolicLink(path, toAFile ? OutsideFile : Nowhere);

        // The Dispose matters only if the open wrongly succeeds: the handle is then closed before
        // the assertion fails.
        var e = Assert.ThrowsAny<IOException>(() => Open(how, path).Dispose());

        // CreateNew is left out of the message check: it refuses a name that is already taken, so
        // a link is no special case for it.
        if (how != Opening.CreateNew) Assert.Equal("it is a symbolic link", e.Message);
        Assert.True(RegularFile.IsLink(path)); // left as it was
        AssertOutsideUntouched();
    }

    [Theory]
    [InlineData(Opening.Append)]
    [InlineData(Opening.Exclusive)]
    [InlineData(Opening.CreateNew)]
    public void A_missing_file_is_made_and_opened(Opening how)
    {
        var path = In("new.log");
        // The block closes the file before it is read back; for Exclusive this also ends the claim
        // on it.
        using (var file = Open(how, path)) file.Write("x"u8);
        Assert.Equal("x", File.ReadAllText(path));
        Assert.False(RegularFile.IsLink(path));
    }

    [Fact]
    public void A_read_that_may_follow_a_link_does()
    {
        var path = In("linked.json");
        File.CreateSymbolicLink(path, OutsideFile);
        // The same kind of link that OpenRead refuses with followLink: false is followed here, and
        // the bytes come from the file in Outside.
        Assert.True(RegularFile.TryReadAll(path, 1024, out var bytes));
        Assert.Equal(Theirs, System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void An_exclusive_open_is_refused_while_another_holds_it_and_a_special_file_is_refused_without_waiting()
    {
        var path = In("featherdrop.lock");
        using (RegularFile.OpenExclusive(path))
        {
            var held = Assert.ThrowsAny<IOException>(() => RegularFile.OpenExclusive(path).Dispose());
            // The exception type alone wouldn't tell a held file from another failed open, so the
            // HResult is checked too; either value passes.
            Assert.True(held.HResult is 11 or 35, $"HResult {held.HResult}");
        }
        // The holder is closed by now, so the call that just failed has to succeed.
        RegularFile.OpenExclusive(path).Dispose();

        var fifo = In("fifo.lock");
        Fifo.Make(fifo);
        // Opening a pipe can wait for its other end, so the open runs inside Fifo.WithoutBlocking.
        // Record.Exception turns the refusal into a return value that can be checked out here.
        Assert.IsAssignableFrom<IOException>(Fifo.WithoutBlocking(fifo, () => Record.Exception(() => RegularFile.OpenExclusive(fifo).Dispose())));
    }

    [Fact]
    public void An_exclusive_claim_is_let_go_at_its_close_even_while_a_copy_of_its_open_file_lives_on()
    {
        // The libc calls below need a Unix-like system; on Windows the test ends here and counts
        // as passed.
        if (OperatingSystem.IsWindows()) return;
        // A child process started at that moment holds such a copy until its exec; dup makes one for sure.
        var path = In("featherdrop.lock");
        var claim = RegularFile.OpenExclusive(path);
        // A duplicated descriptor shares its open file with the first one, so a lock tied to that
        // open file outlasts the closing of just one of them. The claim has to be released
        // explicitly for the next OpenExclusive to succeed.
        var copy = Dup((int)claim.SafeFileHandle.DangerousGetHandle());
        Assert.True(copy >= 0);
        try
        {
            claim.Dispose();
            RegularFile.OpenExclusive(path).Dispose();
            Assert.Equal("", File.ReadAllText(path));
        }
        finally
        {
            // The copy is a bare number that no SafeFileHandle owns, so nothing else in the test
            // would close it.
            Close(copy);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    public enum Planted { FirstFolderIsALink, DeeperFolderIsALink, FolderIsADanglingLink, FolderIsAFile }

    [Theory]
    [InlineData(Planted.FirstFolderIsALink)]
    [InlineData(Planted.DeeperFolderIsALink)]
    [InlineData(Planted.FolderIsADanglingLink)]
    [InlineData(Planted.FolderIsAFile)]
    public void A_folder_below_the_data_folder_is_made_only_as_a_real_folder(Planted planted)
    {
        // Two levels below Data, so that a link can sit at the first level or at the last.
        var folder = In("cache", "icons");
        switch (planted)
        {
            // Were this link followed, "icons" would be made inside Outside and the listing there
            // would have two entries.
            case Planted.FirstFolderIsALink: Directory.CreateSymbolicLink(In("cache"), Outside); break;
            case Planted.DeeperFolderIsALink:
                Directory.CreateDirectory(In("cache"));
                Directory.CreateSymbolicLink(folder, Outside);
                break;
            case Planted.FolderIsADanglingLink: Directory.CreateSymbolicLink(In("cache"), Nowhere); break;
            case Planted.FolderIsAFile: File.WriteAllText(In("cache"), "mine"); break;
        }

        var e = Assert.ThrowsAny<IOException>(() => RegularFile.CreateFolder(Data, folder));
        // CheckFolder has to refuse the same path that CreateFolder refused, so a link can't get
        // by through the call that only checks.
        Assert.ThrowsAny<IOException>(() => RegularFile.CheckFolder(Data, folder));

        Assert.Contains(planted == Planted.FolderIsAFile ? "is not a folder" : "is a symbolic link", e.Message);
        AssertOutsideUntouched();
        if (planted == Planted.FolderIsAFile) Assert.Equal("mine", File.ReadAllText(In("cache")));
    }

    [Fact]
    public void The_data_folder_itself_may_be_a_link_and_the_folders_in_it_are_made()
    {
        var real = _root.File("other-disk");
        Directory.CreateDirectory(real);
        var data = _root.File("linked-data");
        Directory.CreateSymbolicLink(data, real);

        // Both "logs" and "old" are missing and are made in one call. The link is accepted because
        // it is the data folder itself, not a folder below it.
        RegularFile.CreateFolder(data, Path.Combine(data, "logs", "old"));
        RegularFile.CheckFolder(data, Path.Combine(data, "logs"));

        Assert.True(Directory.Exists(Path.Combine(real, "logs", "old")));
        // CheckFolder makes nothing: a folder that is missing is reported as such, with its own
        // exception type.
        Assert.Throws<DirectoryNotFoundException>(() => RegularFile.CheckFolder(data, Path.Combine(data, "cache")));
        // A folder that isn't below the data folder is a wrong argument, not a disk error, and is
        // refused as one.
        Assert.Throws<ArgumentException>(() => RegularFile.CreateFolder(data, Outside));
    }

    public enum Entry { RegularFile, LinkToAFile, DanglingLink, Folder, Fifo, Missing }

    [Theory]
    [InlineData(Entry.RegularFile, true)]
    [InlineData(Entry.LinkToAFile, false)]
    [InlineData(Entry.DanglingLink, false)]
    [InlineData(Entry.Folder, false)]
    [InlineData(Entry.Fifo, false)]
    [InlineData(Entry.Missing, false)]
    public void Only_a_regular_file_is_removed_and_a_link_is_never_followed(Entry entry, bool removed)
    {
        var images = In("images");
        Directory.CreateDirectory(images);
        var path = Path.Combine(images, "Old.png");
        switch (entry)
        {
            case Entry.RegularFile: File.WriteAllText(path, "icon"); break;
            case Entry.LinkToAFile: File.CreateSymbolicLink(path, OutsideFile); break;
            case Entry.DanglingLink: File.CreateSymbolicLink(path, Nowhere); break;
            // The file inside would be lost if the folder were removed with its contents.
            case Entry.Folder: Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "kept"); break;
            case Entry.Fifo: Fifo.Make(path); break;
        }

        // The result says whether something was removed, so a missing entry gives false and no
        // exception.
        Assert.Equal(removed, RegularFile.RemoveIfRegular(Data, images, "Old.png"));

        // Path.Exists is true for a link whose target is missing, so the dangling link counts as
        // kept. A missing entry is false before and after.
        Assert.Equal(entry is not (Entry.RegularFile or Entry.Missing), Path.Exists(path));
        if (entry == Entry.Folder) Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        AssertOutsideUntouched();
    }

    [Fact]
    public void Nothing_is_removed_through_a_link_in_place_of_the_folder()
    {
        // Gives the linked folder a file of the very name to be removed, so a removal that went
        // through the link would have something to delete.
        File.WriteAllText(Path.Combine(Outside, "Old.png"), "a photo");
        Directory.CreateSymbolicLink(In("images"), Outside);

        Assert.ThrowsAny<IOException>(() => RegularFile.RemoveIfRegular(Data, In("images"), "Old.png"));

        Assert.Equal("a photo", File.ReadAllText(Path.Combine(Outside, "Old.png")));
        // The last argument has to be a name within the folder; one that climbs out with ".." is
        // refused before it can reach the photo.
        Assert.Throws<ArgumentException>(() => RegularFile.RemoveIfRegular(Data, Data, "../outside/photo.jpg"));
        Assert.Equal(Theirs, File.ReadAllText(OutsideFile));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_whole_file_write_never_writes_through_a_link_at_its_temporary_name_and_replaces_a_link_at_its_own(bool tempToAFile)
    {
        var path = In("crosspromo.json");
        // The temporary name is taken by a link beforehand. Writing through it would change the
        // outside file, or create the missing one.
        File.CreateSymbolicLink(AtomicFile.TempPathFor(path), tempToAFile ? OutsideFile : Nowhere);
        var second = In("settings.json");
        // This link has the final name. Putting the new file in its place replaces the link and
        // leaves the target's bytes alone.
        File.CreateSymbolicLink(second, OutsideFile);

        AtomicFile.WriteAllBytes(path, "{\"Items\": []}"u8);
        AtomicFile.WriteAllBytes(second, "{}"u8);

        Assert.Equal("{\"Items\": []}", File.ReadAllText(path));
        Assert.False(RegularFile.IsLink(second));
        Assert.Equal("{}", File.ReadAllText(second));
        // Just the two final names remain, so neither a temporary file nor the planted link is
        // left behind.
        Assert.Equal(["crosspromo.json", "settings.json"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        AssertOutsideUntouched();
    }
}
