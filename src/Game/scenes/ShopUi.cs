using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>The hat shop, the gift shop and the panel after the gift cutscene.</summary>
internal sealed class ShopUi
{
    public static readonly int[] HatPrices = [50, 80, 120, 150, 200, 250, 350, 500];
    public static readonly int[] GiftPrices = [100, 150, 200, 300, 400];
    public static readonly string[] HatNames = ["Top Hat", "Cap", "Crown", "Party Hat", "Beanie", "Straw Hat", "Viking", "Chef"];
    public static readonly string[] GiftNames = ["Teddy", "Duck", "Star", "Heart", "Rocket"];

    private ShopUi() { }

    public SceneObject HatShop { get; private set; } = null!;
    public SceneObject HatButtons { get; private set; } = null!;
    public UIButton HatClose { get; private set; } = null!;
    public SceneObject GiftShop { get; private set; } = null!;
    public SceneObject GiftButtons { get; private set; } = null!;
    public UIButton GiftClose { get; private set; } = null!;
    public UILabel ShopCoins { get; private set; } = null!;
    public SceneObject RestartPanel { get; private set; } = null!;
    public UIButton PlayAgain { get; private set; } = null!;

    /// <summary>The price string a shop button passes: two digits of id, three of price.</summary>
    public static string PriceString(int id, int price) => $"{id:00}{price:000}";

    public static ShopUi Build(SceneObject canvas)
    {
        var ui = new ShopUi();
        var scene = canvas.Scene!;
        ui.BuildHatShop(canvas, scene);
        ui.BuildGiftShop(canvas, scene);
        ui.BuildRestartPanel(canvas, scene);
        return ui;
    }

    private void BuildHatShop(SceneObject canvas, Scene scene)
    {
        // A sheet along the bottom, so the street and the tutorial stay in view above it.
        var sheet = Panel(canvas, "ShopSkin", Bottom, new Vector2(0f, 30f), new Vector2(1020f, 540f), Shade, corner: 60f);
        HatShop = sheet.Owner;
        Label(HatShop, "Title", Text(scene, MessageIds.ShopHats), Top, new Vector2(0f, -30f), new Vector2(600f, 90f), 70f, Gold, outline: true);
        HatClose = Button(HatShop, "Close", "PLAY", TopRight, new Vector2(-30f, -24f), new Vector2(200f, 100f), Green, null, fontSize: 50f);

        var view = Group(HatShop, "Scroll", Bottom, new Vector2(0f, 24f), new Vector2(960f, 390f));
        view.GetComponent<UIRect>()!.ClipsChildren = true;
        var content = Group(view, "Content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(HatPrices.Length * 250f, 390f));
        var scroll = view.AddComponent(new UIScrollView());
        scroll.Content = content.GetComponent<UIRect>();
        scroll.Viewport = view.GetComponent<UIRect>();
        HatButtons = content;
        for (var i = 0; i < HatPrices.Length; i++) ItemButton(content, i, HatNames[i], HatPrices[i], Sky, hat: true);
    }

    private void BuildGiftShop(SceneObject canvas, Scene scene)
    {
        var panel = Panel(canvas, "Shop", Centre, new Vector2(0f, 0f), new Vector2(1000f, 1100f), Shade, corner: 70f);
        GiftShop = panel.Owner;
        Label(GiftShop, "Title", Text(scene, MessageIds.ShopGifts), Top, new Vector2(0f, -40f), new Vector2(600f, 110f), 86f, Gold, outline: true);
        ShopCoins = Label(GiftShop, "ShopCoins", "0", TopLeft, new Vector2(40f, -50f), new Vector2(260f, 90f), 64f, Gold, TextAlign.Left, outline: true);
        GiftClose = Button(GiftShop, "Close", Text(scene, MessageIds.ButtonClose), Bottom, new Vector2(0f, 50f), new Vector2(420f, 140f), Pink, null, fontSize: 60f);
        var grid = Group(GiftShop, "Buttons", Centre, new Vector2(0f, 30f), new Vector2(900f, 760f));
        GiftButtons = grid;
        for (var i = 0; i < GiftPrices.Length; i++)
        {
            var button = ItemButton(grid, i, GiftNames[i], GiftPrices[i], Pink, hat: false);
            button.GetComponent<UIRect>()!.Place(TopLeft, new Vector2(i % 3 * 300f + 15f, -(i / 3) * 390f), new Vector2(270f, 370f));
        }
        GiftShop.SetActive(false);
    }

    private void BuildRestartPanel(SceneObject canvas, Scene scene)
    {
        var panel = Panel(canvas, "RestartGameUI", Bottom, new Vector2(0f, 160f), new Vector2(760f, 300f), Shade, corner: 60f);
        RestartPanel = panel.Owner;
        Label(RestartPanel, "Title", "What a gift!", Top, new Vector2(0f, -30f), new Vector2(700f, 90f), 64f, Cream, outline: true);
        PlayAgain = Button(RestartPanel, "PlayAgain", Text(scene, MessageIds.ButtonRestart), Bottom, new Vector2(0f, 30f), new Vector2(520f, 140f), Green, null,
            GameActions.Continue, fontSize: 60f);
        RestartPanel.SetActive(false);
    }

    private static readonly Colour[] GiftColours =
    [
        new Colour(255, 107, 107), new Colour(108, 184, 255), new Colour(126, 217, 139),
        new Colour(184, 140, 245), new Colour(255, 211, 92),
    ];

    /// <summary>
    /// One shop button, in the layout the shop code expects: child 0 the name, child 1 the
    /// owned mark (a hat) or the gift's box, child 2 the price (0 a coin, 1 the price text),
    /// and for a hat child 3 the lock.
    /// </summary>
    private static SceneObject ItemButton(SceneObject parent, int index, string name, int price, Colour colour, bool hat)
    {
        var image = Panel(parent, $"Item {index + 1}", new Vector2(0f, 0.5f), new Vector2(index * 250f + 10f, 0f), new Vector2(230f, 370f), colour, corner: 40f);
        var button = image.Owner;
        button.AddComponent(new UIButton());
        Label(button, "Name", name, Top, new Vector2(0f, -24f), new Vector2(220f, 70f), 40f, Cream, outline: true);
        if (hat)
        {
            var owned = Panel(button, "Owned", Centre, new Vector2(0f, 20f), new Vector2(140f, 140f), Green, corner: 70f);
            owned.BlocksPointer = false;
            Label(owned.Owner, "Mark", "OK", Centre, Vector2.Zero, new Vector2(140f, 140f), 64f, Cream, outline: true);
            owned.Owner.SetActive(false);
        }
        else
        {
            var box = Panel(button, "Box", Centre, new Vector2(0f, 20f), new Vector2(130f, 110f), GiftColours[index % GiftColours.Length], corner: 14f);
            box.BlocksPointer = false;
            Panel(box.Owner, "Ribbon", Centre, Vector2.Zero, new Vector2(26f, 110f), Gold, corner: 4f).BlocksPointer = false;
            Panel(box.Owner, "Lid", Top, new Vector2(0f, 14f), new Vector2(150f, 34f), GiftColours[index % GiftColours.Length], corner: 10f).BlocksPointer = false;
        }
        var priceRow = Group(button, "Price", Bottom, new Vector2(0f, 24f), new Vector2(220f, 80f));
        var coin = Panel(priceRow, "Coin", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(60f, 60f), Gold, corner: 30f);
        coin.BlocksPointer = false;
        Label(priceRow, "Text", price.ToString(), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(140f, 80f), 52f, Cream, TextAlign.Right, outline: true);
        if (hat)
        {
            var locked = Panel(button, "Locked", Centre, new Vector2(0f, 20f), new Vector2(140f, 140f), Colour.FromFloats(0f, 0f, 0f, 0.35f), corner: 70f);
            locked.BlocksPointer = false;
            Label(locked.Owner, "Mark", "?", Centre, Vector2.Zero, new Vector2(140f, 140f), 90f, Cream, outline: true);
        }
        return button;
    }
}
