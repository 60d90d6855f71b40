using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

/// <summary>
/// Watches the run from outside and counts what happens into <see cref="PlayStats"/>:
/// level ends, deaths, restarts, poo hits, the ads shown and rewards granted, and how often
/// a walker is in view. Nothing in the game depends on it.
/// </summary>
public sealed class PlayObserver : Component, IFrameUpdate
{
    private PlayStats _stats = null!;
    private bool _wasDead;
    private bool _wasComplete;
    [NonCloned] private readonly List<SceneObject> _walkers = [];

    /// <summary>Registers the stats and watches every game scene the engine loads from now on.</summary>
    public static PlayStats Attach(Engine engine)
    {
        if (!engine.Services.TryGet<PlayStats>(out var stats))
        {
            stats = new PlayStats();
            engine.Services.Add(stats);
        }
        engine.SceneLoaded += scene =>
        {
            if (scene.Name != GameScene.SceneName) return;
            scene.CreateObject("PlayObserver").AddComponent<PlayObserver>();
            // Every poo hit plays the scene's hit feedback: count them there.
            var hit = scene.Roots.FirstOrDefault(r => r.Name == GameScene.HitFeedbackName)?.GetComponent<Feedback>();
            hit?.Add(new CallStep(stats, static s => ((PlayStats)s).PooHits++));
        };
        return stats;
    }

    protected override void OnCreated() => _stats = Service<PlayStats>();

    public void OnFrame()
    {
        if (GameManager.Instance is not { } gm || !Component.Exists(gm)) return;
        var player = gm.PlayerControl;
        if (player.dead && !_wasDead) _stats.Deaths++;
        if (gm.LevelComplete && !_wasComplete) _stats.LevelsCompleted++;
        if ((_wasDead && !player.dead) || (_wasComplete && !gm.LevelComplete)) _stats.Restarts++;
        _stats.Coins = gm.coins;
        _stats.Level = gm.level;
        var ads = Engine.Services.TryGet<AdNetwork>(out var network) ? network : null;
        if (ads is not null)
        {
            _stats.AdsShown = ads.ShownCount;
            _stats.Rewards = ads.RewardCount;
        }
        _wasDead = player.dead;
        _wasComplete = gm.LevelComplete;

        if (!IsPlaying(gm, player) || ads?.Presentation is not null) return;
        _stats.PlayFrames++;
        if (AnyWalkerInView()) _stats.WalkerInViewFrames++;
    }

    // The street is what the player looks at: a run begun and nothing drawn over it (nor a full-screen ad).
    private static bool IsPlaying(GameManager gm, PlayerControl player) =>
        player.gameStart && !player.dead
        && !gm.ShopSkin.ActiveInHierarchy && !gm.Shop.ActiveInHierarchy
        && !gm.LevelCompleteUI.ActiveInHierarchy && !gm.RestartGameUI.ActiveInHierarchy
        && !gm.pd.IsPlaying;

    // Seen as the window draws them: the main camera's view at the game's 9:16.
    private bool AnyWalkerInView()
    {
        if (!CameraView.TryGetLive(Scene, out var view, CameraView.PortraitAspect)) return false;
        Engine.Services.TryGet<IPoseProvider>(out var poses);
        Scene.FindAllWithTag("enemy", _walkers);
        foreach (var walker in _walkers)
            if (view.Sees(walker, poses)) return true;
        return false;
    }
}
