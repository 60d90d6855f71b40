/*
 * Checks what a load request leads to: filled, failed with a certain code, replaced by a newer
 * request, or silenced by destroying the ad. Most tests use the network belonging to the AdScene's
 * engine, which delivers events as frames run. Two build a network of their own, to control
 * reachability or the seed, and must tick the engine and then pump that network themselves. The
 * last test checks banner size arithmetic and needs no engine.
 */
using Featherdrop.Platform.Ads;

namespace Featherdrop.Platform.Tests.Ads;

public sealed class AdLoadTests
{
    /// <summary>
    /// A fail rule names ad kinds joined by "+", with an optional code after a colon; without a
    /// code the load fails with NoFill. Such a rule beats the guarantee that test units fill, as
    /// the fifth row shows against the second.
    /// </summary>
    public static TheoryData<string, string, string> Outcomes => new()
    {
        // unit, ad rules, what the journal says
        { AdScene.TestInterstitial, "", "loaded" },
        { AdScene.TestInterstitial, "fill=0", "loaded" },                      // test units always fill
        { "ca-app-pub-1234/5678", "fill=0", "failed to load: NoFill" },
        { "ca-app-pub-1234/5678", "fill=1", "loaded" },
        { AdScene.TestInterstitial, "fail=interstitial", "failed to load: NoFill" },
        { AdScene.TestInterstitial, "fail=interstitial:network", "failed to load: NetworkError" },
        { AdScene.TestInterstitial, "fail=banner+rewarded:internal", "loaded" },  // other kinds only
        { AdScene.TestInterstitial, "fail=interstitial:present", "loaded" },     // loads, then fails to show
        { "", "", "failed to load: InvalidRequest" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_load_fills_or_fails_as_the_network_is_scripted(string unit, string rules, string outcome)
    {
        Assert.True(new AdNetworkOptions().TryApply(rules, out var options, out var error), error);
        using var ads = new AdScene(options);
        ads.Interstitial(unit).LoadAd(AdRequest.Plain);

        // Must be longer than the default load latency, because the rules in the rows do not
        // change it.
        ads.Fixture.Seconds(1.2f);

        Assert.Equal([outcome], ads.Journal.Whats);
    }

    [Fact]
    public void Nothing_loads_while_the_network_cannot_be_reached()
    {
        var reachable = true;
        using var ads = new AdScene();
        // Reachability is asked through a delegate, so the test can switch it between two requests
        // by changing the captured variable.
        var network = new AdNetwork(ads.Engine, new AdNetworkOptions(), () => reachable);
        using var _ = network;
        var first = network.CreateInterstitial(ads.Journal, AdScene.TestInterstitial);
        var second = network.CreateInterstitial(ads.Journal, AdScene.TestInterstitial);
        first.OnAdFailedToLoad += e => ads.Journal.Note($"first failed: {e.Code}");
        second.OnAdLoaded += () => ads.Journal.Note("second loaded");

        reachable = false;
        first.LoadAd(AdRequest.Plain);
        // Reachable again before any frame runs, yet the first ad still fails: the outcome follows
        // the state at the request, not at delivery.
        reachable = true;
        second.LoadAd(AdRequest.Plain);
        for (var i = 0; i < 80; i++)
        {
            ads.Engine.Tick(1 / 60f);
            network.Pump(); // this network is not the engine's, so the test hands its events over
        }

        Assert.Equal(["first failed: NetworkError", "second loaded"], ads.Journal.Whats);
    }

    [Fact]
    public void A_newer_load_of_the_same_ad_replaces_the_outcome_of_the_older()
    {
        using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = 1 });
        var ad = ads.Interstitial();
        ad.LoadAd(AdRequest.Plain);
        ads.Fixture.Seconds(0.5f);
        ad.LoadAd(AdRequest.Plain);

        // The first load would have reported at 1 s and the second is due at 1.5 s. Silence at 1.2
        // s shows the older one was dropped, and a single entry at 1.7 s shows the newer one
        // arrived.
        ads.Fixture.Seconds(0.7f);
        Assert.Empty(ads.Journal.Entries);
        ads.Fixture.Seconds(0.5f);
        Assert.Equal(["loaded"], ads.Journal.Whats);
    }

    [Fact]
    public void A_seeded_network_fills_the_same_requests()
    {
        // Returns which of twenty requests were filled under the given seed. Zero latency makes
        // all of them due at once, so one tick and one pump deliver every outcome.
        bool[] Fills(int seed)
        {
            using var ads = new AdScene();
            var network = new AdNetwork(ads.Engine, new AdNetworkOptions { FillRate = 0.5, Seed = seed, LoadLatencySeconds = 0 });
            using var _ = network;
            var results = new bool[20];
            for (var i = 0; i < results.Length; i++)
            {
                // A copy for the handler: a for loop has one shared variable, so handlers using i
                // would all see 20 by the time they run, outside the array.
                var n = i;
                var ad = network.CreateInterstitial(ads.Journal, "ca-app-pub-1/" + i);
                ad.OnAdLoaded += () => results[n] = true;
                ad.LoadAd(AdRequest.Plain);
            }
            ads.Engine.Tick(1 / 60f);
            network.Pump();
            return results;
        }

        var first = Fills(7);
        Assert.Equal(first, Fills(7));
        // Having both outcomes keeps the comparison above from passing merely because everything
        // filled or nothing did.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void A_banner_shows_from_its_load_until_hidden_and_a_replaced_banner_fires_nothing()
    {
        using var ads = new AdScene();
        var old = ads.Network.CreateBanner(ads.Journal, AdScene.TestBanner, AdSize.AnchoredAdaptive(360), AdPosition.Bottom);
        old.OnBannerAdLoaded += () => ads.Journal.Note("old loaded");
        old.LoadAd(AdRequest.Plain);
        ads.Fixture.Seconds(0.5f);

        // Destroyed half a second in, before its load has reported. The wait below runs past the
        // time its event would have come, so "old loaded" would show up if it were still
        // delivered.
        old.Destroy();
        var banner = ads.Network.CreateBanner(ads.Journal, AdScene.TestBanner, AdSize.AnchoredAdaptive(360), AdPosition.Bottom);
        banner.OnBannerAdLoaded += () => ads.Journal.Note("loaded");
        banner.LoadAd(AdRequest.Plain);
        Assert.Null(ads.Network.BannerOnScreen);
        ads.Fixture.Seconds(1.2f);

        Assert.Equal(["loaded"], ads.Journal.Whats);
        Assert.Same(banner, ads.Network.BannerOnScreen);
        banner.Hide();
        Assert.Null(ads.Network.BannerOnScreen);
        banner.Show();
        Assert.Same(banner, ads.Network.BannerOnScreen);
    }

    /// <summary>
    /// The first three rows fit 15% of the width held between 50 and 90: 360 gives 54, 320 gives 48
    /// and is raised to 50, 800 gives 120 and is cut to 90. A screen height of 300 lowers the last
    /// to 60, while 0 sets no such limit.
    /// </summary>
    [Theory]
    [InlineData(360, 0, 360, 54)]
    [InlineData(320, 0, 320, 50)]   // never under 50
    [InlineData(800, 0, 800, 90)]   // never over 90
    [InlineData(800, 300, 800, 60)] // landscape: a fifth of the height
    public void The_anchored_adaptive_size_keeps_the_width_and_picks_a_height(int width, int screenHeight, int w, int h) =>
        Assert.Equal(new AdSize(w, h), AdSize.AnchoredAdaptive(width, screenHeight));
}
