/*
 * Covers gifts bought with coins, the cutscene that follows a purchase, and the bonus cart that
 * rides with the bird. The tests act through the game manager, by tapping shop buttons or by
 * calling OpenGift and LaunchBonusCart directly, then step game time with Seconds and Frames.
 * Waits add up within a test, so changing one moves the moment of the checks after it. The cart
 * tests share one timeline: the cart waits behind for about three seconds, then rides 2 ahead of
 * the bird.
 */
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Shop;

public sealed class GiftAndCartTests
{
    [Theory]
    [InlineData(150, true)]
    [InlineData(149, false)]
    public void A_gift_is_bought_with_exactly_enough_coins_and_not_with_one_fewer(int coins, bool bought)
    {
        using var f = RunFixture.WithCoins(coins);
        var refusals = 0;
        // This extra step in the feedback counts how often a purchase is refused for lack of
        // coins.
        f.Manager.NoMoneyFeedback.Add(new Featherdrop.Platform.Effects.CallStep(() => refusals++));
        f.Manager.OpenShop();
        Assert.True(f.Tap("Canvas/Shop/Buttons/Item 2")); // gift 2, 150 coins
        Assert.Equal(bought ? 0 : coins, f.Manager.coins);
        Assert.Equal(bought, f.Settings.HasKey("item2"));
        Assert.Equal(bought ? 0 : 1, refusals);
        // A purchase closes the shop, while a refusal leaves it open.
        Assert.Equal(!bought, f.Manager.Shop.ActiveSelf);
    }

    [Fact]
    public void The_gift_sequence_keeps_its_timings_and_marks_bought_gifts_sold_out()
    {
        // Gift 1 is stored as owned before the game starts, so the sequence has an earlier gift to
        // show.
        using var f = RunFixture.WithCoins(400, s => s.SetInt("item1", 1));
        var gm = f.Manager;
        gm.LevelCompleteUI.SetActive(true);
        gm.OpenShop();
        // The first two digits name the gift and the last three its price: "03200" is gift 3 for
        // 200 coins, which 400 coins cover.
        gm.OpenGift("03200");

        // At once: panels hide, the cutscene plays fast, earlier gifts show, every bought button is sold out.
        Assert.False(gm.LevelCompleteUI.ActiveSelf || gm.Shop.ActiveSelf);
        Assert.True(gm.pd.IsPlaying);
        Assert.Equal(GameManager.CutsceneSpeed, gm.pd.Speed);
        Assert.True(gm.gifts.GetChild(1).ActiveSelf);
        Assert.False(gm.gifts.GetChild(3).ActiveSelf);
        // Gifts sit at the child index equal to their number, but buttons count from 0, so gift 3
        // has button 2. Gift 2 was not bought, and its button stays usable.
        foreach (var n in (int[])[1, 3])
        {
            var button = gm.gift_buttons.GetChild(n - 1);
            Assert.False(button.GetComponent<UIButton>()!.Interactable);
            Assert.Equal("SOLD OUT", button.GetChild(2).GetChild(1).GetComponent<UILabel>()!.Text);
            Assert.False(button.GetChild(2).GetChild(0).ActiveSelf);
        }
        Assert.True(gm.gift_buttons.GetChild(1).GetComponent<UIButton>()!.Interactable);

        var gift = gm.gifts.GetChild(3);
        // Counted from OpenGift, the checks at 3.95 and 4.05 s bracket the gift's appearance, and
        // those at 8.05 and 8.15 s bracket the camera switching off.
        f.Seconds(3.95f);
        Assert.False(gift.ActiveSelf);
        f.Seconds(0.1f); // 4 s
        Assert.True(gift.ActiveSelf);
        Assert.True(gm.vcam4.Owner.ActiveSelf);
        Assert.Same(gift, gm.vcam4.LookAt);
        Assert.False(gift.GetChild(1).ActiveSelf);
        f.Seconds(0.1f); // 4.1 s
        Assert.True(gift.GetChild(1).ActiveSelf);
        Assert.True(gift.GetComponent<PreparedTween>()!.IsPlaying);
        f.Seconds(3.9f); // 8.05 s
        Assert.True(gm.vcam4.Owner.ActiveSelf);
        f.Seconds(0.1f); // 8.1 s
        Assert.False(gm.vcam4.Owner.ActiveSelf);
        Assert.False(gm.RestartGameUI.ActiveSelf);
        f.Seconds(2f); // 10.1 s
        Assert.True(gm.RestartGameUI.ActiveSelf);

        // Its button stops the cutscene and begins the next attempt.
        Assert.True(f.Tap("Canvas/RestartGameUI/PlayAgain"));
        Assert.False(gm.pd.IsPlaying);
        Assert.False(gm.RestartGameUI.ActiveSelf);
        Assert.True(gm.InGameUI.ActiveSelf);
        Assert.True(gm.ShopSkin.ActiveSelf);
    }

    [Fact]
    public void The_cart_starts_13_behind_then_rides_2_ahead_and_goes_at_the_level_end()
    {
        using var f = RunFixture.WithCoins(0);
        f.StartRun();
        var gm = f.Manager;
        gm.Distance = 1000f; // a long street, so x = 100 is not yet the end
        f.Teleport(100f);
        // With the control script off and the body kinematic, the bird cannot drift from x = 100,
        // which lets the cart be compared to three decimals.
        f.Player.Enabled = false; // hold the bird at 100 while the cart is placed
        f.Body.IsKinematic = true;

        gm.LaunchBonusCart();
        var cart = f.Scene.Roots.Last(r => r.Name == "BonusCart" && !r.IsDestroyed);
        // The start is the template's x plus the bird's x less 13. The 87 expected below is 100 -
        // 13, so it also relies on the template standing at x = 0.
        Assert.Equal(gm.BonusCart!.Transform.Position.X + 100f - 13f, cart.Transform.Position.X, 3);
        Assert.True(f.Player.bonuscart);
        Assert.True(f.Scene.Physics.GetIgnoreLayerCollision(PlayerControl.PlayerLayer, PlayerControl.ObstacleLayer));

        // The cart still waits at 87 after 2.9 s. By 3.1 s it has moved to 102, which is 2 ahead
        // of the held bird.
        f.Seconds(2.9f);
        Assert.Equal(87f, cart.Transform.Position.X, 3);
        f.Seconds(0.2f);
        Assert.Equal(102f, cart.Transform.Position.X, 3);

        f.Player.Enabled = true;
        f.Body.IsKinematic = false;
        f.Seconds(1f);
        // The bird moves again here, so the match is to one decimal instead of three.
        Assert.Equal(gm.Player.Transform.Position.X + 2f, cart.Transform.Position.X, 1);

        gm.LevelComplete = true;
        f.Frames(1);
        Assert.False(SceneObject.Exists(cart));
    }

    [Fact]
    public void A_cart_from_a_run_that_ends_in_death_follows_the_bird_into_the_next_attempt()
    {
        using var f = RunFixture.WithCoins(0);
        f.StartRun();
        f.Manager.LaunchBonusCart();
        // By 3.5 s the cart has finished waiting and is already riding when the bird hits the
        // power lines.
        f.Seconds(3.5f);
        f.Player.OnContactStarted(f.Manager.PowerLinesA);
        f.Seconds(0.5f);
        f.Manager.RestartGame();
        // The restart clears the player's flag, yet the cart object lives on and goes on
        // following.
        Assert.False(f.Player.bonuscart);
        f.Seconds(0.5f);
        var cart = f.Scene.Roots.Last(r => r.Name == "BonusCart");
        Assert.True(SceneObject.Exists(cart));
        Assert.Equal(f.Manager.Player.Transform.Position.X + 2f, cart.Transform.Position.X, 1);
    }

    [Fact]
    public void A_second_cart_replaces_the_first_and_only_one_rides_along()
    {
        using var f = RunFixture.WithCoins(0);
        f.StartRun();
        f.Manager.Distance = 1000f;
        // The query runs afresh at each call, so Single proves that exactly one live cart exists
        // at that moment.
        IEnumerable<SceneObject> Carts() => f.Scene.Roots.Where(r => r.Name == "BonusCart" && !r.IsDestroyed);

        f.Manager.LaunchBonusCart();
        var first = Carts().Single();
        f.Seconds(3.5f);
        f.Manager.LaunchBonusCart();
        f.Frames(1);
        var second = Carts().Single();
        Assert.NotSame(first, second);
        Assert.False(SceneObject.Exists(first));

        f.Seconds(3.5f);
        Assert.Equal(f.Manager.Player.Transform.Position.X + 2f, second.Transform.Position.X, 1);
        // Removing the first cart must not clear the flag while the second is riding.
        Assert.True(f.Player.bonuscart);
        f.Manager.LevelComplete = true;
        f.Frames(1);
        Assert.Empty(Carts());
    }
}
