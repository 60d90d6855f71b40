using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Makes a shop's cards read at a glance while the shop shows: the worn hat's card in gold with its "worn" mark, a
/// price the coins cover in gold and one they don't greyed, and a card's own word ("WEAR",
/// "SOLD OUT") centred where the price was. Reads only what the cards and the bird show.
/// </summary>
public sealed class ShopCardLook : Component, IFrameUpdate
{
    /// <summary>A price the coins cover.</summary>
    public static readonly Colour Affordable = new(255, 204, 51);

    /// <summary>A price the coins do not cover.</summary>
    public static readonly Colour TooDear = new(178, 170, 196);
    private static readonly Colour CoinDimmed = new(205, 205, 205, 235);
    private static readonly Colour Word = new(255, 251, 240);

    /// <summary>The cards: child i is item i + 1, with its price row as child 2 (0 the coin, 1 the text).</summary>
    public SceneObject Cards = null!;

    public int[] Prices = [];

    public Colour Normal = Colour.White;
    public Colour Worn = new(255, 190, 70);

    /// <summary>The hats on the bird, child i shown while hat i + 1 is worn; none for gifts.</summary>
    public SceneObject? WornSet;

    public GameManager? Manager;

    /// <summary>The hat card's child that marks the hat being worn.</summary>
    public const int WornMark = 4;

    public void OnFrame()
    {
        if (Manager is null || Cards is null) return;
        var coins = Manager.coins;
        var count = Math.Min(Cards.ChildCount, Prices.Length);
        for (var i = 0; i < count; i++)
        {
            var card = Cards.GetChild(i);
            var worn = WornSet is not null && i < WornSet.ChildCount && WornSet.GetChild(i).ActiveSelf;
            if (card.GetComponent<UIImage>() is { } face) face.Color = worn ? Worn : Normal;
            if (WornSet is not null && card.ChildCount > WornMark) card.GetChild(WornMark).SetActive(worn);
            if (card.ChildCount < 3) continue;
            var row = card.GetChild(2);
            if (row.ChildCount < 2 || row.GetChild(1).GetComponent<UILabel>() is not { } text) continue;
            var coin = row.GetChild(0);
            var forSale = coin.ActiveSelf;
            var covered = coins >= Prices[i];
            text.Align = forSale ? TextAlign.Right : TextAlign.Center;
            text.FontSize = forSale ? 48f : text.Text.Length > 7 ? 30f : 42f;
            text.Color = !forSale ? Word : covered ? Affordable : TooDear;
            if (coin.GetComponent<UIImage>() is { } icon) icon.Color = covered ? Colour.White : CoinDimmed;
        }
    }
}
