using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Plays the game through the same controls a player has: holds the jump control to fly
/// over walkers and under the wires, drops poo over walkers, and presses the button that
/// continues after a level end or a death. An attract mode in the window; the source of
/// the report when headless.
/// </summary>
public sealed class AutoPilot : Component, IFrameUpdate
{
    private const float WalkerTopClearance = 2.45f;
    private const float WireClearance = 1.25f;
    private const float ContinueDelaySeconds = 1.5f;

    private InputState _input = null!;
    private PlayStats _stats = null!;
    private readonly List<SceneObject> _walkers = [];
    private readonly List<SceneObject> _food = [];
    private float _waitedOnPanel;
    private bool _wasRunning;
    private bool _wasDead;
    private bool _wasComplete;
    private int _lastCoins = -1;
    private int _lastPoo = -1;
    private double _runStarted;
    private float _pooCooldown;

    /// <summary>Puts a pilot into every game scene the engine loads from now on.</summary>
    public static void Attach(Engine engine)
    {
        if (!engine.Services.TryGet<PlayStats>(out _)) engine.Services.Add(new PlayStats());
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.SceneName) scene.CreateObject("AutoPilot").AddComponent<AutoPilot>();
        };
    }

    protected override void OnCreated()
    {
        _input = InputState.Of(Engine);
        _stats = Service<PlayStats>();
    }

    protected override void OnHidden() => _input.Hold(InputActions.Jump, false);

    public void OnFrame()
    {
        if (GameManager.Instance is not { } gm || !Component.Exists(gm)) return;
        var player = gm.PlayerControl;
        Observe(gm, player);

        if (gm.LevelCompleteUI.ActiveInHierarchy || player.dead)
        {
            _input.Hold(InputActions.Jump, false);
            _waitedOnPanel += Clock.UnscaledDeltaSeconds;
            // The panels' buttons answer the continue control once they show.
            if (_waitedOnPanel >= ContinueDelaySeconds)
            {
                _input.Press(InputActions.Continue);
                _waitedOnPanel = 0f;
            }
            return;
        }
        _waitedOnPanel = 0f;
        if (gm.LevelComplete) return; // flying away; the panel comes next

        Steer(gm, player);
        DropPoo(gm, player);
    }

    private void Steer(GameManager gm, PlayerControl player)
    {
        var position = player.rb.Position;
        var velocityY = player.rb.Velocity.Y;
        var ground = GameManager.StartY;
        var target = ground;

        // Clear any walker close ahead (or just behind, still overlapping).
        gm.Scene.FindAllWithTag("enemy", _walkers);
        foreach (var walker in _walkers)
        {
            var dx = walker.Transform.Position.X - position.X;
            if (dx > -1.2f && dx < 4.2f) target = MathF.Max(target, walker.Transform.Position.Y + WalkerTopClearance);
        }

        // Stay well under the wires where they run overhead.
        var ceiling = float.MaxValue;
        foreach (var lines in (ReadOnlySpan<SceneObject>)[gm.PowerLinesA, gm.PowerLinesB])
        {
            if (!lines.ActiveInHierarchy) continue;
            var half = lines.GetComponent<Featherdrop.Platform.Physics.BoxCollider>()!.Size.X / 2f + 1.5f;
            if (MathF.Abs(lines.Transform.Position.X - position.X) < half)
                ceiling = MathF.Min(ceiling, lines.Transform.Position.Y - WireClearance);
        }
        target = MathF.Min(target, ceiling);

        // Food hanging in the air just ahead is worth a climb too.
        gm.Scene.FindAllWithTag("food", _food);
        foreach (var food in _food)
        {
            var dx = food.Transform.Position.X - position.X;
            if (dx > 0.3f && dx < 2.5f && food.GetChild(2).ActiveSelf) target = MathF.Max(target, food.Transform.Position.Y);
        }

        // Climb towards the target, but never so fast that it overshoots into the wires;
        // near an airborne target, catch the fall before it sinks too far.
        var airborne = target > ground + 0.5f;
        var climb = !player.gameStart
                    || (position.Y < target - 0.15f && velocityY < 2.5f)
                    || (airborne && position.Y < target + 0.3f && velocityY < -1.5f);
        if (position.Y > ceiling - 0.2f) climb = false;
        _input.Hold(InputActions.Jump, climb);
    }

    private void DropPoo(GameManager gm, PlayerControl player)
    {
        _pooCooldown -= Clock.DeltaSeconds;
        if (player.poo <= 0 || _pooCooldown > 0f) return;
        var position = player.rb.Position;
        if (position.Y < GameManager.StartY + 1.4f) return;
        foreach (var walker in _walkers)
        {
            if (!SceneObject.Exists(walker)) continue;
            // The poo leaves at 5 units a second and falls under 30 of gravity: it lands ahead.
            var drop = position.Y - (walker.Transform.Position.Y + 1.4f);
            var lead = 5f * MathF.Sqrt(MathF.Max(0f, 2f * drop / 30f));
            var dx = walker.Transform.Position.X - position.X;
            if (MathF.Abs(dx - lead) < 0.45f)
            {
                _input.Press(InputActions.Poo);
                _pooCooldown = 0.4f;
                return;
            }
        }
    }

    private void Observe(GameManager gm, PlayerControl player)
    {
        if (gm.GameStarted && !_wasRunning)
        {
            _stats.Runs++;
            _runStarted = Clock.GameSeconds;
        }
        if (player.dead && !_wasDead) _stats.Deaths++;
        if (gm.LevelComplete && !_wasComplete) _stats.LevelsCompleted++;
        if ((_wasDead && !player.dead) || (_wasComplete && !gm.LevelComplete)) _stats.Restarts++;
        if (gm.GameStarted || gm.LevelComplete)
            _stats.LongestRunSeconds = Math.Max(_stats.LongestRunSeconds, Clock.GameSeconds - _runStarted);
        if (_lastCoins >= 0 && gm.coins > _lastCoins) _stats.CoinsEarned += gm.coins - _lastCoins;
        if (_lastPoo >= 0 && player.poo < _lastPoo) _stats.PooDropped += _lastPoo - player.poo;
        if (_lastPoo >= 0 && player.poo > _lastPoo) _stats.FoodEaten++;
        _stats.HighestLevel = Math.Max(_stats.HighestLevel, gm.level);

        _wasRunning = gm.GameStarted;
        _wasDead = player.dead;
        _wasComplete = gm.LevelComplete;
        _lastCoins = gm.coins;
        _lastPoo = player.poo;
    }
}
