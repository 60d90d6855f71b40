using System.Numerics;
using Corvalen.Framework;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The studio framework's part of the game scene: the app shell with its settings panel,
/// more-games ribbon, banner backdrop, pause button and menu; the ad manager with its
/// countdown panel; the continue offer; the loading screen and the pop-up messages.
/// </summary>
internal sealed class ShellUi
{
    /// <summary>Sort orders: the shell over the game, the loading screen over the shell, messages over all.</summary>
    public const int ShellOrder = 5;
    public const int LoadingOrder = 20;
    public const int MessageOrder = 30;

    /// <summary>Seconds the loading bar takes to fill: it fills as the screen goes.</summary>
    public const float LoadingBarMax = 16f;

    private static readonly Colour Night = new(28, 24, 44);
    private static readonly Colour LoadingTrack = new(74, 64, 112);
    private static readonly Colour LoadingRim = new(255, 251, 240, 110);
    private static readonly Colour Ribbon = new(120, 86, 200);
    private static readonly Colour Off = Colour.FromFloats(0.55f, 0.52f, 0.6f);
    private static readonly Colour SwitchOnTrack = new(40, 120, 64);

    /// <summary>A link's button: light enough on the dark panel that its words read.</summary>
    private static readonly Colour Link = new(52, 146, 150);

    private ShellUi(Scene scene) => _scene = scene;

    private readonly Scene _scene;

    /// <summary>A caption in the player's language.</summary>
    private string T(string id) => Text(_scene, id);

    public CorvaManager Corva { get; private set; } = null!;
    public AdmobManager Admob { get; private set; } = null!;
    public Crosspromotion Promotion { get; private set; } = null!;
    public SceneObject Canvas { get; private set; } = null!;
    public SceneObject SettingsMenu { get; private set; } = null!;
    public SceneObject PauseMenu { get; private set; } = null!;
    public SceneObject PauseButton { get; private set; } = null!;
    public SceneObject ContinuePanel { get; private set; } = null!;
    public SceneObject RewardedInter { get; private set; } = null!;
    public UIButton RewardedInterButton { get; private set; } = null!;

    /// <summary>
    /// Builds the framework's objects after the game manager (whose wipe comes first) and before
    /// the interface, so the managers are created before anything asks them.
    /// </summary>
    public static ShellUi BuildManagers(Scene scene)
    {
        var settings = scene.Engine.Services.TryGet<ShellSettings>(out var s) ? s : new ShellSettings();
        var ui = new ShellUi(scene);
        var shell = scene.CreateObject("CorvaManager");
        ui.Corva = shell.AddComponent(new CorvaManager
        {
            TESTADS = settings.TESTADS,
            DISABLEADS = settings.DISABLEADS,
            SHOWFPS = settings.SHOWFPS,
            SPLASH_EDITOR = settings.SPLASH_EDITOR,
            SPLASH_BUILD = settings.SPLASH_BUILD,
            corvaConfig = settings.Config,
            StudioServer = settings.StudioServer,
            InstagramPage = settings.InstagramPage,
            FacebookPage = settings.FacebookPage,
        });
        ui.Admob = scene.CreateObject("AdmobManager").AddComponent<AdmobManager>();
        ui.Promotion = scene.CreateObject("Crosspromotion").AddComponent(new Crosspromotion { StudioServer = settings.StudioServer });
        ui.BuildLoading(scene);
        BuildMessages(scene);
        return ui;
    }

    /// <summary>The shell's panels, over the game's interface.</summary>
    public void BuildPanels(Scene scene, GameUi game, ShopUi shop)
    {
        Canvas = UiKit.Canvas(scene, "ShellCanvas", ShellOrder);
        BuildBanner();
        BuildSettings();
        BuildRibbon();
        BuildPause(game);
        BuildCountdown(shop);
        BuildContinue();
        BuildCrossPromotion(scene);
    }

    private void BuildCrossPromotion(Scene scene)
    {
        Promotion.banner = CrossPromoUi.BuildBanner(Canvas);
        Promotion.interstitial = CrossPromoUi.BuildInterstitial(Canvas, out var moreApps);
        var row = CrossPromoUi.BuildRibbonRow(Corva.CP_Ribbon, out var scroll);
        HideEmptyRibbon(row);
        scene.CreateObject("CrossPromoPopulate").AddComponent(new CrossPromoPopulate
        {
            appbutton = CrossPromoUi.AppButtonTemplate(CrossPromoUi.ButtonHeight - 40f),
            panelCrossPromo = row,
            panelCrossButton = moreApps,
            buttonScrollRect = scroll,
        });
    }

    // ---- the loading screen and messages ----

    private void BuildLoading(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "LoadingCanvas", LoadingOrder);
        var back = Fill(canvas, "Backdrop");
        back.AddComponent(new UIImage { Color = Night });
        Label(canvas, "Title", GameIdentity.ProductName, Centre, new Vector2(0f, 200f), new Vector2(1000f, 200f), 130f, Cream, outline: true);
        Label(canvas, "Text", T(MessageIds.ShellLoading), Centre, new Vector2(0f, -40f), new Vector2(800f, 90f), 56f, Pink);
        // The track stands out of the dark backdrop: a pale rim round a lighter groove.
        Panel(canvas, "BarRim", Centre, new Vector2(0f, -160f), new Vector2(716f, 56f), LoadingRim, corner: 28f);
        var track = Panel(canvas, "Bar", Centre, new Vector2(0f, -160f), new Vector2(700f, 40f), LoadingTrack, corner: 20f);
        var fill = Fill(track.Owner, "Fill");
        fill.AddComponent(new UIImage { Color = Gold, CornerRadius = 20f });
        var slider = track.Owner.AddComponent(new UISlider { Interactable = false });
        slider.MinValue = 0f;
        slider.MaxValue = LoadingBarMax;
        slider.FillRect = fill.GetComponent<UIRect>();
        slider.Value = 0f;
        canvas.AddComponent(new Loading { slider = slider });
        Corva.LoadingCanvas = canvas;
    }

    private static void BuildMessages(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "PopMessage", MessageOrder);
        canvas.AddComponent(new PopMessage { popup_prefab = MessageTemplate() });
    }

    /// <summary>
    /// One message: a light band with a gold rim and dark words, in the lower middle, letting
    /// taps through. Light on the game's dark panels, it reads as lying over them.
    /// </summary>
    private static SceneObject MessageTemplate()
    {
        var band = new SceneObject("Message");
        band.AddComponent<UIRect>().Place(Centre, new Vector2(0f, -300f), new Vector2(900f, 140f));
        band.AddComponent(new UIImage { Color = Gold, CornerRadius = 56f, BlocksPointer = false });
        var face = ModelParts.Node(band, "Face");
        face.AddComponent<UIRect>().Stretch(8f);
        face.AddComponent(new UIImage { Color = Cream, CornerRadius = 48f, BlocksPointer = false });
        var text = ModelParts.Node(face, "Text");
        text.AddComponent<UIRect>().Stretch(24f);
        text.AddComponent(new UILabel { Text = "", FontSize = 56f, Color = Ink });
        return band;
    }

    // ---- the banner ----

    private void BuildBanner()
    {
        var strip = Panel(Canvas, "BannerBG", Bottom, Vector2.Zero, new Vector2(Featherdrop.Platform.UI.Canvas.ReferenceWidth, BannerStrip), Night, corner: 0f);
        strip.Owner.SetActive(false);
        Corva.BannerBG = strip.Owner;
    }

    /// <summary>
    /// A panel over a dimmed screen that takes every tap: child 0 the dim, child 1 the card; what
    /// the caller adds is placed on the card.
    /// </summary>
    private SceneObject Modal(string name, Vector2 offset, Vector2 size)
    {
        var root = Group(Canvas, name, Centre, offset, size);
        var dim = Panel(root, "Dim", Centre, -offset, new Vector2(4 * Featherdrop.Platform.UI.Canvas.ReferenceWidth, 4 * Featherdrop.Platform.UI.Canvas.ReferenceHeight), Dim, corner: 0f);
        _ = dim;
        Fill(root, "Card").AddComponent(new UIImage { Color = Sheet, CornerRadius = 70f });
        return root;
    }

    // ---- settings, ribbon, pause ----

    private void BuildSettings()
    {
        var corva = Corva;
        // The top bar's left side under the coins, beside the HATS button in the corner: out of
        // the bird's flight and clear of the middle panels.
        var button = Button(Canvas, "SettingsButton", "...", TopLeft, new Vector2(GameUi.SettingsLeft, GameUi.TopRowTwo - 20f), new Vector2(GameUi.ShellButtonSize, 100f), Sky, null, fontSize: 60f);
        corva.SettingsButton = button.Owner;

        SettingsMenu = Modal("SettingsMenu", new Vector2(0f, -40f), new Vector2(860f, 1180f));
        corva.SettingsMenu = SettingsMenu;
        var menu = SettingsMenu;
        button.AddSceneHandler(() =>
        {
            menu.SetActive(true);
            corva.OpenSettings();
        });
        Label(menu, "Title", T(MessageIds.ShellSettings), Top, new Vector2(0f, -40f), new Vector2(800f, 120f), 90f, Gold, outline: true);

        var sound = Toggle(menu, "SoundButton", T(MessageIds.ShellSound));
        sound.AddSceneHandler(() =>
        {
            AudioManager.instance!.Mute();
            corva.ToggleAudioButton();
        });
        corva.soundBT = sound.Owner;
        var haptic = Toggle(menu, "HapticButton", T(MessageIds.ShellHaptics));
        haptic.AddSceneHandler(() =>
        {
            AudioManager.instance!.Vibration();
            corva.ToggleHapticButton();
        });
        corva.hapticBT = haptic.Owner;

        var moreGames = Button(menu, "MoreGames", T(MessageIds.ShellMoreGames), Centre, Vector2.Zero, new Vector2(620f, 120f), Ribbon, corva.MoreGamesButtonSwitch, fontSize: 56f);
        // A link whose address this build left empty does nothing: it isn't offered.
        var instagram = Button(menu, "Instagram", "INSTAGRAM", Centre, Vector2.Zero, new Vector2(300f, 110f), Pink, corva.InstaLike, fontSize: 44f);
        instagram.Owner.SetActive(corva.InstagramPage.Length > 0);
        var facebook = Button(menu, "Facebook", "FACEBOOK", Centre, Vector2.Zero, new Vector2(300f, 110f), Sky, corva.FBLike, fontSize: 44f);
        facebook.Owner.SetActive(corva.FacebookPage.Length > 0);
        var privacy = Button(menu, "Privacy", T(MessageIds.ShellPrivacy), Centre, Vector2.Zero, new Vector2(620f, 110f), Link, corva.PrivacyPolicy, fontSize: 48f);
        privacy.Owner.SetActive(corva.StudioServer.Length > 0);
        var quit = Button(menu, "Quit", T(MessageIds.ShellQuit), Centre, Vector2.Zero, new Vector2(620f, 120f), Pink, corva.ExitApp, fontSize: 56f);
        // Closing the panel rolls the ribbon it opened back up: it belongs to the panel, not to play.
        Button(menu, "Close", T(MessageIds.ButtonClose), Bottom, new Vector2(0f, 50f), new Vector2(420f, 140f), Green, () =>
        {
            if (corva.open) corva.MoreGamesButtonSwitch();
            menu.SetActive(false);
        }, fontSize: 60f);
        // Which build this is, for a player's report: small, under CLOSE.
        if (_scene.Engine.Services.TryGet<AppInfo>(out var app))
            Label(menu, "Version", $"{app.ProductName} {app.Version}", Bottom, new Vector2(0f, 10f), new Vector2(760f, 40f), 32f, Off);
        menu.AddComponent(new RowStack
        {
            Rows = [[sound.Owner, haptic.Owner], [moreGames.Owner], [instagram.Owner, facebook.Owner], [privacy.Owner], [quit.Owner]],
            // Between the title and CLOSE on the 1180-high card.
            Top = 1180f / 2f - 190f, Bottom = -1180f / 2f + 220f, Gap = 34f, Spacing = 40f,
        }).Arrange();
        _moreGames = moreGames.Owner;
        menu.SetActive(false);
    }

    private SceneObject _moreGames = null!;

    /// <summary>
    /// A switch button: its animator's boolean "on" holds the state, and the button shows it in
    /// colour, in a knob that sits right (on) or left (off) of its track, and in words. The
    /// animator runs on unscaled time, so it answers while the game is paused.
    /// </summary>
    private UIButton Toggle(SceneObject parent, string name, string caption)
    {
        var size = new Vector2(340f, 170f);
        var button = Button(parent, name, "", Centre, Vector2.Zero, size, Green, null);
        var face = button.Owner.GetComponent<UIImage>()!;
        Label(button.Owner, "Caption", caption, Top, new Vector2(0f, -14f), new Vector2(size.X - 50f, 66f), 52f, Cream, outline: true);
        var track = Panel(button.Owner, "Track", Bottom, new Vector2(-62f, 22f), new Vector2(120f, 62f), Shade, corner: 31f);
        track.BlocksPointer = false;
        var knob = Panel(track.Owner, "Knob", Centre, Vector2.Zero, new Vector2(52f, 52f), Cream, corner: 26f);
        knob.BlocksPointer = false;
        var word = Label(button.Owner, "State", "", Bottom, new Vector2(72f, 22f), new Vector2(130f, 62f), 48f, Cream, outline: true);
        word.BlocksPointer = false;
        var animator = button.Owner.AddComponent(new Animator { Controller = SwitchController, UseUnscaledTime = true });
        button.Owner.AddComponent(new SwitchLook
        {
            Switch = animator, Face = face, Track = track, Knob = knob.Owner.GetComponent<UIRect>()!, Word = word,
            OnWord = T(MessageIds.ShellOn), OffWord = T(MessageIds.ShellOff),
            OnColour = Green, OffColour = Off, OnTrack = SwitchOnTrack, OffTrack = Shade, Travel = 30f,
        });
        return button;
    }

    /// <summary>The switches' state: "on" and "off", as the settings panel reads it.</summary>
    public static AnimatorController SwitchController { get; } = BuildSwitch();

    private static AnimatorController BuildSwitch()
    {
        var c = new AnimatorController().AddBool("on", true);
        var on = c.AddState("on", 0.2f);
        var off = c.AddState("off", 0.2f);
        on.TransitionTo(off).WhenBool("on", false);
        off.TransitionTo(on).WhenBool("on", true);
        return c;
    }

    /// <summary>The more-games ribbon: a band that unrolls from the top; the studio's apps fill it with cross-promotion.</summary>
    private void BuildRibbon()
    {
        // Over the top bar, above the settings panel that opens it, so no panel's title lies under it.
        var ribbon = Panel(Canvas, "CP_Ribbon", Top, new Vector2(0f, -16f), new Vector2(1000f, 260f), Ribbon, corner: 40f);
        Label(ribbon.Owner, "Title", T(MessageIds.ShellMoreGames), Top, new Vector2(0f, -20f), new Vector2(900f, 90f), 64f, Cream, outline: true);
        ribbon.Owner.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        ribbon.Owner.GetComponent<UIRect>()!.ClipsChildren = true; // closed, its words go with it
        ribbon.Owner.AddComponent(new PreparedTween
        {
            Property = TweenProperty.LocalScale, UseFrom = true, From = new Vector3(1f, 0f, 1f), To = Vector3.One,
            DurationSeconds = 0.35f, Ease = Ease.OutBack, UseUnscaledTime = true,
        });
        Corva.CP_Ribbon = ribbon.Owner;
    }

    /// <summary>An empty ribbon is not shown, nor the button that would open it: both wait for an app to list.</summary>
    private void HideEmptyRibbon(SceneObject row)
    {
        Canvas.AddComponent(new ShowWhile { Target = Corva.CP_Ribbon, Condition = () => ShowWhile.HasLiveChild(row) });
        Canvas.AddComponent(new ShowWhile { Target = _moreGames, Condition = () => ShowWhile.HasLiveChild(row) });
    }

    private void BuildPause(GameUi game)
    {
        // On the run's panel in the top bar's right corner, so every panel over the run covers
        // it; it shows only while the bird is in a run.
        PauseButton = Button(game.InGame, "PauseButton", "II", TopRight, new Vector2(-30f, GameUi.TopRowTwo), new Vector2(GameUi.ShellButtonSize, 100f), Sky, null, fontSize: 60f).Owner;
        PauseButton.SetActive(false);
        game.InGame.AddComponent(new ShownDuringRun { Target = PauseButton });
        PauseMenu = Modal("PauseMenu", Vector2.Zero, new Vector2(800f, 640f));
        Label(PauseMenu, "Title", T(MessageIds.ShellPaused), Top, new Vector2(0f, -60f), new Vector2(760f, 140f), 110f, Gold, outline: true);
        var resume = Button(PauseMenu, "Resume", T(MessageIds.ShellResume), Centre, new Vector2(0f, -40f), new Vector2(560f, 150f), Green, null, GameActions.Continue, fontSize: 66f);
        Button(PauseMenu, "Quit", T(MessageIds.ShellQuit), Bottom, new Vector2(0f, 60f), new Vector2(420f, 120f), Pink, Corva.ExitApp, fontSize: 56f);
        // The studio's video advert above the menu, playing while the game is paused.
        VideoAdPanel.Build(PauseMenu, Top, new Vector2(0f, 570f), Corva.StudioServer);
        PauseMenu.SetActive(false);

        var pause = Canvas.AddComponent(new PausePanel { menu = PauseMenu });
        PauseButton.GetComponent<UIButton>()!.AddSceneHandler(pause.Toggle);
        resume.AddSceneHandler(pause.Toggle);
        Canvas.AddComponent(new ActionBinding { Action = GameActions.Pause, Pressed = pause.Toggle });
    }

    // ---- the rewarded interstitial's countdown ----

    /// <summary>
    /// The countdown before a rewarded interstitial: child 4 is the seconds label. Its button
    /// sits on the hat shop, and the panel's own button closes it, which cancels the ad.
    /// </summary>
    private void BuildCountdown(ShopUi shop)
    {
        var p = Modal("RewardedInter", new Vector2(0f, 80f), new Vector2(820f, 760f)); // children 0 and 1: the dim and the card
        Label(p, "Title", T(MessageIds.ShellFreeCoins), Top, new Vector2(0f, -50f), new Vector2(760f, 120f), 90f, Gold, outline: true);      // 2
        Label(p, "Text", T(MessageIds.ShellAdStartsIn), Centre, new Vector2(0f, 130f), new Vector2(760f, 80f), 54f, Cream, outline: true); // 3
        Label(p, "Counter", "5", Centre, new Vector2(0f, 10f), new Vector2(300f, 200f), 170f, Cream, outline: true);       // 4: the seconds
        Label(p, "Reward", T(MessageIds.ShellCoinsAfter), Centre, new Vector2(0f, -150f), new Vector2(760f, 80f), 50f, Cream);
        Button(p, "Close", T(MessageIds.ShellNoThanks), Bottom, new Vector2(0f, 50f), new Vector2(440f, 120f), Pink, () => p.SetActive(false), fontSize: 52f);
        p.SetActive(false);
        RewardedInter = p;
        Admob.RewardedInter = p;

        RewardedInterButton = Button(shop.HatShop, "FreeCoins", T(MessageIds.ShellFreeFifty), TopRight, new Vector2(-276f, -20f), new Vector2(270f, 100f), Gold, Admob.ShowRewardedInterstitialAd, fontSize: 46f);
        // Offered only while an ad is held for it: without one the button would just open the gift shop.
        shop.HatShop.AddComponent(new ShowWhile { Target = RewardedInterButton.Owner, Condition = Admob.HasRewardedInterstitial });
    }

    // ---- the continue offer ----

    private void BuildContinue()
    {
        var p = Modal("RewardedContinue", new Vector2(0f, 60f), new Vector2(860f, 1000f));
        ContinuePanel = p;
        Label(p, "Title", T(MessageIds.ShellBonusCart), Top, new Vector2(0f, -40f), new Vector2(800f, 120f), 96f, Gold, outline: true);
        Label(p, "Text", T(MessageIds.ShellContinueText), Top, new Vector2(0f, -170f), new Vector2(800f, 70f), 48f, Cream, outline: true);
        Label(p, "Text2", T(MessageIds.ShellContinueText2), Top, new Vector2(0f, -240f), new Vector2(800f, 70f), 48f, Cream, outline: true);
        var ringBack = Panel(p, "RingBack", Centre, new Vector2(0f, 40f), new Vector2(300f, 300f), Ink, corner: 150f);
        ringBack.BlocksPointer = false;
        var ring = Panel(p, "Ring", Centre, new Vector2(0f, 40f), new Vector2(300f, 300f), Green, corner: 150f);
        ring.BlocksPointer = false;
        ring.FillMethod = FillMethod.Radial360;
        var hole = Panel(p, "RingHole", Centre, new Vector2(0f, 40f), new Vector2(210f, 210f), Sheet, corner: 105f); // a ring, not a pie
        hole.BlocksPointer = false;
        var watch = Button(p, "ContinueButton", T(MessageIds.ShellWatchVideo), Bottom, new Vector2(0f, 200f), new Vector2(600f, 150f), Green, null, fontSize: 60f);
        var noThanks = Button(p, "NoThanksButton", T(MessageIds.ShellNoThanks), Bottom, new Vector2(0f, 50f), new Vector2(420f, 110f), Pink, null, GameActions.Continue, fontSize: 48f);
        var offer = p.AddComponent(new RewardedContinue
        {
            circle = ring,
            ContinueButton = watch.Owner,
            NoThanksButton = noThanks.Owner,
        });
        p.AddComponent(new OfferExpiry
        {
            Ring = ring, RingBack = ringBack, Watch = watch.Owner.GetComponent<UIImage>()!, NoThanks = noThanks.Owner.GetComponent<UIImage>()!,
            Spent = Off, Lead = Green,
        });
        p.SetActive(false);
        Canvas.AddComponent(new RewardNotice { Text = T(MessageIds.ShellRewardEarned) });
        ContinueButtonTap = watch;
        NoThanksButtonTap = noThanks;
        Offer = offer;
    }

    /// <summary>
    /// The game's controls that reach the framework: the FREE CART button shows the rewarded
    /// video for the bonus cart, and the buttons that lead to the next attempt use an open
    /// interstitial slot.
    /// </summary>
    public void BindGame(GameManager gm, GameUi game)
    {
        var corva = Corva;
        var reward = game.RewardButton;
        reward.AddComponent(new PreparedTween
        {
            Property = TweenProperty.LocalScale, UseFrom = true, From = Vector3.One, To = new Vector3(1.12f),
            DurationSeconds = 0.25f, Ease = Ease.OutQuad, Loops = 2, LoopType = LoopType.Yoyo,
        });
        reward.GetComponent<UIButton>()!.AddSceneHandler(() =>
        {
            reward.SetActive(false);
            corva.ShowRewardVideo(0);
        });
        game.NextButton.AddSceneHandler(corva.CallInterstitial);
        game.RetryButton.AddSceneHandler(corva.CallInterstitial);
        BindContinue(game.Death);
    }

    public RewardedContinue Offer { get; private set; } = null!;
    public UIButton ContinueButtonTap { get; private set; } = null!;
    public UIButton NoThanksButtonTap { get; private set; } = null!;

    /// <summary>
    /// The continue offer comes at each death, before the death panel; both of its buttons lead
    /// on to the death panel, so the way to the next attempt stays the same.
    /// </summary>
    private void BindContinue(SceneObject deathPanel)
    {
        var offer = Offer;
        ContinueButtonTap.AddSceneHandler(() =>
        {
            offer.WatchVideoAd();
            deathPanel.SetActive(true);
        });
        var panel = ContinuePanel;
        NoThanksButtonTap.AddSceneHandler(() =>
        {
            offer.CloseRewardContinue();
            panel.SetActive(false);
            deathPanel.SetActive(true);
        });
    }
}
