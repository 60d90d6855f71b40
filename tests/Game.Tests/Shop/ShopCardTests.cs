/*
 * Reads the shop cards as a player would see them: the model pictured, the colour of the price and
 * the mark on the worn hat. The helpers walk the scene tree, down through Descendants and up
 * through Under, to tell which objects belong to the interface. The first test also collects a
 * render list to show that the pictured models stay out of the street view, and the second buys a
 * hat and reopens the shop to compare the cards.
 */
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Shop;

/// <summary>What the shop cards show a player, read from the interface model.</summary>
public sealed class ShopCardTests
{
    /// <summary>
    /// Depends on the card's child order: child 2 holds the price and its child 1 is the label, so
    /// reordering a card's children breaks this.
    /// </summary>
    private static UILabel PriceText(SceneObject card) => card.GetChild(2).GetChild(1).GetComponent<UILabel>()!;

    /// <summary>
    /// Walks depth first, giving a parent before its children and leaving out the starting object
    /// itself.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        for (var i = 0; i < obj.ChildCount; i++)
        {
            yield return obj.GetChild(i);
            foreach (var d in Descendants(obj.GetChild(i))) yield return d;
        }
    }

    /// <summary>
    /// Climbs from the object through its parents. An object counts as under itself, and reaching
    /// the top without a match gives false.
    /// </summary>
    private static bool Under(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent) if (ReferenceEquals(o, root)) return true;
        return false;
    }

    [Fact]
    public void Every_card_pictures_its_own_hat_or_gift_from_a_hidden_model_the_street_never_draws()
    {
        using var f = new RunFixture();
        var gm = f.Manager;
        // Pairs each card with the model name it should show. The gift names use the card's index
        // from 0, so the first card expects "Gift 0".
        var cards = Enumerable.Range(0, gm.hats_buttons.ChildCount).Select(i => (gm.hats_buttons.GetChild(i), HatModels.Names[i]))
            .Concat(Enumerable.Range(0, gm.gift_buttons.ChildCount).Select(i => (gm.gift_buttons.GetChild(i), $"Gift {i}")));
        foreach (var (card, modelName) in cards)
        {
            var view = card.GetChild(0).FindChild("Picture")!.FindChild("Model")!.GetComponent<UIModelView>()!;
            Assert.NotNull(view.Model);
            Assert.False(view.Model!.ActiveSelf, $"{card.Name}: its model is hidden from the world");
            Assert.Equal(modelName, view.Model.GetChild(0).Name);
            Assert.True(Descendants(view.Model).Sum(o => o.Components.Count(c => c is MeshRenderer)) >= 2, $"{card.Name}: shapes to picture");
        }

        var list = new RenderList();
        list.Collect(f.Scene);
        var canvas = f.Find("Canvas");
        Assert.DoesNotContain(list.Items.ToArray(), item => item.Source is { } r && Under(r.Owner, canvas));
        // Without this check an empty render list would pass the line above and prove nothing.
        Assert.Contains(list.Items.ToArray(), item => item.Source is { } r && Under(r.Owner, gm.Player)); // the world is drawn
    }

    [Fact]
    public void Cards_show_the_worn_hat_and_which_prices_the_coins_cover_at_a_glance()
    {
        using var f = RunFixture.WithCoins(130);
        var gm = f.Manager;
        var look = gm.ShopSkin.GetComponent<ShopCardLook>()!;
        gm.OpenSkinShop();
        f.Frames(1);
        var card = (int hat) => gm.hats_buttons.GetChild(hat - 1);
        // Hats 1 to 3 cost 50, 80 and 120; hat 4 costs 150.
        Assert.Equal([ShopCardLook.Affordable, ShopCardLook.Affordable, ShopCardLook.Affordable, ShopCardLook.TooDear],
            Enumerable.Range(1, 4).Select(h => PriceText(card(h)).Color).ToArray());
        Assert.All(Enumerable.Range(1, 8), h => Assert.Equal(look.Normal, card(h).GetComponent<UIImage>()!.Color));

        Assert.True(f.Tap("Canvas/ShopSkin/Scroll/Content/Item 2")); // 80 coins: 50 left, the shop closes
        f.Frames(1);
        // Reopening through a restart makes the cards show the new state: 130 - 80 = 50 coins,
        // with hat 2 worn.
        gm.RestartGame(); // the shop opens again
        f.Frames(1);

        Assert.Equal(look.Worn, card(2).GetComponent<UIImage>()!.Color);
        Assert.Equal(look.Normal, card(1).GetComponent<UIImage>()!.Color);
        var worn = PriceText(card(2));
        Assert.Equal(("WEAR", TextAlign.Center), (worn.Text, worn.Align)); // the owned hat's word, where the price was
        Assert.Equal(ShopCardLook.Affordable, PriceText(card(1)).Color); // 50 of 50
        Assert.Equal(ShopCardLook.TooDear, PriceText(card(3)).Color); // 120 of 50
    }
}
