using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The rewarded interstitial's countdown and coins, and the rewarded video's bonus cart.</summary>
public sealed class RewardTests
{
    /// <summary>Short ads, so a test watches one to its end in a few frames.</summary>
    private static AdNetworkOptions QuickAds => new() { RewardedSeconds = 1, InterstitialSeconds = 1 };

    private static string Counter(ShellFixture f) => f.Admob.RewardedInter.GetChild(4).GetComponent<UILabel>()!.Text;

    [Fact]
    public void The_countdown_reads_4_to_0_a_second_apart_then_the_ad_plays()
    {
        using var f = new ShellFixture(QuickAds);
        f.Seconds(4.5f); // asked for at 3 s, loaded a second later
        f.Admob.ShowRewardedInterstitialAd();
        Assert.True(f.Admob.RewardedInter.ActiveSelf);
        Assert.Equal("5", Counter(f));
        var labels = new List<string>();
        for (var second = 0; second < 5; second++)
        {
            f.Seconds(1f);
            labels.Add(Counter(f));
            // A second press while it counts is ignored: one countdown writes the label.
            if (second < 4) f.Admob.ShowRewardedInterstitialAd();
        }
        Assert.Equal(["4", "3", "2", "1", "0"], labels);
        Assert.False(f.Admob.RewardedInter.ActiveSelf);
        Assert.Equal(AdKind.RewardedInterstitial, f.Network.Presentation?.Kind);
        Assert.Equal(0, f.Lines(LogLevel.Warning, "RW Interstitial is NULL"));
    }

    [Fact]
    public void A_watched_rewarded_interstitial_adds_50_coins_once_and_its_three_outcomes_open_the_shop_when_time_runs_again()
    {
        using var f = new ShellFixture(QuickAds);
        var coins = f.Manager.coins;
        f.Seconds(4.5f);
        f.Admob.ShowRewardedInterstitialAd();
        var opened = 0;
        void Step()
        {
            f.Frames(1);
            if (!f.Manager.Shop.ActiveSelf) return;
            opened++;
            f.Manager.Shop.SetActive(false); // the player closes it each time
        }
        f.Seconds(5f);
        Assert.NotNull(f.Network.Presentation);
        for (var i = 0; i < 30; i++) Step(); // presented: the shop waits for game time, held under the ad
        Assert.Equal(0, opened);
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Rewarded interstitial ad has presented."));
        f.WatchToEnd();
        for (var i = 0; i < 30; i++) Step();

        Assert.Equal(1, f.Lines(LogLevel.Warning, "USER INTER REWARDED!"));
        Assert.Equal(1, f.Lines(LogLevel.Warning, "Rewarded interstitial ad has dismissed presentation."));
        // Presented, rewarded and dismissed each open it 0.1 s of game time later; game time stood
        // still under the ad, so the three come due together once it closes (opening an open shop changes nothing).
        Assert.InRange(opened, 1, 3);
        Assert.Equal(coins + AdmobManager.InterstitialRewardCoins, f.Manager.coins);
        Assert.Equal(f.Manager.coins, f.Game.Service<SettingsStore>().GetInt("coins", 0));
    }

    [Fact]
    public void Without_a_rewarded_interstitial_the_button_warns_and_opens_the_shop_a_tenth_of_a_second_later_without_coins()
    {
        var failing = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.RewardedInterstitial] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(failing);
        f.Seconds(3.5f);
        var coins = f.Manager.coins;
        f.Admob.ShowRewardedInterstitialAd();
        Assert.Equal(1, f.Lines(LogLevel.Warning, "RW Interstitial is NULL"));
        Assert.False(f.Admob.RewardedInter.ActiveSelf);
        f.Frames(5);
        Assert.False(f.Manager.Shop.ActiveSelf);
        f.Frames(2);
        Assert.True(f.Manager.Shop.ActiveSelf);
        Assert.Equal(coins, f.Manager.coins);
        Assert.False(f.Corva.SettingsButton.ActiveSelf); // the shop takes the settings button's place
    }

    [Fact]
    public void Hiding_the_countdown_panel_cancels_the_ad()
    {
        using var f = new ShellFixture(QuickAds);
        f.Seconds(4.5f);
        f.Admob.ShowRewardedInterstitialAd();
        f.Seconds(2f);
        f.Admob.RewardedInter.SetActive(false);
        f.Seconds(4f);
        Assert.Null(f.Network.Presentation);
        Assert.Equal(0, f.Network.ShownCount);
        Assert.False(f.Manager.Shop.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_watched_video_launches_the_bonus_cart_a_tenth_of_a_second_after_its_reward_only_for_id_0(int id, bool cart)
    {
        using var f = new ShellFixture(QuickAds);
        f.Seconds(1.5f);
        Assert.True(f.Corva.HasVideo()); // asked for when the ad manager started
        f.Corva.ShowRewardVideo(id);
        Assert.Equal(id, f.Admob.RewardItem);
        f.WatchToEnd();
        Assert.False(f.Player.bonuscart);
        f.Frames(5);
        Assert.False(f.Player.bonuscart); // 0.1 s of game time: six frames
        f.Frames(2);
        Assert.Equal(cart, f.Player.bonuscart);

        // The closed video asks for the next one at once.
        Assert.False(f.Corva.HasVideo());
        f.Seconds(1.1f);
        Assert.True(f.Corva.HasVideo());
    }

    [Fact]
    public void A_video_closed_early_gives_nothing_and_the_next_is_asked_for()
    {
        using var f = new ShellFixture(new AdNetworkOptions { RewardedSeconds = 10 });
        f.Seconds(1.5f);
        f.Corva.ShowRewardVideo(0);
        f.Seconds(2f);
        f.Network.Presentation!.Close();
        f.Seconds(1.2f);
        Assert.False(f.Player.bonuscart);
        Assert.True(f.Corva.HasVideo());
    }

    [Fact]
    public void Asking_for_a_video_while_none_is_loaded_requests_one_keeps_the_id_and_shows_nothing()
    {
        var failing = new AdNetworkOptions { Failures = new Dictionary<AdKind, AdErrorCode> { [AdKind.Rewarded] = AdErrorCode.NoFill } };
        using var f = new ShellFixture(failing);
        f.Seconds(1.5f);
        Assert.False(f.Corva.HasVideo());
        f.Network.Options = QuickAds;
        f.Corva.ShowRewardVideo(3);
        Assert.Equal(3, f.Admob.RewardItem);
        Assert.Null(f.Network.Presentation);
        Assert.False(f.Corva.HasVideo());
        f.Seconds(1.1f);
        Assert.True(f.Corva.HasVideo());
    }

    [Fact]
    public void Game_time_stands_still_under_a_full_screen_ad_and_the_pause_is_left_alone()
    {
        using var f = new ShellFixture(QuickAds);
        f.Seconds(3f);
        f.Corva.interOK = true;
        f.Corva.CallInterstitial();
        f.Frames(2); // the opening has set the timer back
        var gameTime = f.Game.Engine.Clock.GameSeconds;
        var timer = f.Corva.timer;
        f.Seconds(0.5f);
        Assert.Equal(gameTime, f.Game.Engine.Clock.GameSeconds);
        Assert.Equal(timer, f.Corva.timer);
        Assert.False(f.Corva.IsPaused);
        Assert.Equal(1f, f.Game.Engine.Clock.TimeScale);
        f.WatchToEnd();
        f.Seconds(1f);
        Assert.True(f.Game.Engine.Clock.GameSeconds > gameTime);
    }
}
