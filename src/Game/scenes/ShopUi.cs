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

    private const float CardWidth = 230f;
    private const float CardStride = 245f;
    private const float CardHeight = 330f;
    private const float Picture = 170f;
    private const float GiftCardHeight = 380f;

    // Narrow enough that the shell's buttons at the screen's sides stay clear of the cards.
    private const float GiftPanelWidth = 840f;
    private const float GiftStride = 262f;
    private const float GiftGap = 17f;
    private const float GiftGridWidth = 3 * GiftStride - GiftGap;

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
    public ShopCardLook HatLook { get; private set; } = null!;
    public ShopCardLook GiftLook { get; private set; } = null!;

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
        // A sheet under the top bar, above the shell's side buttons: the bird (wearing what is
        // picked) and the FLY and POO controls stay in view and in reach below it.
        var sheet = Panel(canvas, "ShopSkin", Top, new Vector2(0f, -196f), new Vector2(1030f, 470f), Sheet, corner: 56f);
        HatShop = sheet.Owner;
        // The shell puts its free-coins button beside PLAY, so the title keeps the left.
        Label(HatShop, "Title", Text(scene, MessageIds.ShopHats), TopLeft, new Vector2(40f, -20f), new Vector2(440f, 86f), 64f, Gold, TextAlign.Left, outline: true);
        HatClose = Button(HatShop, "Close", Text(scene, MessageIds.ButtonPlay), TopRight, new Vector2(-24f, -16f), new Vector2(230f, 90f), Green, null, fontSize: 48f);

        // Four cards show whole; the others are a drag away.
        var view = Group(HatShop, "Scroll", Bottom, new Vector2(0f, 22f), new Vector2(4 * CardStride, CardHeight));
        view.GetComponent<UIRect>()!.ClipsChildren = true;
        var content = Group(view, "Content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(HatPrices.Length * CardStride, CardHeight));
        var scroll = view.AddComponent(new UIScrollView());
        scroll.Content = content.GetComponent<UIRect>();
        scroll.Viewport = view.GetComponent<UIRect>();
        HatButtons = content;
        for (var i = 0; i < HatPrices.Length; i++)
        {
            var card = ItemButton(content, i, Text(scene, MessageIds.Hats[i]), HatPrices[i], Sky, hat: true);
            card.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(i * CardStride + (CardStride - CardWidth) / 2f, 0f), new Vector2(CardWidth, CardHeight));
        }
        // Over the cards' edges, at the height of their pictures.
        var left = Arrow(HatShop, "Left", ImageShape.TriangleLeft, new Vector2(0f, 0f), new Vector2(16f, 22f + CardHeight / 2f));
        var right = Arrow(HatShop, "Right", ImageShape.TriangleRight, new Vector2(1f, 0f), new Vector2(-16f, 22f + CardHeight / 2f));
        var arrows = HatShop.AddComponent(new ScrollArrows { Scroll = scroll, Left = left.Owner, Right = right.Owner });
        left.AddSceneHandler(arrows.ToStart);
        right.AddSceneHandler(arrows.ToEnd);
        left.Owner.SetActive(false);
        HatLook = HatShop.AddComponent(new ShopCardLook { Cards = content, Prices = HatPrices, Normal = Sky });
    }

    private static UIButton Arrow(SceneObject sheet, string name, ImageShape shape, Vector2 anchor, Vector2 offset)
    {
        var disc = Panel(sheet, name, anchor, offset, new Vector2(76f, 76f), Ink, corner: 38f);
        // centred on the anchor point, half over the sheet's rim
        disc.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        Icon(disc.Owner, "Arrow", shape, Centre, Vector2.Zero, new Vector2(34f, 40f), Cream, rim: 0f);
        return disc.Owner.AddComponent(new UIButton());
    }

    private void BuildGiftShop(SceneObject canvas, Scene scene)
    {
        Backdrop(canvas);
        var panel = Panel(canvas, "Shop", Centre, new Vector2(0f, -10f), new Vector2(GiftPanelWidth, 1300f), Sheet, corner: 70f);
        GiftShop = panel.Owner;
        Label(GiftShop, "Title", Text(scene, MessageIds.ShopGifts), Top, new Vector2(0f, -36f), new Vector2(GiftPanelWidth - 60f, 110f), 86f, Gold, outline: true);
        var purse = Panel(GiftShop, "Purse", Top, new Vector2(0f, -160f), new Vector2(300f, 90f), Shade, corner: 45f);
        Icon(purse.Owner, "Coin", CoinIcon, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(70f, 70f), Gold, rim: 4f);
        ShopCoins = Label(purse.Owner, "ShopCoins", "0", new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(190f, 90f), 60f, Gold, TextAlign.Right, outline: true);
        GiftClose = Button(GiftShop, "Close", Text(scene, MessageIds.ButtonClose), Bottom, new Vector2(0f, 44f), new Vector2(440f, 130f), Pink, null, fontSize: 58f);
        var grid = Group(GiftShop, "Buttons", Top, new Vector2(0f, -276f), new Vector2(GiftGridWidth, 2 * GiftCardHeight + 20f));
        GiftButtons = grid;
        for (var i = 0; i < GiftPrices.Length; i++)
        {
            var button = ItemButton(grid, i, Text(scene, MessageIds.Gifts[i]), GiftPrices[i], Pink, hat: false);
            // Three on the first row, two centred below.
            var row = i / 3;
            var inRow = row == 0 ? 3 : GiftPrices.Length - 3;
            var x = (GiftGridWidth - inRow * GiftStride + GiftGap) / 2f + (i % 3) * GiftStride;
            button.GetComponent<UIRect>()!.Place(TopLeft, new Vector2(x, -row * (GiftCardHeight + 20f)), new Vector2(GiftStride - GiftGap, GiftCardHeight));
        }
        GiftLook = GiftShop.AddComponent(new ShopCardLook { Cards = grid, Prices = GiftPrices, Normal = Pink });
        GiftShop.SetActive(false);
    }

    private void BuildRestartPanel(SceneObject canvas, Scene scene)
    {
        var panel = Panel(canvas, "RestartGameUI", Bottom, new Vector2(0f, BannerStrip + 60f), new Vector2(800f, 300f), Sheet, corner: 60f);
        RestartPanel = panel.Owner;
        Label(RestartPanel, "Title", Text(scene, MessageIds.GiftDone), Top, new Vector2(0f, -26f), new Vector2(760f, 90f), 64f, Gold, outline: true);
        PlayAgain = Button(RestartPanel, "PlayAgain", Text(scene, MessageIds.ButtonRestart), Bottom, new Vector2(0f, 30f), new Vector2(560f, 140f), Green, null,
            GameActions.Continue, fontSize: 58f);
        RestartPanel.SetActive(false);
    }

    /// <summary>
    /// One shop card, in the layout the shop code expects: child 0 the face (name and picture),
    /// child 1 the owned tick (a hat) or nothing to touch (a gift), child 2 the price (0 a coin,
    /// 1 the price text), and for a hat child 3 the shade over a hat not yet owned.
    /// </summary>
    private static SceneObject ItemButton(SceneObject parent, int index, string name, int price, Colour colour, bool hat)
    {
        var image = Panel(parent, $"Item {index + 1}", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight), colour, corner: 36f);
        var button = image.Owner;
        button.AddComponent(new UIButton());

        var face = Fill(button, "Face");
        Label(face, "Name", name, Top, new Vector2(0f, -10f), new Vector2(CardWidth, 56f), 36f, Cream, outline: true);
        var picture = Panel(face, "Picture", Centre, new Vector2(0f, 14f), new Vector2(Picture, Picture), Colour.FromFloats(1f, 1f, 1f, 0.22f), corner: Picture / 2f);
        picture.BlocksPointer = false;
        // The thing itself, pictured from its model; the model is hidden, so the street never draws it.
        var view = Group(picture.Owner, "Model", Centre, Vector2.Zero, new Vector2(Picture, Picture));
        var model = ModelParts.Node(view, "Subject");
        if (hat) HatModels.Build(model, index);
        else GiftModel.Build(model, index).FindChild(GiftModel.InsideName)!.SetActive(true);
        model.SetActive(false);
        view.AddComponent(new UIModelView { Model = model, ViewDirection = hat ? new Vector3(0.3f, -0.5f, 1f) : new Vector3(0.4f, -0.35f, 1f) });

        if (hat)
        {
            var owned = Icon(button, "Owned", ImageShape.Ellipse, TopRight, new Vector2(-4f, -62f), new Vector2(62f, 62f), Green, rim: 4f);
            Icon(owned.Owner, "Tick", ImageShape.Check, Centre, Vector2.Zero, new Vector2(42f, 42f), Cream, rim: 0f);
            owned.Owner.SetActive(false);
        }
        else Fill(button, "Spare"); // gifts have no owned mark; the number keeps the layout

        var priceRow = Panel(button, "Price", Bottom, new Vector2(0f, 16f), new Vector2(CardWidth - 24f, 76f), Shade, corner: 38f);
        priceRow.BlocksPointer = false;
        Icon(priceRow.Owner, "Coin", CoinIcon, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(58f, 58f), Gold, rim: 3f);
        Label(priceRow.Owner, "Text", price.ToString(), new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(CardWidth - 24f - 28f, 76f), 48f, Gold, TextAlign.Right, outline: true);

        if (hat)
        {
            // Not yet owned: the picture sits behind a faint veil until it is bought.
            var veil = Panel(button, "Locked", Centre, new Vector2(0f, 14f), new Vector2(Picture, Picture), Colour.FromFloats(0.1f, 0.08f, 0.18f, 0.12f), corner: Picture / 2f);
            veil.BlocksPointer = false;
            // Child 4: the mark of the hat being worn, across the foot of its picture.
            var worn = Panel(button, "Worn", Centre, new Vector2(0f, -54f), new Vector2(Picture + 10f, 46f), Ink, corner: 23f);
            worn.BlocksPointer = false;
            Label(worn.Owner, "Text", Text(parent.Scene!, MessageIds.ShopWorn), Centre, Vector2.Zero, new Vector2(Picture - 10f, 46f), 32f, Gold).BlocksPointer = false;
            worn.Owner.SetActive(false);
        }
        return button;
    }
}
