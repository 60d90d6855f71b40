/*
 * Checks which folder DataFolder.Settle picks, given the current place and a list of earlier ones,
 * and what it says about it. Each test lays out folders under its own temporary root with At and
 * Fill, calls Settle, then uses Tag to see whose content ended up where. Settle returns the folder
 * to use, and its note is null when there is nothing to tell. The last test runs the real
 * executable instead, because the default place depends on environment variables that are set for
 * the child alone.
 */
using Featherdrop.Platform.Logging;

namespace Featherdrop.Game.Tests.App;

/// <summary>
/// The default data folder follows the system's convention, and a folder at an earlier place
/// comes along once: real folders on a real disk, the places handed in.
/// </summary>
public sealed class DataFolderPlaceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("featherdrop-place-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string At(params string[] parts) => Path.Combine([_root, .. parts]);

    /// <summary>A data folder as a player's would be: settings and a log, one level down.</summary>
    private static void Fill(string folder, string tag)
    {
        Directory.CreateDirectory(Path.Combine(folder, "logs"));
        // With two dollar signs only doubled braces insert a value, so the tag "old" gives {
        // "coins": "old" } with the outer braces kept.
        File.WriteAllText(Path.Combine(folder, "settings.json"), $$"""{ "coins": "{{tag}}" }""");
        File.WriteAllText(Path.Combine(folder, "logs", "featherdrop.log"), tag);
    }

    /// <summary>
    /// Reads the file one level down, so a match also shows that the subfolder came along.
    /// </summary>
    private static string Tag(string folder) => File.ReadAllText(Path.Combine(folder, "logs", "featherdrop.log"));

    [Fact]
    public void A_folder_at_the_earlier_place_is_moved_whole_once_with_one_line_and_then_left_in_peace()
    {
        // The parents of the new place don't exist yet, so Settle has to make them before it can
        // move anything there.
        var (old, current) = (At("home", ".local", "share", "Featherdrop"), At("home", "Library", "Application Support", "Featherdrop"));
        Fill(old, "old");

        Assert.Equal(current, DataFolder.Settle(current, [old], out var note));
        Assert.Equal(LogLevel.Info, note!.Level);
        Assert.Equal($"The data folder moved from '{old}' to '{current}', where this system keeps app data.", note.Text);
        // Path.Exists also sees files and links, so nothing of any kind may remain at the earlier
        // place.
        Assert.False(Path.Exists(old));
        Assert.Equal("old", Tag(current));
        Assert.Equal("""{ "coins": "old" }""", File.ReadAllText(Path.Combine(current, "settings.json")));

        // The next start finds nothing to move and says nothing.
        Assert.Equal(current, DataFolder.Settle(current, [old], out note));
        Assert.Null(note);
        Assert.Equal("old", Tag(current));
    }

    [Fact]
    public void A_link_at_the_earlier_place_is_not_followed_nor_moved_and_what_it_points_to_stays_as_it_was()
    {
        var (elsewhere, old, current) = (At("elsewhere"), At("old", "Featherdrop"), At("new", "Featherdrop"));
        Fill(elsewhere, "elsewhere");
        // The link's parent has to exist first; the link itself then takes the place where an
        // earlier data folder would be.
        Directory.CreateDirectory(At("old"));
        Directory.CreateSymbolicLink(old, elsewhere);

        Assert.Equal(current, DataFolder.Settle(current, [old], out var note));
        Assert.Equal(LogLevel.Info, note!.Level);
        Assert.Contains($"'{old}' is a link", note.Text);
        // The link must still be there and lead to the same folder, neither resolved nor replaced.
        Assert.Equal(elsewhere, new DirectoryInfo(old).LinkTarget);
        Assert.Equal("elsewhere", Tag(elsewhere));
        // The file system promises no order of entries, so the names are sorted before they are
        // compared.
        Assert.Equal(["logs", "settings.json"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName).Order());
        Assert.False(Path.Exists(current)); // made empty later, as for a first launch
    }

    [Fact]
    public void A_folder_already_at_the_new_place_wins_and_the_earlier_one_is_left_untouched_with_one_line()
    {
        var (old, current) = (At("old", "Featherdrop"), At("new", "Featherdrop"));
        Fill(old, "old");
        Fill(current, "new");

        Assert.Equal(current, DataFolder.Settle(current, [old], out var note));
        Assert.Equal(LogLevel.Info, note!.Level);
        Assert.Equal($"The data folder is '{current}'; an older one at '{old}' is left as it was (delete it once nothing in it is wanted).", note.Text);
        // Each folder keeps its own tag, so the two were neither merged nor swapped.
        Assert.Equal(("old", "new"), (Tag(old), Tag(current)));
    }

    [Fact]
    public void Without_an_earlier_folder_nothing_is_said_and_a_file_there_is_not_taken_for_one()
    {
        // Three cases share this unused place: no earlier places at all, one that doesn't exist,
        // and one that is a plain file. In each, Settle returns the current place and gives no
        // note.
        var current = At("new", "Featherdrop");
        Assert.Equal(current, DataFolder.Settle(current, [], out var note));
        Assert.Null(note);
        Assert.Equal(current, DataFolder.Settle(current, [At("missing", "Featherdrop")], out note));
        Assert.Null(note);
        File.WriteAllText(At("a-file"), "mine");
        Assert.Equal(current, DataFolder.Settle(current, [At("a-file")], out note));
        Assert.Null(note);
        Assert.Equal("mine", File.ReadAllText(At("a-file")));
    }

    [MountFact]
    public void A_move_that_fails_moves_nothing_and_the_earlier_folder_is_used_with_one_warning()
    {
        // Another disk: a folder can't be renamed onto it, so the move fails as a whole.
        using var disk = TmpfsMount.Create(256);
        var (old, current) = (Path.Combine(disk.Path, "Featherdrop"), At("new", "Featherdrop"));
        Fill(old, "old");

        // Here Settle returns the earlier folder, not the current one, so the player's settings
        // stay in use although the move failed.
        Assert.Equal(old, DataFolder.Settle(current, [old], out var note));
        Assert.Equal(LogLevel.Warning, note!.Level);
        // The text between the parentheses is the reason for the failure, which varies, so only
        // the start and the end of the note are compared.
        Assert.StartsWith($"The data folder couldn't be moved from '{old}' to '{current}' (", note.Text);
        Assert.EndsWith($"); '{old}' is used as it is.", note.Text);
        Assert.Equal("old", Tag(old));
        Assert.Equal("""{ "coins": "old" }""", File.ReadAllText(Path.Combine(old, "settings.json")));
        // A half-made folder left here could be taken for the player's own on the next start,
        // since a folder at the new place wins over an earlier one.
        Assert.False(Path.Exists(current));
    }

    /// <summary>The executable's own default on Linux: an absolute XDG_DATA_HOME, else ~/.local/share (a relative one is ignored).</summary>
    [Theory]
    [InlineData("xdg", "xdg/Featherdrop")]
    [InlineData("", "home/.local/share/Featherdrop")]
    [InlineData("relative/data", "home/.local/share/Featherdrop")]
    public void On_linux_the_default_folder_is_under_xdg_data_home_or_the_homes_local_share(string xdg, string expected)
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // Attribute arguments must be constants, but the root is known only at run time, so "xdg"
        // stands for an absolute path under it; the other two values are passed on unchanged. HOME
        // also points under the root, which keeps the run away from the real home.
        var environment = new Dictionary<string, string> { ["HOME"] = At("home"), ["XDG_DATA_HOME"] = xdg == "xdg" ? At("xdg") : xdg };
        // No --data-dir is given, so the game has to work out the folder itself.
        var run = GameProcess.RunWith(environment, "--headless", "--offline", "--seconds", "0.2");
        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        // The log shows which folder was chosen: "xdg/Featherdrop" is split into two parts and
        // looked up under the root, followed by logs and the log's name.
        Assert.True(File.Exists(Path.Combine(At(expected.Split('/')), "logs", GameApp.LogFileName)), $"no log under {expected}");
        Assert.DoesNotContain(run.Errors, l => l.Contains("data folder", StringComparison.OrdinalIgnoreCase));
    }
}
