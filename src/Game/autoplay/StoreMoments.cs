using System.Numerics;
using Corvalen.Framework;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

/// <summary>The moment of play a store screenshot shows.</summary>
public enum StoreMoment
{
    /// <summary>The bird high over the street in a run.</summary>
    Flying,

    /// <summary>A poo just landed on a walker: the splat, the "+5" and the coins on their way.</summary>
    PooLanding,

    /// <summary>The bird flew into the wires: the zap.</summary>
    Zap,

    /// <summary>The hat shop open before a run, with coins to spend.</summary>
    HatShop,

    /// <summary>The level's end: the bird off through the finish arch to the next street.</summary>
    NewStreet,

    /// <summary>A gift just bought, shown close up on the bird's roof.</summary>
    Roof,
}

/// <summary>
/// Stages the moments of the store screenshots. Each starts from the game scene loaded anew
/// (the stored coins, hats and gifts stay) and plays, with the autopilot where a player
/// would fly, to its moment; the shots give the player coins where the moment spends them.
/// The caller steps the frames, so the window and a headless test stage them alike.
/// </summary>
public static class StoreMoments
{
    /// <summary>Screenshot n shows moment n of this list (after the last, they start again).</summary>
    public static IReadOnlyList<StoreMoment> ByShot { get; } =
        [StoreMoment.Flying, StoreMoment.PooLanding, StoreMoment.Zap, StoreMoment.HatShop, StoreMoment.NewStreet, StoreMoment.Roof];

    /// <summary>Coins the shop moments give a player who has fewer, so the shop shows what they buy.</summary>
    public const int ShopCoins = 640;

    private const int FramesPerSecond = 60;
    private const int ZapFrames = 20;

    public static StoreMoment ForShot(int shot) => ByShot[((shot % ByShot.Count) + ByShot.Count) % ByShot.Count];

    /// <summary>A moment's words, for log lines.</summary>
    public static string Describe(StoreMoment moment) => moment switch
    {
        StoreMoment.Flying => "the bird in flight",
        StoreMoment.PooLanding => "a poo landing on a walker",
        StoreMoment.Zap => "a zap on the wires",
        StoreMoment.HatShop => "the hat shop",
        StoreMoment.NewStreet => "the level's end",
        _ => "a gift on the roof",
    };

    /// <summary>
    /// Loads the game scene anew and plays to <paramref name="moment"/>, calling
    /// <paramref name="frame"/> for each frame; true when the moment was reached, false when the
    /// play ran out of time first (the scene then shows what it came to).
    /// </summary>
    public static bool Reach(Engine engine, StoreMoment moment, Action frame)
    {
        engine.LoadSceneNow(IntroManager.GameSceneIndex);
        var scene = engine.CurrentScene!;
        var gm = GameManager.Instance!;
        // The loading screen shows once, at the start; a moment staged later goes past it.
        CorvaManager.Instance?.LoadingCanvas.SetActive(false);
        Frames(frame, 2);
        // The run's shots show the bird's own flight: the pilot leaves the free cart, which it would ride along the ground.
        var play = frame;
        frame = () =>
        {
            if (SceneObject.Exists(gm.RewardButtonUI)) gm.RewardButtonUI.SetActive(false);
            play();
        };
        var reached = moment switch
        {
            StoreMoment.Flying => Flying(gm, frame),
            StoreMoment.PooLanding => PooLanding(gm, frame),
            StoreMoment.Zap => Zap(gm, frame),
            StoreMoment.HatShop => HatShop(gm, frame),
            StoreMoment.NewStreet => NewStreet(gm, frame),
            _ => Roof(gm, frame),
        };
        ClearAdSpace();
        return reached && ReferenceEquals(engine.CurrentScene, scene);
    }

    /// <summary>A store picture shows the game, not the strip kept for the banner nor the studio's banner in its place.</summary>
    public static void ClearAdSpace()
    {
        CorvaManager.Instance?.BannerBG.SetActive(false);
        Crosspromotion.instance?.HideBanner();
    }

    private static bool Flying(GameManager gm, Action frame)
    {
        var player = gm.PlayerControl;
        bool High() => gm.GameStarted && !player.dead && !player.grounded && !gm.LevelComplete
            && gm.Player.Transform.Position.X > 8f && gm.Player.Transform.Position.Y > GameManager.StartY + 1.5f;
        // Best over a walker it clears; high in the street will do.
        return Until(frame, 20, () => High() && WalkerAhead(gm, -0.5f, 3f) is not null) || Until(frame, 20, High);
    }

    private static bool PooLanding(GameManager gm, Action frame)
    {
        SceneObject? walker = null;
        if (!Until(frame, 30, () => gm.GameStarted && gm.Player.Transform.Position.X > 5f && (walker = WalkerAhead(gm, 0.8f, 4f)) is not null)) return false;
        var coins = gm.coins;
        var poo = gm.PlayerControl.ShitFeedback!.Steps.OfType<CloneStep>().First().Template;
        gm.Owner.Scene!.Instantiate(poo, walker!.Transform.Position + new Vector3(-0.6f, 2.6f, 0f), Quaternion.Identity);
        if (!Until(frame, 2, () => gm.coins > coins)) return false;
        Frames(frame, 12); // the splat spreads and the "+5" rises
        return true;
    }

    private static bool Zap(GameManager gm, Action frame)
    {
        if (!Until(frame, 10, () => gm.GameStarted)) return false;
        Pilot(gm, false);
        var wires = gm.PowerLinesA.Transform.Position;
        gm.Player.GetComponent<PhysicsBody>()!.Position = new Vector3(wires.X - 0.5f, GameManager.StartY + 1f, 0f);
        var input = InputState.Of(gm.Engine);
        input.Hold(GameActions.Jump, true);
        var zapped = Until(frame, 5, () => gm.PlayerControl.dead);
        input.Hold(GameActions.Jump, false);
        Frames(frame, ZapFrames); // past the flash, the sparks still flying
        return zapped && gm.PlayerControl.ElectricFeedback.IsPlaying;
    }

    private static bool HatShop(GameManager gm, Action frame)
    {
        Pilot(gm, false);
        GiveCoins(gm);
        gm.RestartGame(); // the hat shop opens before each new attempt
        Frames(frame, 45);
        return gm.ShopSkin.ActiveInHierarchy;
    }

    private static bool NewStreet(GameManager gm, Action frame)
    {
        if (!Until(frame, 10, () => gm.GameStarted)) return false;
        // Carried close to the finish: the pilot flies the last stretch.
        gm.Player.GetComponent<PhysicsBody>()!.Position = new Vector3(GameManager.LevelLength - 5f, GameManager.StartY + 2.5f, 0f);
        if (!Until(frame, 15, () => gm.LevelComplete)) return false;
        Frames(frame, 25);
        return gm.LevelComplete;
    }

    private static bool Roof(GameManager gm, Action frame)
    {
        Pilot(gm, false);
        CloseHatShop(gm);
        GiveCoins(gm);
        var gift = GiftToBuy(gm.Engine.Services.Get<SettingsStore>());
        gm.OpenGift(ShopUi.PriceString(gift, ShopUi.GiftPrices[gift - 1]));
        // The camera goes up to the roof, then close to the new gift as it pops up.
        if (!Until(frame, 8, () => gm.vcam4.Owner.ActiveInHierarchy)) return false;
        Frames(frame, FramesPerSecond * 3 / 2);
        return gm.vcam4.Owner.ActiveInHierarchy && gm.gifts.GetChild(gift).ActiveInHierarchy;
    }

    /// <summary>The balloons gift first, whose close-up shows best; else the first not bought yet.</summary>
    private static int GiftToBuy(SettingsStore prefs)
    {
        foreach (var id in GiftPreference)
            if (id <= ShopUi.GiftPrices.Length && !prefs.HasKey("item" + id)) return id;
        return GiftPreference[0];
    }

    private static readonly int[] GiftPreference = [4, 5, 3, 2, 1];

    /// <summary>Leaves the hat shop as its own close control does, when it is open.</summary>
    private static void CloseHatShop(GameManager gm)
    {
        if (!gm.ShopSkin.ActiveInHierarchy) return;
        if (gm.ShopSkin.FindChild("Close")?.GetComponent<UIButton>() is { } close) gm.Owner.Scene!.GetSystem<UISystem>().Tap(close);
        gm.ShopSkin.SetActive(false);
    }

    private static void GiveCoins(GameManager gm)
    {
        if (gm.coins < ShopCoins) gm.AddCoins(ShopCoins - gm.coins);
    }

    private static void Pilot(GameManager gm, bool on)
    {
        if (gm.Owner.Scene!.FindComponent<AutoPilot>() is { } pilot) pilot.Owner.SetActive(on);
    }

    /// <summary>The nearest walker from <paramref name="from"/> to <paramref name="to"/> units ahead of the bird.</summary>
    private static SceneObject? WalkerAhead(GameManager gm, float from, float to)
    {
        var x = gm.Player.Transform.Position.X;
        SceneObject? nearest = null;
        foreach (var walker in gm.Owner.Scene!.FindAllWithTag(Tags.Enemy))
        {
            var ahead = walker.Transform.Position.X - x;
            if (ahead >= from && ahead <= to && (nearest is null || walker.Transform.Position.X < nearest.Transform.Position.X)) nearest = walker;
        }
        return nearest;
    }

    private static void Frames(Action frame, int n)
    {
        for (var i = 0; i < n; i++) frame();
    }

    private static bool Until(Action frame, float seconds, Func<bool> done)
    {
        for (var i = (int)(seconds * FramesPerSecond); i > 0; i--)
        {
            if (done()) return true;
            frame();
        }
        return done();
    }
}
