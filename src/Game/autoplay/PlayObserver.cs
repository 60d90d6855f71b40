using System.Numerics;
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
    // Half the side of a box that holds a walker whatever its pose (1.8 tall, arms thrown up when hit).
    private const float WalkerReach = 2f;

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

    // Seen as the window draws them: the main camera's view at the game's 9:16. Walkers are
    // clones at the scene's top, and a box around a walker's feet holds all of it, so only
    // those near the view have their drawn bounds worked out.
    private bool AnyWalkerInView()
    {
        if (!CameraView.TryGetLive(Scene, out var view, CameraView.PortraitAspect)) return false;
        Engine.Services.TryGet<IPoseProvider>(out var poses);
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var walker = roots[i];
            if (walker.Tag != Tags.Enemy || !walker.ActiveInHierarchy) continue;
            var around = new Bounds(walker.Transform.Position + new Vector3(0f, 1f, 0f), new Vector3(WalkerReach));
            if (view.Intersects(around) && view.Sees(walker, poses)) return true;
        }
        return false;
    }
}
