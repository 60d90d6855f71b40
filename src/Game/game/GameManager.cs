using Corvalen.Framework;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// The scene-wide controller of the game: starts a run on the first jump, measures the
/// progress along the street, ends the level, makes the bird fly away and resets
/// everything for the next attempt. Owns the stored coins and level and their labels.
/// </summary>
public sealed partial class GameManager : Component
{
    public const float LevelLength = 90f;
    public const float StartX = 0f;
    public const float StartY = -7.587f;

    public static GameManager? Instance;

    public SceneObject[] FoodPointsA = [];
    public SceneObject[] FoodPointsB = [];
    public SceneObject[] EnemyPointsA = [];
    public SceneObject[] EnemyPointsB = [];
    public SceneObject Enemy = null!;
    public SceneObject Food = null!;
    public SceneObject Player = null!;
    public SceneObject PowerLinesA = null!;
    public SceneObject PowerLinesB = null!;
    public SceneObject TutorialUI = null!;
    public SceneObject? BonusCart;
    public SceneObject? PlayerFrontSpawn;
    public SceneObject RewardButtonUI = null!;
    public SceneObject JumpButton = null!;
    public SceneObject InGameUI = null!;
    public SceneObject Shop = null!;
    public SceneObject ShopSkin = null!;
    public CutscenePlayer pd = null!;
    public Feedback LevelCompleteFeedback = null!;
    public Feedback NoMoneyFeedback = null!;
    public Feedback NoMoneyFeedbackSkin = null!;
    public Feedback FeedbackMoneySound = null!;
    /// <summary>
    /// Set by LevelFinish and cleared by RestartGame; EnemyCleaning, SpawnEnemyFront and CartStart
    /// poll it to end themselves.
    /// </summary>
    public bool LevelComplete;
    public bool GameStarted;
    public UILabel coinsUI = null!;
    public UILabel shopCoinsUI = null!;
    public UILabel levelBarUI = null!;
    public UILabel levelUpUI = null!;
    public UILabel PinkyMessage = null!;
    public int coins;
    public int level;
    public string[] pinkyMessages = [];
    /// <summary>
    /// True while the reward button is shown; ShowRewardButton then replays its tween instead of
    /// asking for a video.
    /// </summary>
    private bool button_active;
    private SceneObject[] OldEnemies = [];
    private SceneObject[] OldFoods = [];
    public UISlider SliderLevel = null!;
    /// <summary>
    /// The X from which progress is measured. Until the first restart it holds the default 0, which
    /// equals StartX.
    /// </summary>
    private float StartPosition;
    public float Distance = LevelLength;
    public SceneObject gifts = null!;
    public SceneObject LevelCompleteUI = null!;
    private int currentGift;
    public VirtualCamera vcam4 = null!;
    public SceneObject gift_buttons = null!;
    public SceneObject RestartGameUI = null!;
    private SceneObject? cart;
    public int currentHat;
    public SceneObject hats_buttons = null!;
    public SceneObject hats = null!;
    public SceneObject hats2 = null!;

    // The current run's routines, ended by the restart (a death leaves them running otherwise).
    [NonCloned] private RoutineHandle _levelProgress;
    [NonCloned] private RoutineHandle _enemyCleaning;
    [NonCloned] private RoutineHandle _flyAway;
    [NonCloned] private RoutineHandle _cartStart;
    [NonCloned] private RoutineHandle _rewardButton;
    /// <summary>
    /// A list, since each SpawnEnemies call starts a front spawner of its own and StartGame makes
    /// two calls.
    /// </summary>
    [NonCloned] private readonly List<RoutineHandle> _frontSpawns = [];
    [NonCloned] private readonly List<SceneObject> _found = [];

    /// <summary>The object that carries the coin label: it moves between panels.</summary>
    public SceneObject CoinCounterHolder => coinsUI.Owner.Parent!;

    /// <summary>
    /// Looks the component up at each read, so Player must still exist; FlyAway checks that first.
    /// </summary>
    public PlayerControl PlayerControl => Player.GetComponent<PlayerControl>()!;

    protected override void OnCreated()
    {
        // A second controller destroys its own object and returns before touching the settings, so
        // the first one stays the Instance.
        if (Component.Exists(Instance) && !ReferenceEquals(Instance, this))
        {
            Scene.Destroy(Owner);
            return;
        }
        Instance = this;

        var prefs = Service<SettingsStore>();
        // A missing flag reads as 1, so a store without it is wiped. The 0 is written after
        // DeleteAll, which would otherwise erase it and cause another wipe next time.
        if (prefs.GetInt("resetoldversion", 1) == 1)
        {
            prefs.DeleteAll();
            prefs.SetInt("resetoldversion", 0);
        }
    }

    protected override void OnStarted()
    {
        var prefs = Service<SettingsStore>();
        coins = prefs.GetInt("coins", 0);
        if (coins < 0)
        {
            Log.Warning($"The stored \"coins\" {coins} is below 0; it is read as 0.");
            coins = 0;
        }
        level = prefs.GetInt("level", 1);
        UpdateUI();
        CorvaManager.Instance!.interOK = false;
        InitializeHats();
        if (prefs.HasKey("currenthat"))
        {
            var hat = prefs.GetInt("currenthat", 0);
            if (HatExists(hat)) SetHat(hat);
            else Log.Warning($"The stored \"currenthat\" {hat} names no hat; no hat is worn.");
        }
    }

    protected override void OnDestroyed()
    {
        // A duplicate destroyed by OnCreated must not clear the reference to the live controller.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void UpdateUI()
    {
        coinsUI.SetText(coins);
        shopCoinsUI.SetText(coins);
        levelBarUI.SetText("Level " + level);
        levelUpUI.SetText(level);
    }

    /// <summary>Adds <paramref name="qtd"/> coins; the count stops at the integer maximum rather than wrap to a debt.</summary>
    public void AddCoins(int qtd)
    {
        coins = (int)Math.Clamp((long)coins + qtd, 0, int.MaxValue);
        coinsUI.SetText(coins);
        shopCoinsUI.SetText(coins); // an open shop counts along
        Service<SettingsStore>().SetInt("coins", coins);
        FeedbackMoneySound.Play();
    }

    public void StartGame()
    {
        // Raised before the spawns, because SpawnEnemyFront tests it before its first enemy and
        // ends if it is false.
        GameStarted = true;
        TutorialUI.SetActive(false);
        CoinCounterHolder.SetParent(InGameUI, keepWorldPose: false);
        _enemyCleaning = StartRoutine(EnemyCleaning(), nameof(EnemyCleaning));
        SpawnFoods("A");
        SpawnFoods("B");
        SpawnEnemies("A");
        SpawnEnemies("B");
        _levelProgress = StartRoutine(LevelProgress(), nameof(LevelProgress));
        // ShowRewardButton has no exit of its own, so an earlier one is stopped first; two
        // together would replay the tween twice as often.
        _rewardButton.Stop();
        _rewardButton = StartRoutine(ShowRewardButton(), nameof(ShowRewardButton));
    }

    /// <summary>
    /// Every 5 seconds of the run: the reward button shows once a rewarded video is ready, and
    /// while it shows (or between runs) its tween plays again to catch the eye.
    /// </summary>
    private IEnumerator<Wait> ShowRewardButton()
    {
        while (true)
        {
            yield return Wait.ForSeconds(5f);
            if (button_active || !GameStarted)
            {
                RewardButtonUI.GetComponent<PreparedTween>()?.Restart();
            }
            else if (CorvaManager.Instance!.HasVideo())
            {
                RewardButtonUI.SetActive(true);
                button_active = true;
            }
        }
    }

    private IEnumerator<Wait> LevelProgress()
    {
        while (true)
        {
            yield return Wait.ForSeconds(0.2f);
            // With StartPosition 0 and Distance 90, X = 45 gives 50. Sampling every 0.2 seconds
            // means the last value can land above 100.
            var progress = (Player.Transform.Position.X - StartPosition) / Distance * 100f;
            SliderLevel.Value = progress;
            if (progress < 100f) continue;
            // A bird that is dead at the goal ends the routine without completing the level.
            if (!PlayerControl.dead) LevelFinish();
            yield break;
        }
    }

    /// <summary>
    /// LevelProgress ends right after this call, which keeps it to once a run; a second call would
    /// raise and store the level again.
    /// </summary>
    private void LevelFinish()
    {
        LevelComplete = true;
        GameStarted = false;
        JumpButton.SetActive(false);
        PlayerControl.JumpOFF();
        PowerLinesA.SetActive(false);
        PowerLinesB.SetActive(false);
        _flyAway = StartRoutine(FlyAway(), nameof(FlyAway));
        level += 1;
        Service<SettingsStore>().SetInt("level", level);
        UpdateUI();
        CoinCounterHolder.SetParent(LevelCompleteUI, keepWorldPose: false);
        LevelCompleteFeedback.Play();
    }

    private IEnumerator<Wait> FlyAway()
    {
        // Ten jumps 0.1 seconds apart keep the bird rising for about a second. Its existence is
        // tested each time because it may be destroyed during a wait.
        for (var t = 10; t > 0;)
        {
            yield return Wait.ForSeconds(0.1f);
            t--;
            if (SceneObject.Exists(Player)) PlayerControl.Jump();
        }
    }

    private IEnumerator<Wait> EnemyCleaning()
    {
        while (true)
        {
            yield return Wait.ForSeconds(5f);
            CleanWalkers();
            if (LevelComplete) yield break;
        }
    }

    /// <summary>Destroys the walkers left more than 50 units behind the player.</summary>
    private void CleanWalkers()
    {
        OldEnemies = Scene.FindAllWithTag(Tags.Enemy);
        if (!SceneObject.Exists(Player)) return;
        var limit = Player.Transform.Position.X - 50f;
        foreach (var walker in OldEnemies)
            if (walker.Transform.Position.X < limit) Scene.Destroy(walker);
    }

    public void SpawnFoods(string opt)
    {
        var playerX = Player.Transform.Position.X;
        Scene.FindAllWithTag(Tags.Food, _found);
        foreach (var food in _found)
            if (food.Transform.Position.X < playerX) Scene.Destroy(food);

        var points = opt == "A" ? FoodPointsA : FoodPointsB;
        var random = Service<RandomSource>();
        foreach (var point in points)
        {
            var clone = Scene.Instantiate(Food, point.Transform.Position, Food.Transform.Rotation);
            clone.GetChild(2).GetChild(random.Range(0, 4)).SetActive(true);
        }
    }

    public void SpawnEnemies(string opt)
    {
        _frontSpawns.Add(StartRoutine(SpawnEnemyFront(), nameof(SpawnEnemyFront)));
        var points = opt == "A" ? EnemyPointsA : EnemyPointsB;
        var random = Service<RandomSource>();
        var playerPosition = Player.Transform.Position;
        foreach (var point in points)
        {
            var p = point.Transform.Position;
            // Keeps enemies from appearing on top of the player; a point exactly 2 units away is
            // skipped too. The distance uses the point's own Y, not the −8 given to the clone.
            if (Vector3.Distance(p, playerPosition) <= 2.0f) continue;
            var clone = Scene.Instantiate(Enemy, new Vector3(p.X, -8f, p.Z), Enemy.Transform.Rotation);
            // With this set, Enemy.SetState(1) draws the walking pace from 0.3 to 0.6 instead of
            // 0.3 to 2.0.
            clone.GetComponent<Enemy>()!.right = true;
            clone.GetChild(random.Range(0, 8)).SetActive(true);
            // Half a turn about the vertical axis, applied after the prefab's own rotation, turns
            // these walkers round from those of SpawnEnemyFront, which keep it.
            clone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * clone.Transform.Rotation;
        }
    }

    private IEnumerator<Wait> SpawnEnemyFront()
    {
        // Tested once every 6 seconds. A new run begun within that wait would keep an old spawner
        // going, so RestartGame stops the handles rather than rely on the flags.
        while (!LevelComplete && GameStarted)
        {
            if (PlayerFrontSpawn is not null)
            {
                var p = PlayerFrontSpawn.Transform.Position;
                var clone = Scene.Instantiate(Enemy, new Vector3(p.X, -8f, p.Z), Enemy.Transform.Rotation);
                clone.GetChild(Service<RandomSource>().Range(0, 8)).SetActive(true);
            }
            yield return Wait.ForSeconds(6f);
        }
    }

    public void RestartGame()
    {
        // The earlier run's routines end here: left running after a death, a stale progress
        // routine would end the next level a second time.
        foreach (var handle in _frontSpawns) handle.Stop();
        _frontSpawns.Clear();
        _levelProgress.Stop();
        _enemyCleaning.Stop();
        _flyAway.Stop();
        _rewardButton.Stop();

        // Clear the street.
        OldEnemies = Scene.FindAllWithTag(Tags.Enemy);
        OldFoods = Scene.FindAllWithTag(Tags.Food);
        foreach (var walker in OldEnemies) Scene.Destroy(walker);
        foreach (var food in OldFoods) Scene.Destroy(food);

        // The bird back at the start line.
        GameStarted = false;
        var player = PlayerControl;
        var position = Player.Transform.Position;
        Player.Transform.Position = new Vector3(StartX, StartY, position.Z);
        player.rb.Velocity = Vector3.Zero;

        // Its pose, the progress bar and the tutorial.
        var anim = Player.GetComponentInChildren<Animator>()!;
        anim.SetTrigger("idle");
        anim.SetBool("dead", false);
        anim.SetBool("fly", false);
        Player.GetChild(2).SetActive(false);
        LevelComplete = false;
        SliderLevel.Value = 0;
        TutorialUI.SetActive(true);

        // A fresh attempt for the bird.
        player.JumpOFF();
        player.dead = false;
        player.gameStart = false;
        player.lives = 3;
        player.speed = 0;
        player.rb.IsKinematic = false;
        player.dust.Stop();

        // A new level of full length, and full lives.
        LevelCompleteUI.SetActive(false);
        Distance = LevelLength;
        StartPosition = Player.Transform.Position.X;
        for (var i = 0; i < 3; i++)
            player.statusLife.GetChild(i).GetComponent<UIImage>()!.Color = Colour.White;

        // The street's wires and the controls come back.
        PowerLinesA.SetActive(true);
        PowerLinesB.SetActive(true);
        JumpButton.SetActive(true);
        CoinCounterHolder.SetParent(InGameUI, keepWorldPose: false);
        CorvaManager.Instance!.SettingsButton.SetActive(true);

        // The reward button waits for its moment.
        RewardButtonUI.SetActive(false);
        button_active = false;

        // The bonus cart's invincibility ends with the attempt, unless the cart was earned for the next one.
        if (player.bonuscart) EndOrCarryBonusCart(player);

        // A fresh rewarded interstitial, and the banner back.
        AdmobManager.Instance!.RequestRWInterstitial();
        CorvaManager.Instance.ShowBanner();

        // A new word from the bird, and the hat shop.
        // The draw is over the first ten messages; a shorter list is drawn from whole.
        var messages = Math.Min(pinkyMessages.Length, 10);
        if (messages > 0)
            PinkyMessage.SetText(Service<Localization>().Get(pinkyMessages[Service<RandomSource>().Range(0, messages)]));
        OpenSkinShop();
    }

    /// <summary>
    /// The wipe leaves coins and level in memory unchanged; OnStarted is what reads them from the
    /// store, falling back to 0 coins and level 1. DeleteAll also removes "resetoldversion", so the
    /// next OnCreated that gets past the duplicate check wipes once more and writes the flag back
    /// as 0.
    /// </summary>
    public void ResetStats()
    {
        Service<SettingsStore>().DeleteAll();
        Engine.LoadScene(0);
    }
}
