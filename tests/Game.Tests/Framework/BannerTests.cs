/*
 * Follows the bottom banner through its timed request, display, hiding, sizing, failure, disabled
 * ads and an offline start. Each test builds its own ShellFixture, moves time with Seconds, Frames
 * or Until, and then reads the network's BannerOnScreen, the BannerBG backdrop and counts of log
 * lines. Corva and Admob are where tests show, hide or request the banner directly. The
 * cross-promotion banner is recognised by its log line, so tests that may already have one compare
 * the count before and after a step.
 */
using Featherdrop.Platform;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The bottom banner: its request a second after the start, its size, and what stands in for it.</summary>
public sealed class BannerTests
{
    private const string CrossPromoBanner = "NO IMAGE FOR BANNER"; // the catalogue is not loaded in these scenes

    /// <summary>
    /// Enters a NoFill failure for the given kind alone; other kinds get no failure entry.
    /// </summary>
    private static AdNetworkOptions Failing(AdKind kind) =>
        new() { Failures = new Dictionary<AdKind, AdErrorCode> { [kind] = AdErrorCode.NoFill } };

    [Fact]
    public void The_banner_is_requested_a_second_after_the_start_and_shows_over_its_backdrop_once_loaded()
    {
        using var f = new ShellFixture();
        Assert.Null(f.Network.BannerOnScreen);
        Assert.False(f.Corva.BannerBG.ActiveSelf);
        f.Seconds(1f);
        // The backdrop is already up at 1 s, while the banner itself is looked for at 2.1 s, once
        // its load has had time to finish.
        Assert.True(f.Corva.BannerBG.ActiveSelf);
        f.Seconds(1.1f);
        var banner = Assert.IsType<BannerView>(f.Network.BannerOnScreen);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Equal(AdmobManager.TestBanner, banner.AdUnitId);

        f.Corva.HideBanner();
        Assert.Null(f.Network.BannerOnScreen);
        Assert.False(f.Corva.BannerBG.ActiveSelf);
        f.Corva.ShowBanner();
        // Showing after hiding must bring back the same view, not a newly requested one.
        Assert.Same(banner, f.Network.BannerOnScreen);
        Assert.True(f.Corva.BannerBG.ActiveSelf);
    }

    [Theory]
    [InlineData(720, 1280, 2f, 0f, 360)]   // no safe area: the whole width
    [InlineData(720, 1280, 2f, 600f, 300)] // the safe area's width
    [InlineData(1081, 1920, 3f, 0f, 360)]  // truncated toward zero
    public void The_adaptive_width_is_the_pixel_width_over_the_device_scale(int width, int height, float scale, float safeWidth, int expected)
    {
        using var f = new ShellFixture(beforeLoad: e =>
        {
            var whole = Viewport.Whole(width, height, scale);
            // A safe area of zero size makes the width fall back to the whole viewport. The offset
            // of 60 must not count: the width used is 600, not 660.
            e.Viewport = safeWidth > 0f ? whole with { SafeArea = new RectF(60f, 0f, safeWidth, height) } : whole with { SafeArea = new RectF(0f, 0f, 0f, 0f) };
        });
        f.Seconds(2.1f);
        var banner = f.Network.BannerOnScreen!;
        // The rows give 720 / 2 = 360, 600 / 2 = 300 and 1081 / 3 = 360.33, cut to 360.
        Assert.Equal(expected, banner.Size.Width);
        // This value stays in pixels, before the division by the scale: 600 where the banner's own
        // width is 300.
        Assert.Equal(safeWidth > 0f ? safeWidth : width, f.Admob.BannerWidthInPixels);
    }

    [Fact]
    public void A_banner_that_fails_to_load_warns_then_one_frame_later_warns_again_and_shows_the_cross_promotion_banner()
    {
        using var f = new ShellFixture(Failing(AdKind.Banner));
        f.Until(() => f.Lines(LogLevel.Warning, "Banner Ad Load Failed") == 1, 5f, "the banner to fail");
        Assert.Equal(0, f.Lines(LogLevel.Warning, "Show CrossPromo Banner"));
        var before = f.Lines(CrossPromoBanner);
        f.Frames(1);
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Show CrossPromo Banner"));
        Assert.Equal(before + 1, f.Lines(CrossPromoBanner));
        f.Seconds(30f);
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Banner Ad Load Failed")); // not asked for again
    }

    [Fact]
    public void A_banner_replaced_by_a_new_request_says_nothing_more()
    {
        using var f = new ShellFixture(Failing(AdKind.Banner));
        f.Seconds(1.1f); // the first request is on its way
        // Replaces the request made at 1 s while its load is still pending. Both would fail, yet
        // just one may report it, hence the counts of 1 and not 2 below.
        f.Admob.RequestBanner();
        f.Seconds(3f);
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Banner Ad Load Failed"));
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Show CrossPromo Banner"));
    }

    [Fact]
    public void With_ads_disabled_the_banner_loads_but_stays_hidden_with_its_backdrop_online_or_not()
    {
        using var f = new ShellFixture(shell: new ShellSettings { SPLASH_BUILD = false, DISABLEADS = true });
        f.Seconds(2.5f);
        Assert.Null(f.Network.BannerOnScreen);
        Assert.False(f.Corva.BannerBG.ActiveSelf);
        f.Corva.ShowBanner();
        // The second ShowBanner runs unreachable, the case that could lead to the cross-promotion
        // banner; with ads disabled its log line must not appear either.
        f.Reach = NetworkReachability.NotReachable;
        f.Corva.ShowBanner();
        Assert.Null(f.Network.BannerOnScreen);
        Assert.False(f.Corva.BannerBG.ActiveSelf);
        Assert.Equal(0, f.Lines(CrossPromoBanner));
    }

    [Fact]
    public void Offline_the_restart_shows_the_cross_promotion_banner_which_with_nothing_to_show_hides_every_banner()
    {
        using var f = new ShellFixture(online: false);
        f.Seconds(2.5f);
        Assert.False(f.Corva.BannerBG.ActiveSelf); // the request showed it; the failed load's cross-promotion banner hid it
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Banner Ad Load Failed")); // unreachable, the load fails
        // The failed load has already led to the cross-promotion banner, so only the rise by one
        // belongs to the restart.
        var before = f.Lines(CrossPromoBanner);
        f.Manager.RestartGame();
        Assert.Equal(before + 1, f.Lines(CrossPromoBanner));
        Assert.Null(f.Network.BannerOnScreen);
        Assert.False(f.Corva.BannerBG.ActiveSelf);
        Assert.Equal(0, f.Memory.Count(LogLevel.Error));
    }

    [Fact]
    public void Showing_the_banner_before_any_banner_view_exists_shows_the_cross_promotion_banner()
    {
        using var f = new ShellFixture();
        // No time has passed since the start, so the request due at 1 s has not been made and
        // there is no view to show.
        f.Admob.ShowBanner();
        Assert.Equal(1, f.Lines(CrossPromoBanner));
    }
}
