/*
 * Tests the hat shop from tap to stored settings: buying, wearing, ownership after a relaunch, and
 * the handling of bad price strings and bad stored values. A purchase writes a "hat" key with the
 * hat's number and sets "currenthat", and the next launch reads that value to choose the hat to
 * wear. Wearing an owned hat again changes what is shown but not "currenthat". The helpers take
 * hat numbers from 1 and turn them into child indexes from 0. Faulty input must leave the game as
 * it was apart from a log entry.
 */
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Shop;

public sealed class HatShopTests
{
    /// <summary>
    /// A hat counts as worn when it shows under both hats and hats2, so updating one set alone
    /// fails.
    /// </summary>
    private static bool Worn(RunFixture f, int hat) => f.Manager.hats.GetChild(hat - 1).ActiveSelf && f.Manager.hats2.GetChild(hat - 1).ActiveSelf;

    /// <summary>
    /// Counts the hats set alone, since Worn covers hats2 for a given hat.
    /// </summary>
    private static int WornCount(RunFixture f) => Enumerable.Range(0, f.Manager.hats.ChildCount).Count(i => f.Manager.hats.GetChild(i).ActiveSelf);

    private static bool TapHat(RunFixture f, int hat) => f.Tap($"Canvas/ShopSkin/Scroll/Content/Item {hat}");

    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    public void A_hat_is_bought_with_exactly_enough_coins_and_not_with_one_fewer(int coins, bool bought)
    {
        using var f = RunFixture.WithCoins(coins);
        f.Manager.OpenSkinShop();
        var refusals = 0;
        f.Manager.NoMoneyFeedbackSkin.Add(new Featherdrop.Platform.Effects.CallStep(() => refusals++));

        Assert.True(TapHat(f, 1)); // hat 1, 50 coins
        f.Frames(2);

        Assert.Equal(bought ? 0 : coins, f.Manager.coins);
        Assert.Equal(bought ? 0 : coins, f.Settings.GetInt("coins"));
        Assert.Equal(bought, f.Settings.HasKey("hat1"));
        // After a refusal the value reads 0, which names no hat because hats count from 1.
        Assert.Equal(bought ? 1 : 0, f.Settings.GetInt("currenthat"));
        Assert.Equal(bought, Worn(f, 1));
        Assert.Equal(!bought, f.Manager.ShopSkin.ActiveSelf);
        Assert.Equal(bought ? 0 : 1, refusals);
        Assert.Equal(bought ? 2 : 0, f.Played("purchase")); // the purchase, then the hat put on
        if (bought)
        {
            Assert.Equal("0", f.Manager.coinsUI.Text);
            // Closing the shop hands the coin counter back to the in-game panel.
            Assert.Same(f.Manager.InGameUI, f.Manager.CoinCounterHolder.Parent);
        }
    }

    [Fact]
    public void Ownership_survives_a_relaunch_and_the_hat_bought_last_is_worn_at_launch()
    {
        // The directory outlives the first run, so the second run starts from what the first one
        // stored. Both runs are disposed before the finally block deletes it.
        var data = Directory.CreateTempSubdirectory("featherdrop-hats-");
        try
        {
            using (var f = RunFixture.WithCoins(500, data: data))
            {
                f.Manager.OpenSkinShop();
                TapHat(f, 3); // 120
                // The purchase closed the shop, so it has to be opened again before the next tap.
                f.Manager.OpenSkinShop();
                TapHat(f, 2); // 80, bought last
                f.Manager.OpenSkinShop();
                TapHat(f, 3); // owned: worn for free, not stored as the current hat
                f.Frames(2);
                // 500 - 120 - 80 = 300: the third tap, on a hat already owned, costs nothing.
                Assert.Equal(300, f.Manager.coins);
                Assert.True(Worn(f, 3));
                Assert.Equal(2, f.Settings.GetInt("currenthat"));
            }
            using var again = new RunFixture(data: data);
            // Hat 3 was on when the first run ended, but "currenthat" still held 2, and the launch
            // follows the stored value.
            Assert.True(Worn(again, 2));
            Assert.Equal(1, WornCount(again));
            Assert.False(again.Manager.ShopSkin.ActiveSelf);
            Assert.Same(again.Manager.InGameUI, again.Manager.CoinCounterHolder.Parent);

            // The shop's buttons show both as owned; the price label reads the text for "GET" ("WEAR" in English).
            again.Manager.OpenSkinShop();
            foreach (var hat in (int[])[2, 3])
            {
                var button = again.Manager.hats_buttons.GetChild(hat - 1);
                Assert.True(button.GetChild(1).ActiveSelf);
                Assert.False(button.GetChild(3).ActiveSelf);
                Assert.Equal("WEAR", button.GetChild(2).GetChild(1).GetComponent<UILabel>()!.Text);
            }
            // Hat 1 was never bought, so its card keeps child 3 showing and its label gives the
            // price.
            Assert.True(again.Manager.hats_buttons.GetChild(0).GetChild(3).ActiveSelf);
            Assert.Equal("50", again.Manager.hats_buttons.GetChild(0).GetChild(2).GetChild(1).GetComponent<UILabel>()!.Text);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_hat_key_holding_another_value_is_owned_for_wearing_but_shows_as_not_owned()
    {
        // A purchase is usually seen as the value 1. With 2 stored, the card does not show the hat
        // as owned, while the tap looks for the key alone.
        using var f = RunFixture.WithCoins(0, s => s.SetInt("hat4", 2));
        f.Manager.OpenSkinShop();
        var button = f.Manager.hats_buttons.GetChild(3);
        Assert.False(button.GetChild(1).ActiveSelf);
        Assert.True(button.GetChild(3).ActiveSelf);

        TapHat(f, 4); // 150 coins, none owned: the key's presence is what counts
        Assert.True(Worn(f, 4));
        Assert.Equal(0, f.Manager.coins);
        // Putting on an owned hat does not write "currenthat", so the key is still missing.
        Assert.False(f.Settings.HasKey("currenthat"));
    }

    [Fact]
    public void Every_restart_ends_with_the_hat_shop_open_and_a_message_from_the_bird()
    {
        using var f = RunFixture.WithCoins(0);
        f.HoldJump(true); // leaves the shop and starts a run
        f.Frames(2);
        f.HoldJump(false);
        Assert.False(f.Manager.ShopSkin.ActiveSelf);
        f.Manager.RestartGame();
        Assert.True(f.Manager.ShopSkin.ActiveSelf);
        // The open shop and the coin counter are siblings here: the counter hangs from the shop's
        // parent, not from the shop.
        Assert.Same(f.Manager.ShopSkin.Parent, f.Manager.CoinCounterHolder.Parent);
        // The message may be any of the bird's texts, so the test checks membership and does not
        // depend on which one was picked.
        Assert.Contains(f.Manager.PinkyMessage.Text, MessageIds.Pinky.Select(id => f.Game.Service<Featherdrop.Platform.Services.Localization>().Get(id)));
    }

    /// <summary>
    /// The last three strings have the right length of five, so a length check alone would let them
    /// through. Default integer parsing would also accept " 50" and "-1", so the characters
    /// themselves must be digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0105")]
    [InlineData("a1050")]
    [InlineData("01 50")]
    [InlineData("-1050")]
    public void A_malformed_price_string_is_reported_and_changes_nothing(string idprice)
    {
        using var f = RunFixture.WithCoins(900);
        f.Manager.OpenSkinShop();
        f.Manager.OpenHat(idprice);
        f.Manager.OpenGift(idprice);
        f.Frames(2);
        Assert.Equal(900, f.Manager.coins);
        Assert.Equal(900, f.Settings.GetInt("coins"));
        Assert.Equal(0, WornCount(f));
        Assert.True(f.Manager.ShopSkin.ActiveSelf);
        // Two errors are expected, one from OpenHat and one from OpenGift, each quoting the string
        // it was given.
        Assert.Equal(2, f.Game.Memory.Entries.Count(e =>
            e.Level == Featherdrop.Platform.Logging.LogLevel.Error && e.Message.Contains($"'{idprice}'")));
    }

    /// <summary>What a wrong shop call must leave alone: coins, stored file, worn hats and every panel.</summary>
    private static (int, string, string, int, string) Snapshot(RunFixture f)
    {
        var gm = f.Manager;
        // One character per child records which hat shows, so swapping one hat for another changes
        // the text even though the count stays the same.
        var worn = string.Concat(Enumerable.Range(0, gm.hats.ChildCount).Select(i => gm.hats.GetChild(i).ActiveSelf ? 'h' : '-'))
                   + string.Concat(Enumerable.Range(0, gm.hats2.ChildCount).Select(i => gm.hats2.GetChild(i).ActiveSelf ? 'h' : '-'));
        var panels = string.Concat(new[] { gm.ShopSkin, gm.Shop, gm.LevelCompleteUI, gm.RestartGameUI, gm.InGameUI }.Select(p => p.ActiveSelf ? '1' : '0'));
        // The settings are read from the file on disk, so a stray write shows up even when the
        // coins in memory are unchanged.
        return (gm.coins, File.ReadAllText(f.Settings.FilePath), worn, gm.currentHat, panels + gm.coinsUI.Text + gm.CoinCounterHolder.Parent!.Name);
    }

    /// <summary>
    /// These strings are well formed, and 900 coins cover their prices of 50, 0 and 100, so a
    /// shortage of coins cannot be what stops them. Hat 0 matters because hats count from 1 and
    /// would give child index -1.
    /// </summary>
    [Theory]
    [InlineData("00050", true)]
    [InlineData("09050", true)] // one past the last hat
    [InlineData("99000", true)]
    [InlineData("00100", false)] // the roof's child 0 belongs to no gift
    [InlineData("06100", false)] // one past the last gift
    [InlineData("99100", false)]
    public void A_price_string_naming_no_hat_or_gift_is_reported_and_changes_nothing(string idprice, bool hat)
    {
        using var f = RunFixture.WithCoins(900);
        var gm = f.Manager;
        // The shop and the level-complete panel are opened first because a purchase hides them, so
        // a purchase that wrongly went ahead would alter the snapshot.
        gm.OpenShop();
        gm.LevelCompleteUI.SetActive(true);
        f.Seconds(QualityManager.CheckSeconds); // the quality check has stored its index by then
        var before = Snapshot(f);
        var feedbacks = 0;
        gm.NoMoneyFeedback.Add(new Featherdrop.Platform.Effects.CallStep(() => feedbacks++));
        gm.NoMoneyFeedbackSkin.Add(new Featherdrop.Platform.Effects.CallStep(() => feedbacks++));

        if (hat) gm.OpenHat(idprice);
        else gm.OpenGift(idprice);
        f.Seconds(11f); // past the whole gift sequence

        // The tuples compare item by item, so a change in any one recorded part fails the test.
        Assert.Equal(before, Snapshot(f));
        Assert.False(gm.pd.IsPlaying);
        Assert.Equal(0, feedbacks);
        Assert.Equal(0, f.Played("purchase"));
        var errors = f.Game.Memory.Entries.Where(e => e.Level == Featherdrop.Platform.Logging.LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains($"'{idprice}'", errors[0].Message);
    }

    /// <summary>
    /// With eight hats, 9 is one past the end, while 0 and -2 lie below the first. Where keyStored
    /// is true, a matching ownership key such as "hat9" exists too, and it must not make the number
    /// valid.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(9, true)]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    public void A_stored_current_hat_naming_no_hat_is_ignored_with_a_warning(int id, bool keyStored)
    {
        using var f = RunFixture.WithCoins(100, s =>
        {
            s.SetInt("currenthat", id);
            if (keyStored) s.SetInt("hat" + id, 1);
        });
        // Nothing has been called since the launch, so the warning found here comes from starting
        // the game.
        var log = f.Game.Memory.Entries;
        Assert.DoesNotContain(log, e => e.Level == Featherdrop.Platform.Logging.LogLevel.Error);
        Assert.Single(log, e => e.Level == Featherdrop.Platform.Logging.LogLevel.Warning && e.Message.Contains("currenthat") && e.Message.Contains(id.ToString()));
        Assert.Equal(0, WornCount(f));
        Assert.Equal(0, f.Played("purchase")); // no hat was put on
        Assert.Equal(id, f.Settings.GetInt("currenthat")); // kept: ignoring is not forgetting
        Assert.Equal(100, f.Manager.coins);

        // The shop still works.
        f.Manager.OpenSkinShop();
        Assert.True(TapHat(f, 1));
        Assert.True(Worn(f, 1));
        Assert.Equal(50, f.Manager.coins);
        // 100 - 50 leaves 50 coins, and a real purchase now replaces the bad stored number with 1.
        Assert.Equal(1, f.Settings.GetInt("currenthat"));
    }
}
