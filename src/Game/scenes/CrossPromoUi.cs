using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The studio's own promotion pieces on the shell's canvas: the banner in the ad strip, the
/// full-screen interstitial card, the app-button template and its two panels (the more-games
/// ribbon's row and the row of further apps on the interstitial).
/// </summary>
internal static class CrossPromoUi
{
    public const float ButtonWidth = 170f;
    public const float ButtonHeight = 200f;
    private static readonly Colour Card = new(255, 244, 214);

    /// <summary>The banner: a button over the ad strip; child 0 the icon, child 1 the name.</summary>
    public static SceneObject BuildBanner(SceneObject canvas)
    {
        var banner = Panel(canvas, "CP_Banner", Bottom, Vector2.Zero, new Vector2(Featherdrop.Platform.UI.Canvas.ReferenceWidth, BannerStrip), Card, corner: 0f);
        banner.Owner.AddComponent<UIButton>();
        Icon(banner.Owner, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(140f, 140f));
        Label(banner.Owner, "Name", "", new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(620f, 120f), 60f, Ink, TextAlign.Left).BlocksPointer = false;
        Label(banner.Owner, "Get", Text(canvas.Scene!, MessageIds.ButtonPlay), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(200f, 100f), 56f, Pink).BlocksPointer = false;
        banner.Owner.SetActive(false);
        return banner.Owner;
    }

    /// <summary>The interstitial: a full-screen card that opens the app when tapped; child 0 the icon, child 1 the name, then its close control and a row of the other apps.</summary>
    public static SceneObject BuildInterstitial(SceneObject canvas, out SceneObject moreApps)
    {
        var card = Panel(canvas, "CP_Interstitial", Centre, Vector2.Zero, new Vector2(4 * Featherdrop.Platform.UI.Canvas.ReferenceWidth, 4 * Featherdrop.Platform.UI.Canvas.ReferenceHeight), Sheet, corner: 0f);
        var root = card.Owner;
        root.AddComponent<UIButton>();
        Icon(root, Centre, new Vector2(0f, 260f), new Vector2(520f, 520f));
        Label(root, "Name", "", Centre, new Vector2(0f, -80f), new Vector2(1000f, 140f), 96f, Cream, outline: true).BlocksPointer = false;
        Label(root, "Hint", Text(canvas.Scene!, MessageIds.PromoTapToPlay), Centre, new Vector2(0f, -200f), new Vector2(1000f, 90f), 60f, Gold, outline: true).BlocksPointer = false;
        var close = Button(root, "Close", "X", Centre, new Vector2(420f, 820f), new Vector2(130f, 130f), Pink, null, fontSize: 70f);
        close.AddSceneHandler(() => root.SetActive(false));
        Label(root, "More", Text(canvas.Scene!, MessageIds.ShellMoreGames), Centre, new Vector2(0f, -420f), new Vector2(1000f, 80f), 56f, Cream, outline: true).BlocksPointer = false;
        moreApps = Row(root, "PanelCrossButton", Centre, new Vector2(0f, -600f), new Vector2(1000f, ButtonHeight), out _);
        root.SetActive(false);
        return root;
    }

    /// <summary>The ribbon's row of app buttons, in a scroll view that ends at the right.</summary>
    public static SceneObject BuildRibbonRow(SceneObject ribbon, out SceneObject scroll) =>
        Row(ribbon, "PanelCrossPromo", Bottom, new Vector2(0f, 10f), new Vector2(940f, ButtonHeight - 40f), out scroll);

    private static SceneObject Row(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, out SceneObject scroll)
    {
        var view = Group(parent, name + "Scroll", anchor, offset, size);
        view.GetComponent<UIRect>()!.ClipsChildren = true;
        var content = Group(view, name, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.X, size.Y));
        content.AddComponent(new UIHorizontalLayout { Spacing = 16f, PaddingLeft = 8f, PaddingRight = 8f });
        var scrollView = view.AddComponent(new UIScrollView());
        scrollView.Content = content.GetComponent<UIRect>();
        scrollView.Viewport = view.GetComponent<UIRect>();
        scroll = view;
        return content;
    }

    /// <summary>One app button: the button on the root, the icon on child 0 of child 0, the name below it.</summary>
    public static SceneObject AppButtonTemplate(float height)
    {
        var root = new SceneObject("AppButton");
        root.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(ButtonWidth, height));
        root.AddComponent(new UIImage { Color = Card, CornerRadius = 30f });
        root.AddComponent<UIButton>();
        var frame = ModelParts.Node(root, "Frame");
        frame.AddComponent<UIRect>().Place(Top, new Vector2(0f, -8f), new Vector2(height - 60f, height - 60f));
        var icon = ModelParts.Node(frame, "Icon");
        icon.AddComponent<UIRect>().Stretch();
        icon.AddComponent(new UIImage { Color = Colour.White, Shape = ImageShape.Ellipse, Paint = Gold, BlocksPointer = false });
        var name = ModelParts.Node(root, "Name");
        name.AddComponent<UIRect>().Place(Bottom, new Vector2(0f, 4f), new Vector2(ButtonWidth - 10f, 44f));
        name.AddComponent(new UILabel { Text = "", FontSize = 30f, Color = Ink, BlocksPointer = false });
        return root;
    }

    private static UIImage Icon(SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = Panel(parent, "Icon", anchor, offset, size, Colour.White, corner: 24f);
        image.BlocksPointer = false;
        return image;
    }
}
