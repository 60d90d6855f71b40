/*
 * Runs the whole cross-promotion start against a local server and then looks at the disk and the
 * log. Most tests follow one path: publish a catalogue, let a first run fill the cache and close
 * it, change the files or the catalogue, then start a second run with a chosen clock. The clock
 * matters: Later makes the stored copy old enough to download again and clean up, while one hour
 * on the copy is still read from disk.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// The icon cache and the catalogue copy stay inside the data folder: the clean-up after a pass
/// removes only icons the cache itself made, directly in the real images folder, and never
/// follows a link; files the player keeps there, or a link that leads to them, are left alone.
/// What is read is capped, with one error line naming the file.
/// </summary>
public sealed class CacheBoundaryTests : IClassFixture<StudioServerFixture>
{
    /// <summary>
    /// One server serves the whole class; each test makes its own PromoWorld on it, so their
    /// folders and catalogues stay apart.
    /// </summary>
    private readonly StudioServerFixture _studio;

    public CacheBoundaryTests(StudioServerFixture studio) => _studio = studio;

    /// <summary>Four days on: the copy is old, so the start downloads the catalogue and cleans up after it.</summary>
    private static readonly DateTime Later = PromoWorld.Start.AddDays(4);

    /// <summary>A folder of the player's own: name and bytes of every file in it, subfolders too.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    private static void PutPhotos(string folder, params string[] names)
    {
        // Creates the outer folder along with the subfolder, so it has to come before the files.
        Directory.CreateDirectory(Path.Combine(folder, "2024"));
        File.WriteAllText(Path.Combine(folder, "2024", "beach.jpg"), "a photo in a subfolder");
        // The name is part of the text, so two files swapped or overwritten by each other show up
        // in a Snapshot.
        foreach (var name in names) File.WriteAllText(Path.Combine(folder, name), "the player's " + name);
    }

    /// <summary>
    /// What the second start finds where the cache had put B's icon.
    /// </summary>
    public enum OldIcon { OurFile, AFolder, ALinkToAPhoto, ImagesIsALinkToPhotos }

    [Theory]
    [InlineData(OldIcon.OurFile)]
    [InlineData(OldIcon.AFolder)]
    [InlineData(OldIcon.ALinkToAPhoto)]
    [InlineData(OldIcon.ImagesIsALinkToPhotos)]
    public void The_clean_up_removes_only_a_regular_file_the_cache_made_and_never_goes_through_a_link(OldIcon found)
    {
        using var w = new PromoWorld(_studio);
        var photos = Path.Combine(w.Parent, "photos");
        // B.png among them: the very name the clean-up is about to remove from the cache.
        PutPhotos(photos, "holiday.jpg", "B.png", "notes.txt");
        var before = Snapshot(photos);
        // The cache names a file after the item, not after the served icon: item "B" with icon
        // b.png is stored as B.png.
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (w.Icon("b.png"), w.Link("b"), "B"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        var oldIcon = Path.Combine(w.ImagesFolder, "B.png");
        // OurFile has no case: the icon stays as the first run wrote it, and it is the only one
        // the clean-up may remove.
        switch (found)
        {
            case OldIcon.AFolder:
                File.Delete(oldIcon);
                Directory.CreateDirectory(oldIcon);
                // A file inside shows whether the folder was emptied, which its mere presence
                // would not.
                File.WriteAllText(Path.Combine(oldIcon, "inside.txt"), "kept");
                break;
            case OldIcon.ALinkToAPhoto:
                File.Delete(oldIcon);
                File.CreateSymbolicLink(oldIcon, Path.Combine(photos, "B.png"));
                break;
            case OldIcon.ImagesIsALinkToPhotos:
                // The real folder has to go before a link can take its name. From then on oldIcon
                // leads to the player's own B.png.
                Directory.Delete(w.ImagesFolder, recursive: true);
                Directory.CreateSymbolicLink(w.ImagesFolder, photos);
                break;
        }
        // Without B in the catalogue, whatever is called B.png counts as an old icon.
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));

        using var run = w.Run(now: Later);
        // Waits for either line, because with the linked folder A's icon can't be saved and the
        // run need not complete.
        run.Until(() => run.Lines(LogLevel.Info, "CrossPromo Complete") + run.Lines("RETRY CROSSPROMO") > 0, 5f, "the panels");

        Assert.Equal(before, Snapshot(photos));
        Assert.Equal(found != OldIcon.OurFile, Path.Exists(oldIcon)); // through the link: the player's B.png
        if (found == OldIcon.AFolder) Assert.Equal("kept", File.ReadAllText(Path.Combine(oldIcon, "inside.txt")));
        Assert.Empty(run.AtLeast(LogLevel.Error));
        Assert.Equal(0, run.Engine.ExceptionCount);
        // In the other three cases a folder or link under an old icon's name is passed over
        // without a warning, and the panels complete.
        if (found != OldIcon.ImagesIsALinkToPhotos)
        {
            Assert.True(run.Complete);
            Assert.Empty(run.AtLeast(LogLevel.Warning));
            return;
        }
        // The link: one line says the clean-up stays off; A's icon can't be saved there either.
        Assert.Equal(1, run.LinesStarting(LogLevel.Warning, "Old cached icons are not removed: "));
        Assert.Contains(run.AtLeast(LogLevel.Warning), e => e.Message.Contains("is a symbolic link", StringComparison.Ordinal));
        // This line would mean a removal was tried and failed; the clean-up must not get that far.
        Assert.DoesNotContain(run.AtLeast(LogLevel.Warning), e => e.Message.Contains("couldn't be removed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_of_the_players_own_keeps_every_file_of_its_images_folder_and_only_the_caches_old_icons_go()
    {
        using var w = new PromoWorld(_studio);
        var theirs = Path.Combine(w.DataFolder, "images");
        // Names close to an icon's: Sunset.png has the right extension but was never in the
        // catalogue, and B.png.bak only begins like an old icon.
        PutPhotos(theirs, "holiday.jpg", "Sunset.png", "notes.txt", "B.png.bak");
        var elsewhere = Path.Combine(w.Parent, "elsewhere.jpg");
        File.WriteAllText(elsewhere, "a photo kept elsewhere");
        // A link among the player's files must survive as well; Snapshot reads through it, so it
        // counts as a file.
        File.CreateSymbolicLink(Path.Combine(theirs, "latest.jpg"), elsewhere);
        var before = Snapshot(theirs);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (w.Icon("b.png"), w.Link("b"), "B"));

        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        // Six before (beach.jpg, the four names and the link), eight now.
        Assert.Equal(before.Count + 2, Snapshot(theirs).Count); // A.png and B.png beside the player's files

        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        using (var run = w.Run(now: Later))
        {
            run.Until(() => run.Complete, 5f, "the later start");
            Assert.Empty(run.AtLeast(LogLevel.Warning));
        }

        var now = Snapshot(theirs);
        Assert.False(now.ContainsKey("B.png"));
        // Checks that A.png is still there and takes it out in one step, so the rest can be
        // compared with the folder as it was.
        Assert.True(now.Remove("A.png"));
        Assert.Equal(before, now);
        Assert.Equal("a photo kept elsewhere", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void An_item_without_an_address_keeps_the_cached_file_its_path_names_and_its_sprite_and_no_retry_runs()
    {
        using var w = new PromoWorld(_studio);
        // The icon is 24 pixels wide, which later shows that the sprite was made from this very
        // file.
        w.Catalogue((w.Icon("k.png", 24), w.Link("k"), "Kite"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        var cached = Path.Combine(w.ImagesFolder, "Kite.png");
        var bytes = File.ReadAllBytes(cached);
        // The server drops the address but names the file the cache holds: "the value from the file stays".
        w.CatalogueText(System.Text.Json.JsonSerializer.Serialize(new
        {
            Items = new[] { new { icon = "", iconLocal = cached, link = w.Link("k"), name = "Kite" } },
        }));

        using var run = w.Run(now: Later);
        run.Until(() => run.Complete, 5f, "the panels");
        // Leaves time for a retry to start, so that the zero counts below mean something.
        run.Seconds(30f);

        Assert.Equal(bytes, File.ReadAllBytes(cached));
        Assert.Equal(24f, Assert.Single(run.Promo.sprites)!.SourceRect!.Value.Width);
        Assert.Equal(0, run.Lines("RETRY CROSSPROMO"));
        Assert.Equal(0, run.Lines("IMG IS NULL"));
        Assert.Empty(run.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void A_link_in_place_of_an_icon_is_replaced_by_the_download_and_what_it_led_to_is_left_alone()
    {
        using var w = new PromoWorld(_studio);
        var photo = Path.Combine(w.Parent, "photo.jpg");
        File.WriteAllText(photo, "mine");
        // No earlier run has made the folder, and the link needs it.
        Directory.CreateDirectory(w.ImagesFolder);
        File.CreateSymbolicLink(Path.Combine(w.ImagesFolder, "A.png"), photo);
        // A second trap, under the name checked again at the end: a write that followed either
        // link would change photo.jpg.
        File.CreateSymbolicLink(Path.Combine(w.DataFolder, ".crosspromo.json.tmp"), photo);
        w.Catalogue((w.Icon("a.png", 16), w.Link("a"), "A"));

        using var run = w.Run();
        run.Until(() => run.Complete, 5f, "the panels");

        Assert.Equal("mine", File.ReadAllText(photo));
        // LinkTarget is null only when the path is not a link, so the download took the link's
        // place.
        Assert.Null(new FileInfo(Path.Combine(w.ImagesFolder, "A.png")).LinkTarget);
        Assert.Equal(16f, Assert.Single(run.Promo.sprites)!.SourceRect!.Value.Width);
        Assert.Contains("\"Items\"", File.ReadAllText(w.LocalCopy));
        Assert.False(Path.Exists(Path.Combine(w.DataFolder, ".crosspromo.json.tmp")));
        Assert.Empty(run.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void A_catalogue_copy_over_1_MB_is_one_error_line_naming_it_and_the_catalogue_is_downloaded_instead()
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        // Still a good catalogue, padded past the cap.
        var copy = File.ReadAllText(w.LocalCopy);
        // Spaces before the closing brace keep the JSON valid while making it longer than the cap,
        // so size is the only reason to refuse it.
        File.WriteAllText(w.LocalCopy, copy[..^1] + new string(' ', Crosspromotion.MaxBodyBytes) + "}");

        // One hour on the copy is still fresh, so the start reads it instead of going straight to
        // the server.
        using var run = w.Run(now: PromoWorld.Start.AddHours(1));
        // One frame is enough for the copy to be read and refused; the checks below look at the
        // log before the download completes.
        run.Frames(1);

        var error = Assert.Single(run.AtLeast(LogLevel.Error));
        Assert.Contains(w.LocalCopy, error.Message);
        Assert.Contains("larger than", error.Message);
        Assert.Equal(1, run.Lines(LogLevel.Warning, "Will try to download again"));
        run.Until(() => run.Complete, 15f, "the download");
        Assert.Equal(2, run.Promo.CatalogueAttempts);
    }

    [Fact]
    public void A_cached_icon_over_1_MB_is_one_error_line_naming_it_and_is_not_shown()
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (w.Icon("b.png"), w.Link("b"), "B"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        var big = Path.Combine(w.ImagesFolder, "B.png");
        var png = File.ReadAllBytes(big);
        // The good picture comes first and zeros follow, so the file exceeds the cap by the
        // picture's own length.
        File.WriteAllBytes(big, [.. png, .. new byte[Crosspromotion.MaxBodyBytes]]);

        using var run = w.Run(now: PromoWorld.Start.AddHours(1));
        // Waits for both entries and not for Complete, as one icon is expected to fail.
        run.Until(() => run.Promo.sprites.Count == 2, 5f, "the load");

        var error = Assert.Single(run.AtLeast(LogLevel.Error));
        Assert.Contains(big, error.Message);
        Assert.Contains("larger than", error.Message);
        // A refused icon keeps its place as null, so the sprites stay in the catalogue's order: A
        // at 0, B at 1.
        Assert.Null(run.Promo.sprites[1]);
        Assert.NotNull(run.Promo.sprites[0]);
    }
}
