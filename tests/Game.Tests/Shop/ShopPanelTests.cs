/*
 * Drives the two shop panels and the hat on the bird through a stepped game. Each test seeds coins
 * and owned hats in the settings before the scene loads, acts through the manager or by tapping
 * canvas paths, then runs frames before reading button visibility, marks and hat sizes. Closing
 * the hat shop on a choice is checked with no frame in between, because it belongs to the tap
 * itself. The tests of coins, ads and card words use WithCoins; those of the hat's pop and the
 * corner button use RunFixture.
 */
using Featherdrop.Game.Tests.Framework;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Shop;

/// <summary>The shops as panels: the counts they show, the offers they make, the worn hat, and the ways in and out.</summary>
public sealed class ShopPanelTests
{
    private static RectF RectOf(SceneObject obj) => obj.GetComponent<UIRect>()!.Rect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The extra settings are written last, so a test can add owned hats or even replace the coin
    /// count. The caller disposes the fixture.
    /// </summary>
    private static ShellFixture WithCoins(int coins, AdNetworkOptions? ads = null, bool online = true, string language = "en", Action<SettingsStore>? more = null) =>
        new(ads, online: online, beforeLoad: e =>
        {
            e.Services.Get<Localization>().SetLanguage(language);
            var prefs = e.Services.Get<SettingsStore>();
            prefs.SetInt("coins", coins);
            more?.Invoke(prefs);
        });

    [Fact]
    public void After_the_free_coins_the_gift_shop_counts_the_same_coins_as_the_counter()
    {
        using var f = WithCoins(30, new AdNetworkOptions { RewardedSeconds = 1, InterstitialSeconds = 1 });
        // The rewarded interstitial is asked for 3 s after the start and takes 1 s to load, so it
        // is held from about 4 s; half a second is left over.
        f.Seconds(4.5f);
        f.Admob.ShowRewardedInterstitialAd();
        f.Seconds(5f);
        f.WatchToEnd();
        // The reward is 50 coins, 30 + 50 = 80. Waiting for both conditions matters, as the labels
        // are only worth reading once the shop is open.
        f.Until(() => f.Manager.coins == 80 && f.Manager.Shop.ActiveSelf, 2f, "the coins and the shop");
        f.Frames(10); // every opening of the three has come due
        Assert.Equal("80", f.Manager.coinsUI.Text);
        Assert.Equal("80", f.Manager.shopCoinsUI.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_gift_shop_brings_its_count_up_to_coins_gained_while_it_was_shut(bool throughCoins)
    {
        using var f = WithCoins(100);
        f.Manager.OpenShop();
        // Hidden directly, so the label keeps the 100 it was given at the first opening and is out
        // of date once coins are gained.
        f.Manager.Shop.SetActive(false);
        Assert.Equal("100", f.Manager.shopCoinsUI.Text);
        if (throughCoins) f.Manager.AddCoins(5); // a poo hit
        else f.Manager.coins += 25;             // however else the count moved
        f.Manager.OpenShop();
        // Compared with the live count so one check serves both routes; the direct write makes it
        // 125. A label left at 100 fails either way.
        Assert.Equal(f.Manager.coins.ToString(), f.Manager.shopCoinsUI.Text);
    }

    [Fact]
    public void The_free_coins_button_shows_only_while_a_rewarded_interstitial_is_held()
    {
        using var f = WithCoins(0, new AdNetworkOptions { RewardedSeconds = 1, InterstitialSeconds = 1 });
        var button = f.Find("Canvas/ShopSkin/FreeCoins");
        f.Manager.OpenSkinShop();
        f.Frames(1);
        Assert.False(button.ActiveSelf); // asked for 3 s after the start, loaded a second later
        f.Seconds(4.5f);
        Assert.True(f.Admob.HasRewardedInterstitial());
        Assert.True(button.ActiveSelf);

        Assert.True(f.Tap("Canvas/ShopSkin/FreeCoins"));
        f.Seconds(5f);
        Assert.NotNull(f.Network.Presentation); // shown: no longer held
        f.WatchToEnd();
        // The ad's reward opens the gift shop, so it is shut before the hat shop is looked at
        // again.
        f.Manager.Shop.SetActive(false);
        f.Manager.OpenSkinShop();
        f.Frames(1);
        Assert.False(button.ActiveSelf);

        f.Manager.RestartGame(); // asks for the next one
        // Covers the 1 s load time set in the options, with half a second to spare.
        f.Seconds(1.5f);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Offline_the_free_coins_button_never_shows_so_it_cannot_open_the_gift_shop_unasked()
    {
        using var f = WithCoins(0, online: false);
        f.Manager.OpenSkinShop();
        // Six seconds is well past the 3 s at which an ad would be asked for, so a missing button
        // is not merely an early look.
        f.Seconds(6f);
        Assert.False(f.Admob.HasRewardedInterstitial());
        Assert.False(f.Find("Canvas/ShopSkin/FreeCoins").ActiveSelf);
        Assert.False(f.Manager.Shop.ActiveSelf);
    }

    [Theory]
    [InlineData("en", "WORN", "WEAR")]
    [InlineData("de", "GETRAGEN", "TRAGEN")]
    public void The_worn_hats_card_has_a_mark_of_its_own_while_every_owned_hats_label_stays_the_wear_text(string language, string mark, string wear)
    {
        // Hats 1 and 3 are owned and 3 is worn, which leaves 2 and 4 as unowned cards that must
        // show no mark.
        using var f = WithCoins(0, language: language, more: s =>
        {
            s.SetInt("hat1", 1);
            s.SetInt("hat3", 1);
            s.SetInt("currenthat", 3);
        });
        f.Manager.OpenSkinShop();
        f.Frames(1);
        // Hats are numbered from 1 and children from 0, so hat 3 is child 2.
        SceneObject Card(int hat) => f.Manager.hats_buttons.GetChild(hat - 1);
        SceneObject Mark(int hat) => Card(hat).GetChild(ShopCardLook.WornMark);
        Assert.Equal(mark, Mark(3).GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal([false, false, true, false], Enumerable.Range(1, 4).Select(h => Mark(h).ActiveSelf).ToArray());
        // Hat 1 is only owned and hat 3 is worn, yet both are read through the same child path and
        // must say the same. Reordering a card's children breaks this lookup.
        Assert.Equal(wear, Card(1).GetChild(2).GetChild(1).GetComponent<UILabel>()!.Text);
        Assert.Equal(wear, Card(3).GetChild(2).GetChild(1).GetComponent<UILabel>()!.Text);

        // Choosing hat 1 wears it: reopened, the mark has moved to it.
        Assert.True(f.Tap("Canvas/ShopSkin/Scroll/Content/Item 1"));
        Assert.False(f.Manager.ShopSkin.ActiveSelf);
        f.Manager.OpenSkinShop();
        f.Frames(1);
        Assert.Equal([true, false, false, false], Enumerable.Range(1, 4).Select(h => Mark(h).ActiveSelf).ToArray());
    }

    [Fact]
    public void A_new_hat_closes_the_shop_at_once_and_then_pops_onto_the_bird_while_the_hat_worn_at_launch_just_sits()
    {
        using var f = RunFixture.WithCoins(200, s =>
        {
            s.SetInt("hat3", 1);
            s.SetInt("currenthat", 3);
        });
        var reveal = f.Manager.hats.GetComponent<HatReveal>()!;
        f.Frames(5);
        // Putting on the saved hat at launch must not count as a reveal, and it already stands at
        // full size.
        Assert.Equal(0, reveal.Reveals);
        Assert.Equal(1f, f.Manager.hats.GetChild(2).Transform.LocalScale.X, 3);

        f.Manager.OpenSkinShop(); // the launch's hat closed it
        f.Frames(1);
        var hat = f.Manager.hats.GetChild(1).Transform;
        // Taken before the purchase, because during the pop the hat's scale is no longer its
        // resting one.
        var rest = hat.LocalScale.X;
        Assert.True(f.Tap("Canvas/ShopSkin/Scroll/Content/Item 2")); // 80 coins
        Assert.False(f.Manager.ShopSkin.ActiveSelf); // closed in the same tap
        f.Frames(2);
        Assert.Equal(1, reveal.Reveals);
        Assert.True(reveal.Glints.IsPlaying);
        // Two frames in, the hat must be visibly under its full size but already above nothing,
        // which proves that it grows rather than appears.
        Assert.InRange(hat.LocalScale.X, 0.15f * rest, 0.9f * rest); // growing onto the head
        var sizes = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            f.Frames(1);
            sizes.Add(hat.LocalScale.X);
        }
        // With a resting scale of 1, some sample must pass 1.02 and the last must be back at 1 to
        // three decimals, so both the overshoot and the settling are covered.
        Assert.True(sizes.Max() > rest * 1.02f, $"it overshoots a little: {sizes.Max()} over {rest}");
        Assert.Equal(rest, sizes[^1], 3);
    }

    [Fact]
    public void Between_runs_a_button_in_the_top_left_corner_opens_the_hat_shop_again()
    {
        using var f = new RunFixture();
        var button = f.Find("Canvas/TutorialUI/HatShopButton");
        f.Frames(1);
        Assert.True(button.ActiveInHierarchy); // the first screen opens no shop, so the way in shows
        f.Manager.RestartGame();
        f.Frames(1);
        Assert.False(button.ActiveSelf); // beside the restart's shop it does not
        Assert.True(f.Tap("Canvas/ShopSkin/Close"));
        f.Frames(1);
        Assert.True(button.ActiveInHierarchy);

        Assert.True(f.Tap("Canvas/TutorialUI/HatShopButton"));
        Assert.True(f.Manager.ShopSkin.ActiveSelf);
        Assert.False(f.Manager.GameStarted); // the tap went to the button, not to the jump control beneath
        f.Frames(1);
        Assert.False(button.ActiveSelf); // not beside the open shop

        f.StartRun();
        Assert.False(button.ActiveInHierarchy); // nor during a run

        // In the corner: the top bar's band, clear of its counter, level, progress and hearts.
        var at = RectOf(button);
        // Canvas Y runs upward from the bottom, so this asks for the top 15% of the height and the
        // left third of the width.
        Assert.True(at.Y > Canvas.ReferenceHeight * 0.85f && at.XMax < Canvas.ReferenceWidth / 3f, $"at {at}");
        var neighbours = new[] { f.Manager.CoinCounterHolder, f.Find("Canvas/InGameUI/JumpButton/LevelBar"), f.Find("Canvas/InGameUI/JumpButton/LevelSlider"), f.Find("Canvas/InGameUI/Lives") };
        Assert.All(neighbours, n => Assert.False(Overlap(at, RectOf(n)), n.Name));
    }
}
