/*
 * Feeds odd catalogues to the cross-promotion and checks what it reads, caches, shows and opens.
 * Most tests follow one path: a PromoWorld is laid out on the shared studio server, icons and
 * catalogue are written, and only then does Run start the game, because the start reads what is
 * already there. The test then steps game time with Seconds, Until or a Pump and looks at the
 * lists, panels, image files and log lines. The tests of file names and extensions call IconCache
 * directly and need no world.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.UI;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// Catalogues of unusual shape from the real server (no items, no icon, hostile names and
/// paths, too many apps) and what the banner, the interstitial and the buttons do with them.
/// </summary>
public sealed class CatalogueShapeTests : IClassFixture<StudioServerFixture>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test but hands them one fixture, so files
    /// meant for one test go under that world's own Prefix.
    /// </summary>
    private readonly StudioServerFixture _studio;

    public CatalogueShapeTests(StudioServerFixture studio) => _studio = studio;

    [Fact]
    public void A_first_app_without_an_icon_member_logs_DATA_NULL_and_leaves_both_panels_empty_with_the_scroll_at_its_end()
    {
        using var w = new PromoWorld(_studio);
        // The first app has no icon member at all, which is a different case from the empty icon
        // text used in Shapes. The doubled dollar sign leaves single braces to the JSON and makes
        // double braces the interpolation.
        w.CatalogueText($$"""{ "Items": [ { "link": "{{w.Link("a")}}", "name": "A" }, { "icon": "{{w.Icon("b.png")}}", "link": "{{w.Link("b")}}", "name": "B" } ] }""");
        using var run = w.Run();

        run.Until(() => run.Lines(LogLevel.Warning, "DATA NULL") == 1, 5f, "DATA NULL");
        run.Seconds(0.2f);

        Assert.Equal(0, run.RibbonRow.ChildCount);
        Assert.Equal(0, run.MoreAppsRow.ChildCount);
        Assert.Equal(1f, run.Populate.buttonScrollRect!.GetComponent<UIScrollView>()!.HorizontalNormalizedPosition);
        // Neither count can be below zero, so a sum of 0 shows that the pass neither asked for a
        // retry nor reported completion.
        Assert.Equal(0, run.Lines("RETRY CROSSPROMO") + run.Lines("CrossPromo Complete"));
        Assert.Equal(["A", "B"], run.Promo.names); // the lists still hold both apps for the banner
    }

    /// <summary>
    /// The last column is the start of the expected log line, and null means that no line may be
    /// left after the filter in the test. The last row builds App0 to App129, 130 apps, of which
    /// 100 are to be kept.
    /// </summary>
    public static TheoryData<string, string, int, string?> Shapes => new()
    {
        // case, catalogue text, apps read, the one warning or error line
        { "no items", """{ "Items": [] }""", 0, null },
        { "no Items member", """{ "apps": [ { "name": "A" } ] }""", 0, null },
        { "Items null", """{ "Items": null }""", 0, null },
        { "null items skipped", """{ "Items": [ null, { "icon": "", "link": "https://a.example/", "name": "A" }, null ] }""", 1, null },
        { "other members ignored", """{ "Items": [ { "icon": "", "link": "https://a.example/", "name": "A", "stars": 5 } ], "v": 2 }""", 1, null },
        { "an icon of the wrong type", """{ "Items": [ { "icon": 5, "name": "A" } ] }""", 0, "The cross-promotion catalogue can't be read: " },
        { "a top-level array", """[ { "name": "A" } ]""", 0, "The cross-promotion catalogue can't be read: " },
        { "an empty text", "", 0, "The cross-promotion catalogue can't be read: " },
        { "too many apps", "{ \"Items\": [" + string.Join(",", Enumerable.Range(0, 130).Select(i => $"{{ \"icon\": \"\", \"name\": \"App{i}\" }}")) + "] }", 100,
            "The cross-promotion catalogue lists 130 apps; only the first 100 are shown." },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Catalogue_shapes_read_as_the_apps_they_hold(string @case, string text, int apps, string? line)
    {
        using var w = new PromoWorld(_studio);
        w.CatalogueText(text);
        using var run = w.Run();
        // The load comes 3 s after the start, and a retry empties the lists, so they are read just
        // after the load. The further second below lets later warnings arrive before the log is
        // judged.
        run.Seconds(3.05f);

        Assert.True(apps == run.Promo.data.Length, @case);
        Assert.Equal(apps, run.Promo.names.Count);
        run.Seconds(1f);
        // Apps with an empty icon text lead to the missing image and retry lines, which are not
        // what this test is about. The pattern compares whole messages, so a longer line that
        // merely begins with one of these texts still counts.
        var noted = run.AtLeast(LogLevel.Warning).Where(e => e.Message is not ("IMG IS NULL" or "RETRY CROSSPROMO" or "Directory does not exist: ")).Select(e => e.Message).ToList();
        if (line is null) Assert.Empty(noted);
        else Assert.StartsWith(line, Assert.Single(noted));
        // A null line makes the left side null, and null != true is true, so a copy is expected.
        // The line about 130 apps gives false and also expects a copy. Only a catalogue that can't
        // be read must leave none behind.
        Assert.Equal(line?.StartsWith("The cross-promotion catalogue can't", StringComparison.Ordinal) != true, File.Exists(w.LocalCopy));
        Assert.False(Directory.Exists(w.ImagesFolder)); // nothing to download
    }

    /// <summary>
    /// Separators and other unfit characters each become an underscore while dots stay, so
    /// "../../../etc/evil" turns into ".._.._.._etc_evil" before ".png" is added. Device names get
    /// a leading underscore in either case. The rocket is two UTF-16 units, hence two underscores,
    /// while É is kept.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        // app name and the cached file it gets, the icon being .../x.png
        { "Rocket", "Rocket.png" },
        { "Pebble Hop 2", "Pebble Hop 2.png" },
        { "../../../etc/evil", ".._.._.._etc_evil.png" },
        { "..", "...png" },
        { "", ".png" },
        { "a\\b:c*d?e", "a_b_c_d_e.png" },
        { "CON", "_CON.png" },
        { "nul", "_nul.png" },
        { "tab\there\nline", "tab_here_line.png" },
        { "Éclair 🚀", "Éclair __.png" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_cached_icon_takes_the_app_name_and_the_address_extension_as_one_file_name_that_stays_in_its_folder(string name, string file)
    {
        Assert.Equal(file, IconCache.FileName(name, "https://studio.example/icons/x.png"));
        Assert.Equal(file, IconCache.FileName(name, "https://studio.example/icons/x.png?v=3#top"));
    }

    /// <summary>
    /// Dots in the host or in a folder don't count, as "i.d/icon" shows. In the last row the
    /// encoded slashes are not decoded, so the whole tail is one segment whose last dot is its
    /// final character, and the extension is a lone dot.
    /// </summary>
    [Theory]
    [InlineData("https://s.example/i/r.png", ".png")]
    [InlineData("https://s.example/i/r.v2.jpeg", ".jpeg")]
    [InlineData("https://s.example/i/icon", "")]
    [InlineData("https://s.example/i.d/icon", "")]
    [InlineData("https://s.example/i/r.png?size=2", ".png")]
    [InlineData("https://s.example/i/r?x=a.png", "")]
    [InlineData("https://s.example/i/r.png#frag.gif", ".png")]
    [InlineData("https://s.example/i/r.p/n/g", "")]
    [InlineData("https://s.example/i/r.png%2F..%2F..", ".")]
    public void The_extension_is_the_last_segments_text_from_its_last_dot_before_any_query(string url, string extension) =>
        Assert.Equal(extension, IconCache.Extension(url));

    [Fact]
    public void Hostile_names_and_local_paths_from_the_catalogue_write_and_read_only_inside_images()
    {
        using var w = new PromoWorld(_studio);
        var outside = Path.Combine(w.Parent, "outside.png");
        // A real icon is planted, so the file would be usable if the game read it, and its bytes
        // can be compared afterwards to show that nothing wrote to it.
        File.WriteAllBytes(outside, Featherdrop.StudioServer.SampleCatalogue.Icon(Featherdrop.StudioServer.SampleCatalogue.Apps[0], 16));
        var icon = w.Icon("e.png");
        w.CatalogueText(System.Text.Json.JsonSerializer.Serialize(new
        {
            Items = new object[]
            {
                new { icon, link = w.Link("1"), name = "../../escaped" },
                new { icon, link = w.Link("2"), name = "/tmp/absolute" },
                new { icon, link = w.Link("3"), name = ".." },
                new { icon = "", iconLocal = "/dev/zero", link = w.Link("4"), name = "Zero" },
                new { icon = "", iconLocal = outside, link = w.Link("5"), name = "Outside" },
                new { icon, iconLocal = "/etc/passwd", link = w.Link("6"), name = "Replaced" },
            },
        }));
        var before = File.ReadAllBytes(outside);
        using var run = w.Run();
        // Long enough for the load at 3 s but far short of a second pass, so each refused local
        // path is logged once.
        run.Seconds(3.2f);

        // Only the four apps with an icon address get a file; "Zero" and "Outside" give nothing to
        // download. Ordinal order puts the dot before capital letters and those before the
        // underscore.
        Assert.Equal(["...png", ".._.._escaped.png", "Replaced.png", "_tmp_absolute.png"], Directory.GetFiles(w.ImagesFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // A downloaded icon replaces the local path the catalogue claimed, here "/etc/passwd",
        // with the path of the cached file.
        Assert.Equal(Path.Combine(w.ImagesFolder, "Replaced.png"), run.Promo.data[5].iconLocal);
        Assert.Equal("/dev/zero", run.Promo.data[3].iconLocal); // kept as the file gave it, never read
        Assert.Equal(2, run.Memory.Entries.Count(e => e.Message == "An icon is read only from inside the images folder."));
        Assert.Equal(before, File.ReadAllBytes(outside));
        Assert.Equal(0, run.Engine.ExceptionCount);
        // The planted file is the test's own, so it goes before the check for stray files.
        File.Delete(outside);
        w.AssertOnlyOwnFiles();
    }

    [Fact]
    public void The_banner_and_the_interstitial_show_one_app_and_a_tap_opens_only_that_apps_page()
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (w.Icon("b.png"), w.Link("b"), "B"), (w.Icon("c.png"), w.Link("c"), "C"));
        using var run = w.Run();
        run.Until(() => run.Complete, 5f, "the panels");
        var promo = run.Promo;
        // The test doesn't fix which app is shown, so it works the link out from the card's label:
        // a card labelled "B" must open w.Link("b").
        string LinkOf(Platform.Scenes.SceneObject card) => w.Link(card.GetChild(1).GetComponent<UILabel>()!.Text.ToLowerInvariant());

        promo.ShowBanner();
        promo.ShowBanner();
        var banner = promo.banner!;
        Assert.True(banner.ActiveSelf);
        var shown = banner.GetChild(1).GetComponent<UILabel>()!.Text;
        // The lists share one index, so the position of the shown name must lead to the very
        // sprite object on the banner.
        Assert.Same(promo.sprites[promo.names.IndexOf(shown)], banner.GetChild(0).GetComponent<UIImage>()!.Sprite);
        Assert.True(banner.GetComponent<UIButton>()!.Tap());
        Assert.Equal([LinkOf(banner)], run.Opened);
        Assert.True(banner.ActiveSelf); // the banner stays after its tap
        promo.HideBanner();
        Assert.False(banner.ActiveSelf);

        run.Opened.Clear();
        promo.ShowInterstitial();
        var card = promo.interstitial!;
        Assert.True(card.ActiveSelf);
        Assert.True(card.GetComponent<UIButton>()!.Tap());
        Assert.Equal([LinkOf(card)], run.Opened);
        Assert.False(card.ActiveSelf);

        run.Opened.Clear();
        // Three apps make 0 to 2 the valid indexes; 3 and -1 are the nearest values outside, and
        // each must warn without opening a page or throwing.
        promo.OpenURL(3);
        promo.OpenURL(-1);
        Assert.Empty(run.Opened);
        Assert.Equal(2, run.LinesStarting(LogLevel.Warning, "No promoted app "));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/site/apps/a.html")]
    [InlineData("")]
    public void A_link_that_is_not_an_absolute_web_address_is_never_opened(string link)
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), link, "A"));
        using var run = w.Run();
        run.Until(() => run.Complete, 5f, "the panels");

        // The ribbon button, the banner call and the interstitial call are three ways to the same
        // link, and each must log its own refusal. The tap still returns true, as the button
        // itself did take it.
        Assert.True(run.RibbonRow.GetChild(0).GetComponent<UIButton>()!.Tap());
        run.Promo.OpenURLBanner(0);
        run.Promo.OpenURLInter(0);

        Assert.Empty(run.Opened);
        Assert.Equal(3, run.LinesStarting(LogLevel.Warning, "Refused to open "));
    }

    /// <summary>
    /// The limit holds for each side, not for the area: 1025x1 has only 1,025 pixels and is
    /// refused, while 1024 is still allowed.
    /// </summary>
    [Theory]
    [InlineData(1024, 1, true)]
    [InlineData(1, 1024, true)]
    [InlineData(1025, 1, false)]
    [InlineData(1, 1025, false)]
    public void An_icon_of_more_than_1024_pixels_a_side_is_not_cached(int width, int height, bool cached)
    {
        using var w = new PromoWorld(_studio);
        var png = Featherdrop.StudioServer.PngWriter.Encode(width, height, new byte[width * height * 4]);
        var icon = _studio.WriteFile($"{w.Prefix}/icons/wide.png", png);
        w.Catalogue((icon, w.Link("w"), "Wide"));
        using var run = w.Run();
        run.Seconds(3.2f);

        Assert.Equal(cached, File.Exists(Path.Combine(w.ImagesFolder, "Wide.png")));
        Assert.Equal(cached ? 0 : 1, run.Lines(LogLevel.Warning, $"The icon for Wide.png is {width}x{height} pixels, more than 1024x1024; it is not saved."));
    }

    [Fact]
    public void At_most_four_icons_download_at_once()
    {
        using var w = new PromoWorld(_studio);
        // Nine icons are more than twice the limit, and the drip fault sends them slowly enough to
        // overlap. The long timeout on the run keeps these slow downloads from being cut off.
        w.Catalogue(Enumerable.Range(0, 9).Select(i => ((string?)(w.Icon($"i{i}.png", 8) + "?fault=drip:3"), (string?)w.Link("i"), (string?)("App" + i))).ToArray());
        using var run = w.Run(timeout: TimeSpan.FromSeconds(30));

        int most = 0, mostOnTheWire = 0;
        Pump.Until(() => Directory.Exists(w.ImagesFolder) && Directory.GetFiles(w.ImagesFolder).Length >= 9, "the icons never all arrived", step: () =>
        {
            run.FastFrames(1, sleepMs: 2);
            most = Math.Max(most, run.Promo.IconDownloadsUnderWay);
            mostOnTheWire = Math.Max(mostOnTheWire, run.Web.InFlightCount);
        }, seconds: 60, pauseMs: 0);

        // Equality shows that the limit is reached as well as kept. The count on the wire is a
        // separate sample that may lag behind, so it only has to stay within 1 to 4.
        Assert.Equal(4, most);
        Assert.InRange(mostOnTheWire, 1, 4);
    }
}
