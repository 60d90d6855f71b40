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
    private static readonly Colour LifeLost = Colour.FromFloats(0.45f, 0.42f, 0.5f, 0.55f);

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

        // Under everything else: the whole screen is the jump control, held to fly.
        var jump = Fill(InGame, "JumpButton");
        jump.AddComponent(new UIImage { Color = Colour.Clear });
        jump.AddComponent(new UIButton { HoldAction = GameActions.Jump, PressedTint = Colour.White });
        var hint = Panel(jump, "Hint", BottomRight, new Vector2(-50f, 70f), new Vector2(250f, 250f), Colour.FromFloats(1f, 1f, 1f, 0.28f), corner: 125f);
        hint.BlocksPointer = false;
        Label(hint.Owner, "Arrow", "^", Centre, new Vector2(0f, 18f), new Vector2(250f, 160f), 150f, Cream, outline: true);
        Label(hint.Owner, "Caption", "FLY", Centre, new Vector2(0f, -62f), new Vector2(250f, 70f), 48f, Cream, outline: true);
        JumpButton = jump;

        // The coin counter holder moves between panels as the run goes.
        var holder = Panel(InGame, "CoinCounter", TopLeft, new Vector2(36f, -40f), new Vector2(300f, 110f), Shade, corner: 55f);
        CoinHolder = holder.Owner;
        var coin = Panel(CoinHolder, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(82f, 82f), Gold, corner: 41f);
        Label(coin.Owner, "Mark", "C", Centre, Vector2.Zero, new Vector2(82f, 82f), 56f, new Colour(196, 134, 20));
        Coins = Label(CoinHolder, "Coins", "0", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(180f, 100f), 64f, Cream, TextAlign.Right, outline: true);

        LevelBar = Label(InGame, "LevelBar", "Level 1", Top, new Vector2(0f, -44f), new Vector2(420f, 90f), 62f, Cream, outline: true);
        Progress = BuildSlider(InGame);

        // One icon per life; each icon's child 0 plays when that life is lost.
        Lives = Group(InGame, "Lives", TopRight, new Vector2(-36f, -48f), new Vector2(290f, 90f));
        for (var i = 0; i < 3; i++)
        {
            var icon = Panel(Lives, $"Life {i}", new Vector2(0f, 0.5f), new Vector2(i * 100f, 0f), new Vector2(86f, 86f), Colour.White, corner: 43f);
            var flash = Fill(icon.Owner, "Flash");
            flash.AddComponent<Feedback>()
                .Add(new CallStep(icon, static o => ((UIImage)o).Color = LifeLost))
                .Add(new ScalePunchStep(icon.Owner.Transform, new Vector3(0.45f), 0.4f, 6));
            Panel(icon.Owner, "Heart", Centre, Vector2.Zero, new Vector2(60f, 60f), Pink, corner: 30f).BlocksPointer = false;
        }

        // The poo control, enabled while charges last; X or Down presses it too.
        PooButton = Button(InGame, "PooButton", "", BottomLeft, new Vector2(50f, 70f), new Vector2(250f, 250f), new Colour(169, 116, 79), null, GameActions.Poo);
        PooButton.Interactable = false;
        Label(PooButton.Owner, "Caption", "POO", Centre, new Vector2(0f, 30f), new Vector2(250f, 90f), 60f, Cream, outline: true);
        PooCount = Label(PooButton.Owner, "Count", "0", Centre, new Vector2(0f, -55f), new Vector2(250f, 80f), 56f, Gold, outline: true);

        RewardButton = Button(InGame, "RewardButton", "FREE CART", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(300f, 130f), Green, null, fontSize: 46f).Owner;
        RewardButton.SetActive(false);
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
        Tutorial = Fill(Canvas, "TutorialUI");
        Tutorial.GetComponent<UIRect>()!.ClipsChildren = false;
        var bubble = Panel(Tutorial, "Bubble", Centre, new Vector2(0f, 380f), new Vector2(820f, 170f), Cream, corner: 60f);
        bubble.BlocksPointer = false;
        Message = Label(bubble.Owner, "PinkyMessage", "Let's fly!", Centre, Vector2.Zero, new Vector2(780f, 170f), 60f, Ink);
        var hint = Label(Tutorial, "Hint", T(MessageIds.TutorialHold), Centre, new Vector2(0f, 130f), new Vector2(900f, 140f), 96f, Cream, outline: true);
        hint.Owner.AddComponent(new PreparedTween
        {
            Property = TweenProperty.LocalScale, UseFrom = true, From = Vector3.One, To = new Vector3(1.1f),
            DurationSeconds = 0.6f, Ease = Ease.InOutSine, Loops = -1, LoopType = LoopType.Yoyo, AutoPlay = true,
        });
        Label(Tutorial, "Keys", T(MessageIds.TutorialKeys), Centre, new Vector2(0f, 30f), new Vector2(900f, 80f), 46f, Cream, outline: true);
    }

    private void BuildLevelComplete()
    {
        var panel = Panel(Canvas, "LevelCompleteUI", Centre, new Vector2(0f, 60f), new Vector2(860f, 900f), Shade, corner: 70f);
        LevelComplete = panel.Owner;
        Label(LevelComplete, "Title", T(MessageIds.LevelComplete), Top, new Vector2(0f, -200f), new Vector2(820f, 120f), 86f, Gold, outline: true);
        Label(LevelComplete, "Next level", T(MessageIds.LevelNext), Centre, new Vector2(0f, 130f), new Vector2(700f, 80f), 54f, Cream, outline: true);
        LevelUp = Label(LevelComplete, "LevelUp", "2", Centre, new Vector2(0f, 10f), new Vector2(400f, 200f), 170f, Cream, outline: true);
        NextButton = Button(LevelComplete, "NextButton", T(MessageIds.ButtonNext), Bottom, new Vector2(0f, 230f), new Vector2(520f, 150f), Green, null, GameActions.Continue);
        GiftShopButton = Button(LevelComplete, "GiftShopButton", T(MessageIds.ButtonGifts), Bottom, new Vector2(0f, 60f), new Vector2(520f, 130f), Pink, null, fontSize: 60f);
        LevelComplete.SetActive(false);
    }

    private void BuildDeath()
    {
        var panel = Panel(Canvas, "DeathUI", Centre, new Vector2(0f, 60f), new Vector2(860f, 700f), Shade, corner: 70f);
        Death = panel.Owner;
        Label(Death, "Title", T(MessageIds.DeathTitle), Top, new Vector2(0f, -190f), new Vector2(800f, 140f), 120f, Pink, outline: true);
        Label(Death, "Text", T(MessageIds.DeathText), Centre, new Vector2(0f, 20f), new Vector2(800f, 90f), 46f, Cream, outline: true);
        RetryButton = Button(Death, "RetryButton", T(MessageIds.ButtonRetry), Bottom, new Vector2(0f, 70f), new Vector2(560f, 170f), Sky, null, GameActions.Continue);
        Death.SetActive(false);
    }
}
