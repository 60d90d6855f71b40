using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// The ad network's own UI in a scene, on a canvas above every other
/// (<see cref="AdNetwork.OverlaySortOrder"/>), marked as test ads: the banner strip along the
/// bottom (or top) of the picture, and the full-screen ad over everything with its close control
/// top right and, for the rewarded kinds, a progress bar with "Reward in N s" under it. It is UI
/// like any other: the UI system routes the pointer to it in the input phase, the close control
/// also answers to <see cref="AdNetwork.CloseAction"/> (on release, so the key is up before the
/// game has its keys back), and the host draws it with the rest of the UI.
/// <para>
/// Built the first time an ad is on screen in the scene, then brought up to date after the
/// network's events each frame and again at the end of the frame, so an ad shown or a banner
/// hidden by the frame's moments is drawn as it stands. Nothing is allocated once built.
/// </para>
/// </summary>
public sealed class AdCanvas : SceneSystem
{
    // The picture is 1080 canvas units wide: sizes are those of a 540-wide design, doubled.
    private const float Margin = 32f;
    private const float MarkHeight = 60f;
    private const float CloseSize = 96f;
    private const float MaxBannerShare = 0.15f; // of the picture's width: the game keeps its strip above
    private const float MarkWidthPerHeight = 2.47f; // "Test Ad" at 0.62 of the mark's height, with room either side

    private const string Granted = "Reward granted: close the ad";

    private static readonly Colour Backdrop = new(16, 20, 32);
    private static readonly Colour Card = new(44, 52, 78);
    private static readonly Colour Mark = new(250, 204, 48);
    private static readonly Colour MarkInk = new(30, 24, 8);
    private static readonly Colour Ink = new(245, 245, 250);
    private static readonly Colour DimInk = new(170, 178, 200);
    private static readonly Colour BarBack = new(70, 78, 104);
    private static readonly Colour BarFill = new(80, 210, 120);
    private static readonly Colour CloseBack = new(0, 0, 0, 170);
    private static readonly Colour BannerBack = new(246, 246, 246);
    private static readonly Colour BannerEdge = new(190, 190, 196);
    private static readonly Colour BannerInk = new(60, 64, 72);

    // "Reward in N s", made once for each N an ad of up to an hour shows, so a frame under an ad allocates nothing.
    private static readonly string?[] SecondsLeftTexts = new string?[3601];

    private AdNetwork? _network;
    private SceneObject? _root;
    private SceneObject _bannerStrip = null!;
    private UIRect _bannerRect = null!;
    private UIRect _bannerEdge = null!;
    private UIRect _bannerMark = null!;
    private UILabel _bannerMarkText = null!;
    private UIRect _bannerTitle = null!;
    private UIRect _bannerSizeBox = null!;
    private UILabel _bannerSize = null!;
    private SceneObject _fullScreen = null!;
    private UILabel _title = null!;
    private SceneObject _progress = null!;
    private UIImage _progressFill = null!;
    private UILabel _rewardLabel = null!;
    private BannerView? _banner;
    private AdPresentation? _shown;
    private float _bannerShare;
    private (int Width, int Height) _shownSize = (-1, -1);
    private int _longSeconds = -1;
    private string _longText = "";

    /// <summary>After the frame's destroys, so what the frame's moments changed is drawn.</summary>
    public override FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>The full-screen ad's close control; null until an ad was first on screen in the scene.</summary>
    public UIButton? CloseButton { get; private set; }

    /// <summary>The banner strip's tap area; null until an ad was first on screen in the scene.</summary>
    public UIButton? BannerButton { get; private set; }

    /// <summary>The rewarded kinds' bar, filled as far as the ad has played.</summary>
    public UIImage? ProgressFill => _root is null ? null : _progressFill;

    /// <summary>"Reward in N s" under the bar, or that the reward was granted.</summary>
    public UILabel? RewardLabel => _root is null ? null : _rewardLabel;

    /// <summary>The banner's size as the strip stands on screen ("W x H" in density-independent units).</summary>
    public UILabel? BannerSizeLabel => _root is null ? null : _bannerSize;

    /// <summary>The canvas itself, for hosts that draw a picture without the overlays.</summary>
    public Canvas? Canvas { get; private set; }

    public override void OnFrame() => Refresh();

    /// <summary>Shows <paramref name="network"/>'s ads, unless another network has since taken its place among the services.</summary>
    internal void Attach(AdNetwork network)
    {
        if (Scene.Engine.Services.TryGet<AdNetwork>(out var registered) && !ReferenceEquals(registered, network)) return;
        _network = network;
        Refresh();
    }

    /// <summary>Brings the canvas up to date with what the network has on screen.</summary>
    internal void Refresh()
    {
        if (_network is not { } network) return;
        var shown = network.Presentation;
        var banner = network.BannerOnScreen;
        if (_root is null)
        {
            if (shown is null && banner is null) return;
            Build();
        }
        if (!SceneObject.Exists(_root)) return; // the scene is going

        _root!.SetActive(shown is not null || banner is not null);
        _bannerStrip.SetActive(banner is not null);
        if (banner is not null && !ReferenceEquals(banner, _banner)) PlaceBanner(banner);
        if (banner is not null) ShowBannerSize();
        _banner = banner;

        _fullScreen.SetActive(shown is not null);
        _shown = shown;
        if (shown is null) return;
        _title.Text = shown.Kind switch
        {
            AdKind.Rewarded => "Test rewarded video",
            AdKind.RewardedInterstitial => "Test rewarded interstitial",
            _ => "Test interstitial",
        };
        _progress.SetActive(shown.GrantsReward);
        if (!shown.GrantsReward) return;
        // The bar and its text read the same moment of the same ad.
        _progressFill.FillAmount = shown.Progress;
        _rewardLabel.Text = shown.RewardGranted ? Granted : RewardIn(shown.WholeSecondsLeft);
    }

    private string RewardIn(int seconds)
    {
        if (seconds < SecondsLeftTexts.Length) return SecondsLeftTexts[seconds] ??= Text(seconds);
        // Longer ads count down too, with a new text only when the number changes.
        if (seconds != _longSeconds)
        {
            _longSeconds = seconds;
            _longText = Text(seconds);
        }
        return _longText;
    }

    private static string Text(int seconds) => $"Reward in {seconds} s";

    private void PlaceBanner(BannerView banner)
    {
        var size = banner.Size;
        var share = size.Width > 0 ? Math.Min((float)size.Height / size.Width, MaxBannerShare) : MaxBannerShare;
        _bannerShare = share;
        _shownSize = (-1, -1);
        var height = Canvas.ReferenceWidth * share;
        var top = banner.Position == AdPosition.Top;
        _bannerRect.Place(new Vector2(0.5f, top ? 1f : 0f), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, height));
        // The edge faces the game.
        _bannerEdge.Place(new Vector2(0.5f, top ? 0f : 1f), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 2f));

        var markHeight = MathF.Min(height * 0.5f, 44f);
        var markWidth = markHeight * MarkWidthPerHeight;
        _bannerMark.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(markWidth, markHeight));
        _bannerMarkText.FontSize = markHeight * 0.62f;

        // The texts sit in the middle of what the mark leaves free.
        var left = 16f + markWidth;
        var centre = (left + Canvas.ReferenceWidth) / 2f;
        var width = Canvas.ReferenceWidth - left - 16f;
        Centre(_bannerTitle, new Vector2(0f, 0.5f), new Vector2(centre, 16f), new Vector2(width, 44f));
        Centre(_bannerSizeBox, new Vector2(0f, 0.5f), new Vector2(centre, -22f), new Vector2(width, 30f));
    }

    /// <summary>
    /// The strip spans the picture at its share of the width, so its size follows the window:
    /// the label says what is on screen now, a new text only when that changes.
    /// </summary>
    private void ShowBannerSize()
    {
        var viewport = Scene.Engine.Viewport;
        var width = (int)MathF.Round(viewport.Content.Width / viewport.Scale);
        var height = (int)MathF.Round(width * _bannerShare);
        if ((width, height) == _shownSize) return;
        _shownSize = (width, height);
        _bannerSize.Text = $"{width} x {height}";
    }

    // ---- building ----

    private void Build()
    {
        _root = Scene.CreateObject("AdCanvas");
        Canvas = _root.AddComponent(new Canvas { SortOrder = AdNetwork.OverlaySortOrder });
        _root.AddComponent<UIRect>();
        BuildBanner(_root);
        BuildFullScreen(_root);
    }

    private void BuildBanner(SceneObject root)
    {
        _bannerStrip = Scene.CreateObject("Banner", root);
        _bannerRect = _bannerStrip.AddComponent<UIRect>();
        _bannerStrip.AddComponent(new UIImage { Color = BannerBack });
        BannerButton = _bannerStrip.AddComponent(new UIButton { PressedTint = Colour.White });
        BannerButton.AddSceneHandler(() => _banner?.Click());

        var edge = Scene.CreateObject("Edge", _bannerStrip);
        _bannerEdge = edge.AddComponent<UIRect>();
        edge.AddComponent(new UIImage { Color = BannerEdge });

        var mark = Scene.CreateObject("TestAd", _bannerStrip);
        _bannerMark = mark.AddComponent<UIRect>();
        mark.AddComponent(new UIImage { Color = Mark });
        _bannerMarkText = Label(mark, "Label", "Test Ad", 27f, MarkInk);
        _bannerMarkText.Owner.GetComponent<UIRect>()!.Stretch();

        _bannerTitle = Label(_bannerStrip, "Title", "Test banner ad", 36f, BannerInk).Owner.GetComponent<UIRect>()!;
        _bannerSize = Label(_bannerStrip, "Size", "", 24f, BannerInk);
        _bannerSizeBox = _bannerSize.Owner.GetComponent<UIRect>()!;
    }

    private void BuildFullScreen(SceneObject root)
    {
        _fullScreen = Scene.CreateObject("FullScreen", root);
        _fullScreen.AddComponent<UIRect>().Stretch();
        _fullScreen.AddComponent(new UIImage { Color = Backdrop }); // takes every press the close control doesn't

        var mark = Scene.CreateObject("TestAd", _fullScreen);
        mark.AddComponent<UIRect>().Place(new Vector2(0f, 1f), new Vector2(Margin, -Margin), new Vector2(MarkHeight * MarkWidthPerHeight, MarkHeight));
        mark.AddComponent(new UIImage { Color = Mark });
        Label(mark, "Label", "Test Ad", MarkHeight * 0.62f, MarkInk).Owner.GetComponent<UIRect>()!.Stretch();

        // The "creative": a card with what kind of ad this is.
        var card = Scene.CreateObject("Card", _fullScreen);
        card.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 672f), new Vector2(920f, 768f));
        card.AddComponent(new UIImage { Color = Card, CornerRadius = 30.72f });
        _title = Label(card, "Title", "", 60f, Ink);
        Centre(_title.Owner.GetComponent<UIRect>()!, new Vector2(0.5f), new Vector2(0f, 48f), new Vector2(880f, 72f));
        var line = Label(card, "Line", "This is a test ad from the simulated network.", 30f, DimInk);
        Centre(line.Owner.GetComponent<UIRect>()!, new Vector2(0.5f), new Vector2(0f, -44f), new Vector2(880f, 40f));

        _progress = Scene.CreateObject("Progress", _fullScreen);
        _progress.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 394.4f), new Vector2(920f, 28f));
        _progress.AddComponent(new UIImage { Color = BarBack });
        var fill = Scene.CreateObject("Fill", _progress);
        fill.AddComponent<UIRect>().Stretch();
        _progressFill = fill.AddComponent(new UIImage { Color = BarFill, FillMethod = FillMethod.Horizontal, FillAmount = 0f });
        _rewardLabel = Label(_progress, "Label", "", 34f, Ink);
        Centre(_rewardLabel.Owner.GetComponent<UIRect>()!, new Vector2(0.5f, 0f), new Vector2(0f, -44f), new Vector2(900f, 44f));

        var close = Scene.CreateObject("Close", _fullScreen);
        close.AddComponent<UIRect>().Place(new Vector2(1f, 1f), new Vector2(-Margin, -Margin), new Vector2(CloseSize, CloseSize));
        close.AddComponent(new UIImage { Shape = ImageShape.Ellipse, Paint = CloseBack });
        CloseButton = close.AddComponent(new UIButton
        {
            InputAction = AdNetwork.CloseAction,
            TapsOnActionRelease = true,
            PressedTint = Colour.White,
        });
        CloseButton.AddSceneHandler(CloseShown);
        var cross = Scene.CreateObject("Cross", close);
        cross.AddComponent<UIRect>().SetSize(new Vector2(CloseSize * 0.55f));
        cross.AddComponent(new UIImage { Shape = ImageShape.Cross, Paint = Colour.White, BlocksPointer = false });
    }

    private void CloseShown()
    {
        _shown?.Close();
        Refresh(); // gone from this frame's picture
    }

    private UILabel Label(SceneObject parent, string name, string text, float size, Colour colour)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.AddComponent<UIRect>();
        return obj.AddComponent(new UILabel { Text = text, FontSize = size, Color = colour });
    }

    /// <summary>A box whose centre stands <paramref name="offset"/> from <paramref name="anchor"/> of its parent.</summary>
    private static void Centre(UIRect rect, Vector2 anchor, Vector2 offset, Vector2 size) =>
        rect.SetAnchors(anchor, anchor).SetPivot(new Vector2(0.5f)).SetPosition(offset).SetSize(size);
}
