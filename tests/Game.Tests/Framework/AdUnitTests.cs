/*
 * Checks that one switch, TESTADS, decides the ad unit of the five ad requests a session makes.
 * Each row of Cases starts a fresh shell, lets its start-up requests load, then puts the ads on
 * screen one after another. Shown reads the unit from the ad being presented and closes it, so the
 * next one finds the screen free.
 */
using Featherdrop.Platform.Ads;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>Which ad units the requests use: the network's public test units, or the configured android ones.</summary>
public sealed class AdUnitTests
{
    private static readonly CorvaConfig Units = new()
    {
        android_BANNER = "own/banner", android_INTER = "own/inter", android_SPLASH = "own/splash",
        android_REWARDED = "own/rewarded", android_RW_INTER = "own/rw-inter",
        ios_BANNER = "ios/banner", ios_INTER = "ios/inter", ios_SPLASH = "ios/splash",
        ios_REWARDED = "ios/rewarded", ios_RW_INTER = "ios/rw-inter",
    };

    /// <summary>
    /// Columns run banner, splash, interstitial, rewarded, rewarded interstitial. Splash and
    /// interstitial share one test unit, so only the second row can tell those two apart; an ios
    /// value appearing in either row would fail.
    /// </summary>
    public static TheoryData<bool, string, string, string, string, string> Cases => new()
    {
        { true, AdmobManager.TestBanner, AdmobManager.TestInterstitial, AdmobManager.TestInterstitial, AdmobManager.TestRewarded, AdmobManager.TestRewardedInterstitial },
        { false, "own/banner", "own/splash", "own/inter", "own/rewarded", "own/rw-inter" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_request_takes_its_unit_from_the_test_switch(bool testAds, string banner, string splash, string interstitial, string rewarded, string rwInter)
    {
        var quick = new AdNetworkOptions { InterstitialSeconds = 0.1, RewardedSeconds = 0.1 };
        using var f = new ShellFixture(quick, new ShellSettings { SPLASH_BUILD = false, TESTADS = testAds, Config = Units });
        f.Seconds(4.5f); // every start-up request has loaded
        Assert.Equal(banner, f.Network.BannerOnScreen!.AdUnitId);

        Assert.Equal(splash, Shown(f, f.Admob.ShowSplashInterstitial));
        // CallInterstitial does nothing while the slot is closed, and the first one would not open
        // for 61 seconds. It is set here, after the splash ad, because an ad's opening closes the
        // slot.
        f.Corva.interOK = true;
        Assert.Equal(interstitial, Shown(f, f.Corva.CallInterstitial));
        Assert.Equal(rewarded, Shown(f, () => f.Corva.ShowRewardVideo(0)));
        Assert.Equal(rwInter, Shown(f, () =>
        {
            // This call only starts the five-second countdown; the ad comes at its end, so time
            // must pass before Shown looks for it.
            f.Admob.ShowRewardedInterstitialAd();
            f.Seconds(5.1f);
        }));
    }

    /// <summary>
    /// Reads the unit before closing, since closing clears the presentation. The two frames let the
    /// routines started by the opening and closing finish before the next ad.
    /// </summary>
    private static string Shown(ShellFixture f, Action show)
    {
        show();
        var unit = f.Network.Presentation?.Ad.AdUnitId ?? "(nothing shown)";
        f.Network.Presentation?.Close();
        f.Frames(2);
        return unit;
    }
}
