using System.Numerics;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Plays the game through the same controls a player has: holds the jump control to fly
/// over walkers and under the wires, drops poo over walkers, and presses the button that
/// continues after a level end or a death. It takes the framework's offers as a player would:
/// the FREE CART button when it shows, the continue offer's video when one is ready, now and
/// then the free coins before a run (waiting out the countdown, then closing the shop), and it
/// watches a full-screen ad to its end before closing it. An attract mode in the window; the
/// source of the report when headless. It looks with rays, as eyes would, instead of searching the scene.
/// </summary>
public sealed class AutoPilot : Component, IFrameUpdate
{
    private const int WalkerMask = 1 << PlayerControl.ObstacleLayer;
    // Walkers come on at up to about 3 units a second closing speed: far enough to climb in time,
    // and low over them, so the hop is short.
    private const float LookAhead = 3.2f;
    private const float WalkerClearance = 1.3f;
    private const float WireClearance = 1.25f;
    private const float TapSeconds = 0.1f;
    private const float ContinueDelaySeconds = 1.5f;
    // A dead bird's body freezes 2 s after some deaths, into the next attempt if that starts sooner.
    private const float DeathContinueDelaySeconds = 2.5f;
    private const float PooSpeed = 5f;
    private const float WalkerChest = LevelLayout.GroundTop + 1.2f;
    private const float WalkerTop = LevelLayout.GroundTop + 1.8f;

    private const float TapDelaySeconds = 1.2f;
    private const int FreeCoinsEvery = 3;

    private InputState _input = null!;
    private float _waitedOnPanel;
    private float _pooCooldown;
    private float _sinceTap;
    private float _waitedOnOffer;
    private int _attempts;
    private bool _askedCoins;
    private SceneObject? _offer;
    private SceneObject? _countdown;
    private UIButton? _watch;
    private UIButton? _freeCoins;

    /// <summary>Puts a pilot into every game scene the engine loads from now on.</summary>
    public static void Attach(Engine engine) =>
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.SceneName) scene.CreateObject("AutoPilot").AddComponent<AutoPilot>();
        };

    protected override void OnCreated()
    {
        _input = InputState.Of(Engine);
        var shell = Scene.Roots.FirstOrDefault(r => r.Name == "ShellCanvas");
        _offer = shell?.FindChild("RewardedContinue");
        _countdown = shell?.FindChild("RewardedInter");
        _watch = _offer?.FindChild("ContinueButton")?.GetComponent<UIButton>();
    }

    protected override void OnHidden() => _input.Hold(GameActions.Jump, false);

    public void OnFrame()
    {
        if (GameManager.Instance is not { } gm || !Component.Exists(gm)) return;
        var player = gm.PlayerControl;
        if (WatchAd() || TakeOffers(gm, player)) return;

        if (gm.LevelCompleteUI.ActiveInHierarchy || player.dead)
        {
            _input.Hold(GameActions.Jump, false);
            // The panels' buttons answer the continue control once they show.
            _waitedOnPanel += Clock.UnscaledDeltaSeconds;
            if (_waitedOnPanel >= (player.dead ? DeathContinueDelaySeconds : ContinueDelaySeconds))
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

    /// <summary>A full-screen ad holds the game: watch it to its end, then close it.</summary>
    private bool WatchAd()
    {
        if (!Engine.Services.TryGet<AdNetwork>(out var ads) || ads.Presentation is not { } shown) return false;
        _input.Hold(GameActions.Jump, false);
        if (shown.HasPlayedToEnd && (!shown.GrantsReward || shown.RewardGranted)) shown.Close();
        return true;
    }

    /// <summary>The framework's panels: true while one of them has the pilot's attention.</summary>
    private bool TakeOffers(GameManager gm, PlayerControl player)
    {
        var ui = Scene.GetSystem<UISystem>();
        // The continue offer: the video when there is one; otherwise its no-thanks button, as on any panel.
        if (_offer is { ActiveInHierarchy: true } && _watch is not null && Corvalen.Framework.CorvaManager.Instance?.HasVideo() == true)
        {
            _input.Hold(GameActions.Jump, false);
            if (Wait()) ui.Tap(_watch);
            return true;
        }
        // The countdown before the free coins, and the shop they open.
        if (_countdown is { ActiveInHierarchy: true })
        {
            _input.Hold(GameActions.Jump, false);
            return true;
        }
        if (gm.Shop.ActiveInHierarchy && !gm.LevelCompleteUI.ActiveInHierarchy)
        {
            _input.Hold(GameActions.Jump, false);
            if (Wait() && gm.Shop.FindChild("Close")?.GetComponent<UIButton>() is { } close) ui.Tap(close);
            return true;
        }
        // Every few attempts, the free coins before the run begins.
        if (!player.gameStart && gm.ShopSkin.ActiveInHierarchy && !_askedCoins)
        {
            _freeCoins ??= gm.ShopSkin.FindChild("FreeCoins")?.GetComponent<UIButton>();
            if (_attempts % FreeCoinsEvery == FreeCoinsEvery - 1 && _freeCoins is not null)
            {
                _input.Hold(GameActions.Jump, false);
                if (!Wait()) return true;
                ui.Tap(_freeCoins);
            }
            _askedCoins = true;
            _attempts++;
            return true;
        }
        if (player.gameStart) _askedCoins = false;
        // The bonus cart when its button shows.
        if (gm.RewardButtonUI.ActiveInHierarchy && gm.RewardButtonUI.GetComponent<UIButton>() is { } cart && Wait())
        {
            ui.Tap(cart);
            return true;
        }
        if (!gm.RewardButtonUI.ActiveInHierarchy) _waitedOnOffer = 0f;
        return false;
    }

    /// <summary>A moment's look before a tap, as a person takes; true when it is over.</summary>
    private bool Wait()
    {
        _waitedOnOffer += Clock.UnscaledDeltaSeconds;
        if (_waitedOnOffer < TapDelaySeconds) return false;
        _waitedOnOffer = 0f;
        return true;
    }

    private void Steer(GameManager gm, PlayerControl player)
    {
        var physics = Scene.Physics;
        var position = player.rb.Position;
        var velocityY = player.rb.Velocity.Y;
        var ground = GameManager.StartY;
        var target = ground;

        // A walker at chest height close ahead (or still overlapping behind): go over it. The
        // cart's invincibility lets the bird run straight through, unless it has poo to drop.
        var chest = new Vector3(position.X - 1.2f, WalkerChest, 0f);
        if ((!player.bonuscart || player.poo > 0) && physics.Raycast(chest, Vector3.UnitX, LookAhead + 1.2f, out var walker, WalkerMask) && walker.Object.Tag == Tags.Enemy)
            target = WalkerTop + WalkerClearance;

        // Stay well under the wires where they run overhead.
        var ceiling = float.MaxValue;
        Ceiling(gm.PowerLinesA, position.X, ref ceiling);
        Ceiling(gm.PowerLinesB, position.X, ref ceiling);
        target = MathF.Min(target, ceiling);

        // Flap whenever the top of the climb that one more flap gives stays under the target: the
        // bird hovers just below it and never sails up into the wires. A press flaps at once, so
        // it taps as a player would, faster than holding repeats.
        var kick = player.JumpForce / player.rb.Mass;
        var rise = MathF.Max(velocityY + kick, 0f);
        var apex = position.Y + rise * rise / (2f * PlayerControl.Gravity);
        var climb = !player.gameStart || (target > ground + 0.5f && apex < target + 0.25f);
        _sinceTap += Clock.DeltaSeconds;
        if (!climb) _input.Hold(GameActions.Jump, false);
        else if (!player.IsJumpHeld && _sinceTap >= TapSeconds)
        {
            _input.Hold(GameActions.Jump, true);
            _sinceTap = 0f;
        }
        else if (player.IsJumpHeld && _sinceTap >= TapSeconds / 2f) _input.Hold(GameActions.Jump, false);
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
        // The poo leaves at 5 units a second and falls under the world's gravity: it lands ahead,
        // where a walker coming this way will be a little further on.
        var lead = PooSpeed * MathF.Sqrt(2f * drop / PlayerControl.Gravity);
        var from = new Vector3(position.X + lead - 0.4f, WalkerChest, 0f);
        if (Scene.Physics.Raycast(from, Vector3.UnitX, 1.4f, out var hit, WalkerMask) && hit.Object.Tag == Tags.Enemy)
        {
            _input.Press(GameActions.Poo);
            _pooCooldown = 0.4f;
        }
    }
}
