using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Scenes;

/// <summary>
/// Watches the run from outside and counts what happens into <see cref="PlayStats"/>:
/// level ends, deaths, restarts, poo hits, and the ads shown and rewards granted. Nothing in the game depends on it.
/// </summary>
public sealed class PlayObserver : Component, IFrameUpdate
{
    private PlayStats _stats = null!;
    private bool _wasDead;
    private bool _wasComplete;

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
        if (Engine.Services.TryGet<AdNetwork>(out var ads))
        {
            _stats.AdsShown = ads.ShownCount;
            _stats.Rewards = ads.RewardCount;
        }
        _wasDead = player.dead;
        _wasComplete = gm.LevelComplete;
    }
}
