using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>The game scene's interface: the run's panel, the tutorial, the level-complete and death panels.</summary>
internal sealed class GameUi
{
    /// <summary>A lost life: the heart darkens (its paint is pink, this tints it to a dull plum).</summary>
    private static readonly Colour LifeLost = Colour.FromFloats(0.42f, 0.4f, 0.5f, 0.8f);

    /// <summary>Panels in the middle of the screen leave the shell's side buttons clear.</summary>
    private const float PanelWidth = 780f;

    public const float LevelPanelHeight = 1100f;
    public const float DeathPanelHeight = 960f;

    /// <summary>How far the charge ring shows round the poo control.</summary>
    public const float PooRingWidth = 16f;

    /// <summary>The top bar's second row, under the coins and the hearts: the settings and pause buttons.</summary>
    public const float TopRowTwo = -170f;

    /// <summary>The corner buttons' distance from the screen's side.</summary>
    public const float CornerMargin = 30f;

    /// <summary>
    /// The top bar's second row on the left holds the HATS button in the corner and the settings
    /// button beside it (both lower than the pause button, clear of the level slider's end).
    /// </summary>
    public const float HatShopButtonWidth = 270f;

    public const float SettingsLeft = CornerMargin + HatShopButtonWidth + 16f;

    /// <summary>The settings and pause buttons' width.</summary>
    public const float ShellButtonSize = 110f;

    private GameUi() { }

    private Scene _scene = null!;

    private string T(string id) => Text(_scene, id);

    public SceneObject Canvas { get; private set; } = null!;
    public SceneObject InGame { get; private set; } = null!;
    public SceneObject Tutorial { get; private set; } = null!;
    public SceneObject LevelComplete { get; private set; } = null!;
    public SceneObject Death { get; private set; } = null!;
    public SceneObject RewardButton { get; private set; } = null!;
    public SceneObject JumpButton { get; private set; } = null!;
    public SceneObject CoinHolder { get; private set; } = null!;
    public SceneObject Lives { get; private set; } = null!;
    public UILabel Coins { get; private set; } = null!;
    public UILabel LevelBar { get; private set; } = null!;
    public UILabel LevelUp { get; private set; } = null!;
    public UILabel Message { get; private set; } = null!;
    public UILabel PooCount { get; private set; } = null!;
    public UIButton PooButton { get; private set; } = null!;
    public UIButton NextButton { get; private set; } = null!;
    public UIButton RetryButton { get; private set; } = null!;
    public UIButton GiftShopButton { get; private set; } = null!;
    public UISlider Progress { get; private set; } = null!;
    public SceneObject PooRing { get; private set; } = null!;
    public UIButton StartKey { get; private set; } = null!;
    public UILabel DeathReason { get; private set; } = null!;

    public static GameUi Build(Scene scene)
    {
        var ui = new GameUi { Canvas = UiKit.Canvas(scene, "Canvas", 0), _scene = scene };
        ui.BuildInGame();
        ui.BuildTutorial();
        ui.BuildLevelComplete();
        ui.BuildDeath();
        return ui;
    }

    /// <summary>Both "continue" buttons begin the next attempt; the death panel closes first.</summary>
    public void BindRestart(GameManager gm)
    {
        NextButton.AddSceneHandler(gm.RestartGame);
        var death = Death;
        RetryButton.AddSceneHandler(() =>
        {
            death.SetActive(false);
            gm.RestartGame();
        });
    }

    private void BuildInGame()
    {
        InGame = Fill(Canvas, "InGameUI");

        // Under everything else: the whole screen is the jump control, held to fly. What only
        // makes sense while flying lives under it, so it leaves with the control at the level's
        // end: the poo button, and the level label (which already counts the next level then).
        var jump = Fill(InGame, "JumpButton");
        jump.AddComponent(new UIImage { Color = Colour.Clear });
        jump.AddComponent(new UIButton { HoldAction = GameActions.Jump, PressedTint = Colour.White });
        JumpButton = jump;

        var hint = Panel(jump, "Hint", BottomRight, new Vector2(-50f, BannerStrip + 20f), new Vector2(240f, 240f), Colour.FromFloats(1f, 1f, 1f, 0.3f), corner: 120f);
        hint.BlocksPointer = false;
        Icon(hint.Owner, "Arrow", ImageShape.ArrowUp, Centre, new Vector2(0f, 26f), new Vector2(104f, 116f), Cream, rim: 6f);
        Label(hint.Owner, "Caption", T(MessageIds.ButtonFly), Centre, new Vector2(0f, -72f), new Vector2(240f, 64f), 46f, Cream, outline: true);

        // The charges as a ring round the poo control, drawn under it (the run's widgets fill it).
        PooRing = Group(jump, "PooRing", BottomLeft, new Vector2(50f - PooRingWidth, BannerStrip + 20f - PooRingWidth), new Vector2(240f + 2f * PooRingWidth));

        // The poo control, enabled while charges last; X or Down presses it too.
        PooButton = Button(jump, "PooButton", "", BottomLeft, new Vector2(50f, BannerStrip + 20f), new Vector2(240f, 240f), new Colour(255, 236, 200), null, GameActions.Poo);
        PooButton.Owner.GetComponent<UIImage>()!.CornerRadius = 120f;
        PooButton.Interactable = false;
        Icon(PooButton.Owner, "Icon", PooIcon, Centre, new Vector2(0f, 34f), new Vector2(118f, 104f), Brown, rim: 5f);
        Label(PooButton.Owner, "Caption", T(MessageIds.ButtonPoo), Centre, new Vector2(0f, -50f), new Vector2(240f, 56f), 42f, Cream, outline: true);
        var badge = Panel(PooButton.Owner, "Badge", TopRight, new Vector2(10f, 10f), new Vector2(92f, 92f), Pink, corner: 46f);
        badge.BlocksPointer = false;
        PooCount = Label(badge.Owner, "Count", "0", Centre, Vector2.Zero, new Vector2(92f, 92f), 52f, Cream, outline: true);

        LevelBar = Label(jump, "LevelBar", "Level 1", Top, new Vector2(0f, -44f), new Vector2(420f, 90f), 62f, Cream, outline: true);
        Progress = BuildSlider(jump);

        // The coin counter holder moves between panels as the run goes.
        var holder = Panel(InGame, "CoinCounter", TopLeft, new Vector2(36f, -40f), new Vector2(300f, 110f), Shade, corner: 55f);
        CoinHolder = holder.Owner;
        Icon(CoinHolder, "CoinIcon", CoinIcon, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(84f, 84f), Gold, rim: 4f);
        Coins = Label(CoinHolder, "Coins", "0", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(180f, 100f), 64f, Cream, TextAlign.Right, outline: true);

        // One heart per life; each heart's child 0 plays when that life is lost.
        Lives = Group(InGame, "Lives", TopRight, new Vector2(-36f, -46f), new Vector2(300f, 94f));
        for (var i = 0; i < 3; i++)
        {
            var heart = Icon(Lives, $"Life {i}", LifeIcon, new Vector2(0f, 0.5f), new Vector2(i * 104f, 0f), new Vector2(92f, 86f), Pink, rim: 5f);
            var flash = Fill(heart.Owner, "Flash");
            var lost = flash.AddComponent<Feedback>()
                .Add(new CallStep(heart, static o => ((UIImage)o).Color = LifeLost))
                .Add(new ScalePunchStep(heart.Owner.Transform, new Vector3(0.45f), 0.4f, 6));
            HeartBreak.Add(heart, lost);
        }

        // In the top bar beside the pause button and below the level slider, well above the wires
        // (under the pause button it reached down to them once the poles grew): clear of the
        // bird's flight and the walkers' path.
        RewardButton = Button(InGame, "RewardButton", T(MessageIds.ButtonCart), TopRight, new Vector2(-(30f + ShellButtonSize + 16f), TopRowTwo - 20f), new Vector2(300f, 100f), Green, null, fontSize: 42f).Owner;
        RewardButton.SetActive(false);
    }

    /// <summary>Every heart goes dark when <paramref name="feedback"/> plays: a death that takes all lives at once.</summary>
    public void AddAllLivesLost(Feedback feedback)
    {
        for (var i = 0; i < Lives.ChildCount; i++)
        {
            var heart = Lives.GetChild(i).GetComponent<UIImage>()!;
            feedback.Add(new CallStep(heart, static o => ((UIImage)o).Color = LifeLost))
                .Add(new ScalePunchStep(heart.Owner.Transform, new Vector3(0.45f), 0.4f, 6));
        }
    }

    private UISlider BuildSlider(SceneObject parent)
    {
        var track = Panel(parent, "LevelSlider", Top, new Vector2(0f, -150f), new Vector2(560f, 34f), Shade, corner: 17f);
        var fill = Fill(track.Owner, "Fill"); // the slider sets how far along it reaches
        fill.AddComponent(new UIImage { Color = Pink, CornerRadius = 17f });
        var slider = track.Owner.AddComponent(new UISlider { Interactable = false });
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.FillRect = fill.GetComponent<UIRect>();
        slider.Value = 0f;
        return slider;
    }

    private void BuildTutorial()
    {
        // The first screen: the title in the sky, one big call to play over the street, and the
        // bird's word beside the bird. The whole screen beneath is the jump control, so nothing
        // here takes the pointer; Enter starts too.
        Tutorial = Fill(Canvas, "TutorialUI");
        Tutorial.GetComponent<UIRect>()!.ClipsChildren = false;
        Label(Tutorial, "Title", T(MessageIds.GameTitle), Bottom, new Vector2(0f, 1200f), new Vector2(1000f, 120f), 116f, Pink, outline: true);

        var call = Panel(Tutorial, "Hint", Bottom, new Vector2(0f, 1010f), new Vector2(780f, 170f), Pink, corner: 85f);
        call.BlocksPointer = false;
        Icon(call.Owner, "Arrow", ImageShape.ArrowUp, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(88f, 100f), Cream, rim: 5f);
        Label(call.Owner, "Text", T(MessageIds.TutorialHold), Centre, new Vector2(70f, 0f), new Vector2(580f, 150f), 70f, Cream, outline: true);
        call.Owner.AddComponent(new PreparedTween
        {
            Property = TweenProperty.LocalScale, UseFrom = true, From = Vector3.One, To = new Vector3(1.06f),
            DurationSeconds = 0.6f, Ease = Ease.InOutSine, Loops = -1, LoopType = LoopType.Yoyo, AutoPlay = true,
        });
        Label(Tutorial, "Keys", T(MessageIds.TutorialKeys), Bottom, new Vector2(0f, 960f), new Vector2(900f, 48f), 38f, Cream, outline: true);

        // The bird's word, up and to the right of its head, with two dots leading down to it.
        var bubble = Panel(Tutorial, "Bubble", BottomLeft, new Vector2(360f, 840f), new Vector2(640f, 90f), Cream, corner: 45f);
        bubble.BlocksPointer = false;
        Message = Label(bubble.Owner, "PinkyMessage", T(MessageIds.TutorialMessage), Centre, Vector2.Zero, new Vector2(610f, 90f), 44f, Ink);
        Panel(bubble.Owner, "Dot", BottomLeft, new Vector2(-4f, -34f), new Vector2(30f, 30f), Cream, corner: 15f).BlocksPointer = false;
        Panel(bubble.Owner, "Dot2", BottomLeft, new Vector2(-30f, -62f), new Vector2(18f, 18f), Cream, corner: 9f).BlocksPointer = false;

        // Enter: a key-only button (no size, so the pointer never finds it); the scene binds what it starts.
        StartKey = Group(Tutorial, "StartKey", Centre, Vector2.Zero, Vector2.Zero).AddComponent(new UIButton { InputAction = GameActions.Continue });
    }

    private void BuildLevelComplete()
    {
        // The coin counter comes into the panel's top-left corner; the title sits below it, and
        // what the level earned above the buttons.
        Backdrop(Canvas);
        var panel = Panel(Canvas, "LevelCompleteUI", Centre, Vector2.Zero, new Vector2(PanelWidth, LevelPanelHeight), Sheet, corner: 70f);
        LevelComplete = panel.Owner;
        Label(LevelComplete, "Title", T(MessageIds.LevelComplete), Top, new Vector2(0f, -170f), new Vector2(PanelWidth - 40f, 120f), 72f, Gold, outline: true);
        Label(LevelComplete, "Next level", T(MessageIds.LevelNext), Top, new Vector2(0f, -300f), new Vector2(PanelWidth - 40f, 70f), 50f, Cream, outline: true);
        LevelUp = Label(LevelComplete, "LevelUp", "2", Top, new Vector2(0f, -365f), new Vector2(400f, 170f), 150f, Cream, outline: true);
        NextButton = Button(LevelComplete, "NextButton", T(MessageIds.ButtonNext), Bottom, new Vector2(0f, 220f), new Vector2(560f, 150f), Green, null, GameActions.Continue);
        GiftShopButton = Button(LevelComplete, "GiftShopButton", T(MessageIds.ButtonGifts), Bottom, new Vector2(0f, 56f), new Vector2(560f, 130f), Pink, null, fontSize: 54f);
        LevelComplete.SetActive(false);
    }

    private void BuildDeath()
    {
        // Why the run ended under the title; what it earned and how far it got between them and the button.
        Backdrop(Canvas);
        var panel = Panel(Canvas, "DeathUI", Centre, new Vector2(0f, 60f), new Vector2(PanelWidth, DeathPanelHeight), Sheet, corner: 70f);
        Death = panel.Owner;
        Label(Death, "Title", T(MessageIds.DeathTitle), Top, new Vector2(0f, -50f), new Vector2(PanelWidth - 40f, 140f), 120f, Pink, outline: true);
        DeathReason = Label(Death, "Text", T(MessageIds.DeathText), Top, new Vector2(0f, -200f), new Vector2(PanelWidth - 40f, 80f), 46f, Cream, outline: true);
        RetryButton = Button(Death, "RetryButton", T(MessageIds.ButtonRetry), Bottom, new Vector2(0f, 60f), new Vector2(580f, 170f), Sky, null, GameActions.Continue);
        Death.SetActive(false);
    }
}
