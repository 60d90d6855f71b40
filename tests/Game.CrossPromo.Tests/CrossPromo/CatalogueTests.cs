/*
 * Follows the catalogue through first starts, restarts and failures. Each test sets up a
 * PromoWorld, runs the game on it and compares the lists, panels, cached files, settings and log
 * with what the server was given. A restart is a second Run on the same world with a later clock,
 * so the local copy, icons and the "version" and "crossdate" settings of the first run decide
 * whether the server is asked again. The first run has to be disposed before the second begins.
 * Request counts are differences, since the server is shared by the tests.
 */
using System.Globalization;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// The catalogue's way from the real studio server on loopback to the lists and panels: the
/// first download, the recent local copy and its 3-day rule, retries while the server can't
/// be had, icons cached once and picked up by the retry cycle.
/// </summary>
public sealed class CatalogueTests : IClassFixture<StudioServerFixture>
{
    private const string DownloadError = "JSON DOWNLOAD ERROR, TRYING AGAIN in 10s...";
    private readonly StudioServerFixture _studio;

    public CatalogueTests(StudioServerFixture studio) => _studio = studio;

    /// <summary>
    /// Reads the icon straight from the server's folder, which sends no request and so leaves
    /// RequestCount alone.
    /// </summary>
    private byte[] Served(PromoWorld w, string name) => File.ReadAllBytes(Path.Combine(_studio.Root, w.Prefix, "icons", name));

    [Fact]
    public void A_first_start_downloads_the_catalogue_caches_each_icon_and_fills_aligned_lists_and_both_panels()
    {
        using var w = new PromoWorld(_studio);
        // The three sizes differ so that a sprite's width later tells whose icon it is. The second
        // address carries a query and a fragment and the third has no extension, which must give
        // "Kite.png" and plain "Bare" in the cache.
        w.Catalogue(
            (w.Icon("pebble.png", 16), w.Link("pebble"), "Pebble Hop"),
            (w.Icon("kite.png", 24) + "?v=2#top", w.Link("kite"), "Kite"),
            (w.Icon("bare", 32), w.Link("bare"), "Bare"));
        var requests = _studio.RequestCount;
        using var run = w.Run();

        run.Frames(1);
        Assert.Equal(run.Engine.Services.Get<AppInfo>().Version, run.Settings.GetString("version"));
        // With the single frame above, this stops just short of the 3 s load, so the lists must
        // still be empty even if the icons have arrived.
        run.Seconds(2.9f);
        Assert.Empty(run.Promo.sprites); // the load waits 3 s for the icons
        run.Until(() => run.Complete, 1f, "the panels");

        // One request for the catalogue and one for each of the three icons.
        Assert.Equal(4, _studio.RequestCount - requests);
        Assert.Equal(PromoWorld.Start.ToString("G", PromoRun.DefaultCulture), run.Settings.GetString("crossdate"));
        Assert.Equal(["Bare", "Kite.png", "Pebble Hop.png"], Directory.GetFiles(w.ImagesFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Served(w, "kite.png"), File.ReadAllBytes(Path.Combine(w.ImagesFolder, "Kite.png")));
        Assert.Equal(Served(w, "bare"), File.ReadAllBytes(Path.Combine(w.ImagesFolder, "Bare")));

        var copy = File.ReadAllText(w.LocalCopy);
        // A line break followed by two spaces shows that the copy is written as indented JSON, not
        // as the single line a compact writer would give.
        Assert.Contains("\n  ", copy);
        var saved = JsonHelper.FromJson<AppData>(copy);
        // The copy already holds the cached paths, in catalogue order, so a later start can find
        // the icons without asking the server.
        Assert.Equal([w.DataFolder + "/images/Pebble Hop.png", w.DataFolder + "/images/Kite.png", w.DataFolder + "/images/Bare"], saved.Select(a => a.iconLocal));

        var promo = run.Promo;
        Assert.Equal(["Pebble Hop", "Kite", "Bare"], promo.names);
        Assert.Equal(promo.data.Select(d => d.link), promo.links);
        Assert.Equal([16f, 24f, 32f], promo.sprites.Select(s => s!.SourceRect!.Value.Width));

        var ribbon = PromoRun.ButtonNames(run.RibbonRow);
        // Both sides are sorted because the ribbon need not keep the catalogue's order; the two
        // rows, however, must agree with each other button by button. That is why sprites and
        // links below are looked up by name and not by position.
        Assert.Equal(promo.names.Order(), ribbon.Order());
        Assert.Equal(ribbon, PromoRun.ButtonNames(run.MoreAppsRow));
        for (var k = 0; k < ribbon.Length; k++)
            Assert.Same(promo.sprites[promo.names.IndexOf(ribbon[k])], PromoRun.ButtonSprite(run.RibbonRow.GetChild(k)));

        Assert.True(run.RibbonRow.GetChild(1).GetComponent<UIButton>()!.Tap());
        Assert.Equal([promo.data[promo.names.IndexOf(ribbon[1])].link!], run.Opened);
        run.Seconds(0.2f);
        Assert.Equal(1f, run.Populate.buttonScrollRect!.GetComponent<UIScrollView>()!.HorizontalNormalizedPosition);
        Assert.Empty(run.AtLeast(LogLevel.Warning));
        w.AssertOnlyOwnFiles();
    }

    /// <summary>
    /// The limit is inclusive: 72 hours is exactly 3 days and still recent, and one second more is
    /// not. The second is written 1 / 3600.0 because whole-number division would make it 0. The
    /// German row shows that a date written in another regional form reads back.
    /// </summary>
    public static TheoryData<string, double, string, bool, bool> Restarts => new()
    {
        // case, hours after the first start, culture, app updated or date text spoilt, downloads again
        { "an hour later", 1, "en-US", false, false },
        { "exactly 3.0 days later", 72, "en-US", false, false },
        { "exactly 3.0 days later, German regional form", 72, "de-DE", false, false },
        { "3.0 days and a second later", 72 + 1 / 3600.0, "en-US", false, true },
        { "an hour later after an app update", 1, "en-US", true, true },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_later_start_uses_the_copy_while_it_is_at_most_three_days_old_and_the_app_unchanged(string @case, double hours, string cultureName, bool updated, bool downloads)
    {
        using var w = new PromoWorld(_studio);
        var culture = CultureInfo.GetCultureInfo(cultureName);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        using (var first = w.Run(culture: culture))
            first.Until(() => first.Complete, 5f, "the first start");
        // The server now lists a second app, so the names alone tell whether the run used the old
        // copy (A) or a new download (A and B).
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (w.Icon("b.png"), w.Link("b"), "B"));
        var requests = _studio.RequestCount;

        var later = PromoWorld.Start.AddHours(hours);
        using var run = w.Run(now: later, culture: culture, beforeLoad: e =>
        {
            // Changing the stored version before the load makes it differ from the running app's,
            // which is how a start after an update looks. The copy is then replaced although it is
            // only an hour old.
            if (updated) e.Services.Get<Featherdrop.Platform.Storage.SettingsStore>().SetString("version", "0.9-old");
        });
        run.Until(() => run.Complete, 5f, @case);

        Assert.Equal(downloads ? 0 : 1, run.Lines(LogLevel.Info, "Crosspromo data is recent"));
        Assert.Equal(downloads ? ["A", "B"] : ["A"], run.Promo.names);
        // A.png is already cached, so a new download costs two requests and a start from the copy
        // costs none.
        Assert.Equal(downloads ? 2 : 0, _studio.RequestCount - requests); // the catalogue and the new icon
        // Every good pass stamps the date again, so a player who comes back every few days never downloads.
        Assert.Equal(later.ToString("G", culture), run.Settings.GetString("crossdate"));
        Assert.Empty(run.AtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// The second text has the outline of a date, but there is no month 31 and no hour 99, so it
    /// can't be read in either day and month order.
    /// </summary>
    [Theory]
    [InlineData("not a date at all")]
    [InlineData("31/31/2026 99:00:00")]
    public void A_stored_date_that_no_longer_reads_counts_as_old_and_the_catalogue_is_downloaded(string stored)
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        var requests = _studio.RequestCount;

        using var run = w.Run(beforeLoad: e => e.Services.Get<Featherdrop.Platform.Storage.SettingsStore>().SetString("crossdate", stored));
        run.Until(() => run.Complete, 5f, "the second start");

        Assert.Equal(0, run.Lines("Crosspromo data is recent"));
        // Only the catalogue is asked for again, because the icon from the first start is still in
        // the cache. The good pass then replaces the spoilt date with a readable one.
        Assert.Equal(1, _studio.RequestCount - requests);
        Assert.Equal(PromoWorld.Start.ToString("G", PromoRun.DefaultCulture), run.Settings.GetString("crossdate"));
    }

    [Fact]
    public void A_missing_local_copy_with_a_recent_date_warns_and_downloads_ten_seconds_later()
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        File.Delete(w.LocalCopy);

        // An hour later the date still counts as recent, so the game goes for the copy first and
        // finds it gone.
        using var run = w.Run(now: PromoWorld.Start.AddHours(1));
        run.Frames(1);
        Assert.Equal(1, run.Lines(LogLevel.Info, "Crosspromo data is recent"));
        Assert.Equal(1, run.LinesStarting(LogLevel.Warning, "Error: "));
        Assert.Equal(1, run.Lines(LogLevel.Warning, "Will try to download again"));
        Assert.Equal(1, run.Lines(LogLevel.Warning, "JSON IS NULL, TRYING AGAIN in 10s..."));
        run.Seconds(9.9f);
        // The failed read of the copy counts as the first attempt. One frame and 9.9 s are still
        // under the 10 s wait, so the download, the second attempt, must not have begun.
        Assert.Equal(1, run.Promo.CatalogueAttempts);
        run.Until(() => run.Complete, 5f, "the download");
        Assert.Equal(2, run.Promo.CatalogueAttempts);
        Assert.True(File.Exists(w.LocalCopy));
    }

    /// <summary>
    /// The status and reset entries are handed to the server as fault names just as they stand, so
    /// their spelling matters. The others are told apart by comparisons in the test.
    /// </summary>
    public static TheoryData<string> Unreachable => new() { "nothing listens", "status:503", "status:404", "reset", "offline", "certificate not named" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void While_the_catalogue_cannot_be_had_one_attempt_follows_every_ten_seconds_and_the_next_good_answer_is_used(string how)
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));
        if (how.StartsWith("status", StringComparison.Ordinal) || how == "reset") _studio.SetFaults((w.CataloguePath, how));
        // Null leaves w.Run to its usual server, so only this case points the game at another
        // address.
        var server = how == "nothing listens" ? "https://127.0.0.1:1" : null;
        using var run = how == "certificate not named"
            ? new PromoRun(w.DataFolder, w.Server, "", PromoWorld.Start)
            : w.Run(server: server, offline: how == "offline");

        // Attempts fall at 0, 10, 20 and 30 s. The checks come at 9.9 s (one), 10.1 s (two) and
        // 35.1 s (four), which catches a retry that comes early, late or twice.
        run.Seconds(9.9f);
        Assert.Equal(1, run.Promo.CatalogueAttempts);
        run.Seconds(0.2f);
        Assert.Equal(2, run.Promo.CatalogueAttempts);
        run.Seconds(25f);
        Assert.Equal(4, run.Promo.CatalogueAttempts); // at 0, 10, 20 and 30 s
        Assert.Equal(1, run.MostPassesAtOnce);
        Assert.Equal(4, run.Lines(LogLevel.Warning, DownloadError));
        // With the two routine messages taken out, one info line must remain for each attempt. Its
        // wording depends on the kind of failure, so it only has to be non-blank.
        var errors = run.Memory.Entries.Where(e => e.Level == LogLevel.Info && e.Message != "Crosspromo data is recent" && !e.Message.StartsWith("Random seed", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
        Assert.DoesNotContain(run.Memory.Entries, e => e.Level == LogLevel.Error);
        // A failed attempt must leave no copy and no date, or a later start could take the failure
        // for recent data.
        Assert.False(File.Exists(w.LocalCopy));
        Assert.False(run.Settings.HasKey("crossdate"));
        Assert.Empty(run.Promo.names);

        // These cases fail through how the run was set up, and clearing the server's faults would
        // not help them, so they end here.
        if (server is not null || how is "offline" or "certificate not named") return;
        _studio.ClearFaults();
        // The next attempt is due at 40 s, about 5 s from here, so 15 s leaves room for it and for
        // the 3 s load. After this fifth attempt succeeds, 20 s more must bring no other.
        run.Until(() => run.Complete, 15f, "the download once the server answers");
        Assert.Equal(5, run.Promo.CatalogueAttempts);
        Assert.Equal(["A"], run.Promo.names);
        run.Seconds(20f);
        Assert.Equal(5, run.Promo.CatalogueAttempts);
    }

    [Fact]
    public void An_icon_the_server_lacks_leaves_its_sprite_empty_and_a_retry_rebuilds_the_panels_every_13_1_s_until_a_later_start_fetches_it()
    {
        using var w = new PromoWorld(_studio);
        var missing = w.Missing("b.png");
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (missing, w.Link("b"), "B"));
        var requests = _studio.RequestCount;
        using (var run = w.Run())
        {
            run.Until(() => run.Lines("RETRY CROSSPROMO") == 1, 5f, "the first retry");
            var first = run.GameSeconds;
            var error = Assert.Single(run.Memory.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal("HTTP/1.1 404 Not FoundURL: " + missing, error.Message);
            Assert.Equal(1, run.Lines(LogLevel.Warning, "IMG IS NULL"));
            Assert.Equal(1, run.Lines(LogLevel.Info, "File does not exist"));
            // The retry has emptied the lists at once; the buttons show what the load had.
            Assert.Empty(run.Promo.sprites);
            var buttons = PromoRun.ButtonNames(run.RibbonRow);
            Assert.NotNull(PromoRun.ButtonSprite(run.RibbonRow.GetChild(Array.IndexOf(buttons, "A"))));
            Assert.Null(PromoRun.ButtonSprite(run.RibbonRow.GetChild(Array.IndexOf(buttons, "B"))));
            Assert.False(File.Exists(Path.Combine(w.ImagesFolder, "B.png"))); // the error page is not kept as the icon

            // Still between two passes, with the lists emptied by the retry, so both calls must
            // warn and the banner must stay hidden.
            run.Seconds(5f);
            run.Promo.ShowBanner();
            run.Promo.ShowInterstitial();
            Assert.Equal(1, run.Lines(LogLevel.Warning, "NO IMAGE FOR BANNER"));
            Assert.Equal(1, run.Lines(LogLevel.Warning, "NO IMAGE FOR INTERSTITIAL"));
            Assert.False(run.Promo.banner!.ActiveSelf);

            run.Until(() => run.Lines("RETRY CROSSPROMO") == 2, 10f, "the second retry");
            // Time moves in whole frames, so the gap between retries may come out one frame short
            // or up to two frames long.
            Assert.InRange(run.GameSeconds - first, 13.1f - PromoRun.FrameSeconds, 13.1f + 2 * PromoRun.FrameSeconds);
            // Each pass rebuilds the row instead of adding to it; otherwise there would be four
            // buttons by now.
            Assert.Equal(2, run.RibbonRow.ChildCount);
            // The catalogue, a.png and the failed b.png make three. The second pass asks for
            // nothing, so the missing icon can't appear before another start.
            Assert.Equal(3, _studio.RequestCount - requests); // an icon is fetched once a start
        }

        // The icon now exists on the server. An hour later the copy is still recent, so this start
        // also shows that icons missing from the cache are fetched when the catalogue is not.
        w.Icon("b.png");
        using var again = w.Run(now: PromoWorld.Start.AddHours(1));
        again.Until(() => again.Complete, 5f, "the panels with both icons");
        Assert.Equal(2, again.Promo.sprites.Count(s => s is not null));
    }

    [Fact]
    public void An_icon_still_arriving_at_the_load_is_picked_up_by_a_later_retry()
    {
        using var w = new PromoWorld(_studio);
        // About 70 bytes, one every 100 ms: still on its way when the load looks, however busy the machine.
        var slow = _studio.WriteFile($"{w.Prefix}/icons/slow.png", Featherdrop.StudioServer.PngWriter.Encode(1, 1, [255, 0, 0, 255]));
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (slow, w.Link("s"), "Slow"));
        _studio.SetFaults(($"/{w.Prefix}/icons/slow.png", "drip:100"));
        using var run = w.Run(timeout: TimeSpan.FromSeconds(60));

        // Frames drive game time while the download runs in real time. The inner wait holds the
        // frames back until at most one request is open, so only the slow icon can miss the load.
        Pump.Until(() => run.Lines("RETRY CROSSPROMO") > 0, "no retry", step: () =>
        {
            // Only the slow icon may still be on its way: on a busy machine the quick one, unwaited, missed the load too.
            Pump.Until(() => run.Web.InFlightCount <= 1, "the quick icon never arrived", seconds: 90, pauseMs: 1);
            run.FastFrames(1);
        }, seconds: 90, pauseMs: 0);
        Assert.Equal(1, run.Lines(LogLevel.Warning, "IMG IS NULL"));
        Assert.False(File.Exists(Path.Combine(w.ImagesFolder, "Slow.png")));
        // The short sleep in each frame lets real time pass, so the download can finish and a
        // following retry can read the file from the cache.
        Pump.Until(() => run.Complete, "the slow icon never made it to the panels", step: () => run.FastFrames(1, sleepMs: 2), seconds: 90, pauseMs: 0);

        Assert.All(run.Promo.sprites, s => Assert.NotNull(s));
        Assert.Equal(Served(w, "slow.png"), File.ReadAllBytes(Path.Combine(w.ImagesFolder, "Slow.png")));
        Assert.DoesNotContain(run.Memory.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Two_apps_with_one_name_share_one_cached_file_and_both_show_it()
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("one.png", 16), w.Link("one"), "Twin"), (w.Icon("two.png", 24), w.Link("two"), "Twin"));
        using var run = w.Run();
        run.Until(() => run.Complete, 5f, "the panels");

        var cached = File.ReadAllBytes(Assert.Single(Directory.GetFiles(w.ImagesFolder)));
        // Both downloads aim for "Twin.png" and either may be the one that stays, but the file
        // must be one of the two served icons whole, never a mixture. The equal texture keys below
        // show that both apps draw from it.
        Assert.Contains(cached, new[] { Served(w, "one.png"), Served(w, "two.png") });
        Assert.Equal(run.Promo.sprites[0]!.TextureKey, run.Promo.sprites[1]!.TextureKey);
        Assert.Equal(2, run.MoreAppsRow.ChildCount);
    }

    [Fact]
    public void Icons_no_app_names_any_more_are_removed_after_a_good_pass()
    {
        using var w = new PromoWorld(_studio);
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"), (w.Icon("b.png"), w.Link("b"), "B"));
        using (var first = w.Run())
            first.Until(() => first.Complete, 5f, "the first start");
        w.Catalogue((w.Icon("a.png"), w.Link("a"), "A"));

        // Four days is past the limit, so the shorter catalogue is really downloaded. Within three
        // days the old copy would still name B and its icon would rightly stay.
        using var run = w.Run(now: PromoWorld.Start.AddDays(4));
        run.Until(() => run.Complete, 5f, "the second start");

        Assert.Equal(["A.png"], Directory.GetFiles(w.ImagesFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Without_a_studio_server_nothing_is_asked_of_any_network_and_nothing_is_logged_at_error_level()
    {
        using var w = new PromoWorld(_studio);
        var requests = _studio.RequestCount;
        using var run = w.Run(server: "");
        // Thirty seconds would hold several of the ten-second retries, so zero attempts shows that
        // the cycle never starts, not that it is merely waiting.
        run.Seconds(30f);
        run.Promo.ShowBanner();

        Assert.Equal(1, run.Lines(LogLevel.Info, "Cross-promotion is off: no studio server is configured."));
        Assert.Equal(0, run.Promo.CatalogueAttempts);
        Assert.Equal(0, _studio.RequestCount - requests);
        Assert.DoesNotContain(run.Memory.Entries, e => e.Level == LogLevel.Error);
        // The one warning comes from the banner call above, which finds empty lists; being
        // switched off must add no warning of its own.
        Assert.Equal(["NO IMAGE FOR BANNER"], run.AtLeast(LogLevel.Warning).Select(e => e.Message));
    }
}
