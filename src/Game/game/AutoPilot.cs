using System.Numerics;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

/// <summary>
/// Plays the game through the same controls a player has: holds the jump control to fly
/// over walkers and under the wires, drops poo over walkers, and presses the button that
/// continues after a level end or a death. An attract mode in the window; the source of
/// the report when headless. It looks with rays, as eyes would, instead of searching the scene.
/// </summary>
public sealed class AutoPilot : Component, IFrameUpdate
{
    private const int WalkerMask = 1 << PlayerControl.ObstacleLayer;
    private const float LookAhead = 4.2f;
    private const float WalkerClearance = 2.5f;
    private const float WireClearance = 1.25f;
    private const float ContinueDelaySeconds = 1.5f;
    private const float PooSpeed = 5f;
    private const float WalkerChest = LevelLayout.GroundTop + 1.2f;
    private const float WalkerTop = LevelLayout.GroundTop + 1.8f;

    private InputState _input = null!;
    private float _waitedOnPanel;
    private float _pooCooldown;

    /// <summary>Puts a pilot into every game scene the engine loads from now on.</summary>
    public static void Attach(Engine engine) =>
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.SceneName) scene.CreateObject("AutoPilot").AddComponent<AutoPilot>();
        };

    protected override void OnCreated() => _input = InputState.Of(Engine);

    protected override void OnHidden() => _input.Hold(GameActions.Jump, false);

    public void OnFrame()
    {
        if (GameManager.Instance is not { } gm || !Component.Exists(gm)) return;
        var player = gm.PlayerControl;

        if (gm.LevelCompleteUI.ActiveInHierarchy || player.dead)
        {
            _input.Hold(GameActions.Jump, false);
            // The panels' buttons answer the continue control once they show.
            _waitedOnPanel += Clock.UnscaledDeltaSeconds;
            if (_waitedOnPanel >= ContinueDelaySeconds)
            {
                _input.Press(GameActions.Continue);
                _waitedOnPanel = 0f;
            }
            return;
        }
        _waitedOnPanel = 0f;
        if (gm.LevelComplete) return; // flying away; the panel comes next

        Steer(gm, player);
        DropPoo(player);
    }

    private void Steer(GameManager gm, PlayerControl player)
    {
        var physics = Scene.Physics;
        var position = player.rb.Position;
        var velocityY = player.rb.Velocity.Y;
        var ground = GameManager.StartY;
        var target = ground;

        // A walker at chest height close ahead (or still overlapping behind): go over it.
        var chest = new Vector3(position.X - 1.2f, WalkerChest, 0f);
        if (physics.Raycast(chest, Vector3.UnitX, LookAhead + 1.2f, out var walker, WalkerMask) && walker.Object.Tag == "enemy")
            target = WalkerTop + WalkerClearance;

        // Stay well under the wires where they run overhead.
        var ceiling = float.MaxValue;
        Ceiling(gm.PowerLinesA, position.X, ref ceiling);
        Ceiling(gm.PowerLinesB, position.X, ref ceiling);
        target = MathF.Min(target, ceiling);

        // Climb towards the target; near an airborne one, catch the fall before it sinks too far.
        var airborne = target > ground + 0.5f;
        var climb = !player.gameStart
                    || (position.Y < target - 0.15f && velocityY < 2.5f)
                    || (airborne && position.Y < target + 0.3f && velocityY < -1.5f);
        if (position.Y > ceiling - 0.2f) climb = false;
        _input.Hold(GameActions.Jump, climb);
    }

    private static void Ceiling(SceneObject lines, float x, ref float ceiling)
    {
        if (!lines.ActiveInHierarchy || lines.GetComponent<BoxCollider>() is not { } wires) return;
        if (MathF.Abs(lines.Transform.Position.X - x) < wires.Size.X / 2f + 1.5f)
            ceiling = MathF.Min(ceiling, lines.Transform.Position.Y - WireClearance);
    }

    private void DropPoo(PlayerControl player)
    {
        _pooCooldown -= Clock.DeltaSeconds;
        if (player.poo <= 0 || _pooCooldown > 0f) return;
        var position = player.rb.Position;
        var drop = position.Y - WalkerTop;
        if (drop < 0.8f) return;
        // The poo leaves at 5 units a second and falls under the world's gravity: it lands ahead.
        var lead = PooSpeed * MathF.Sqrt(2f * drop / PlayerControl.Gravity);
        var from = new Vector3(position.X + lead - 0.4f, WalkerChest, 0f);
        if (Scene.Physics.Raycast(from, Vector3.UnitX, 0.8f, out var hit, WalkerMask) && hit.Object.Tag == "enemy")
        {
            _input.Press(GameActions.Poo);
            _pooCooldown = 0.4f;
        }
    }
}
