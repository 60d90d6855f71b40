using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench;

/// <summary>
/// "shots FOLDER [shops|street|all] [WxH]": plays the game scene in the window with the autopilot and saves
/// pictures of its moments (the shops, the roof, the run, a hit, food eaten, a walker's hit, a zap, a
/// death, a level end and its confetti) for a person to look at; a second word takes only the shops
/// and roof, or only the street, and a size such as 1366x768 opens the window at that size (the game
/// letterboxed in it). Not a benchmark.
/// </summary>
public static class GameShots
{
    public static int Run(string[] args)
    {
        var folder = Path.GetFullPath(args.Length > 0 ? args[0] : "shots");
        var only = args.Length > 1 ? args[1] : "";
        var (width, height) = (540, 960);
        if (args.Length > 2 && !BenchWindow.TryParseSize(args[2], 200, 200, out width, out height))
        {
            Console.Error.WriteLine($"shots: a window size looks like 540x960, not '{args[2]}'.");
            return 2;
        }
        Directory.CreateDirectory(folder);
        // The pictures of the shops and the roof, then of the street (with a walker's hit and its grace).
        using var progress = PictureProgress.Begin("shots", (only != "street" ? 12 : 0) + (only != "shops" ? 18 : 0));
        var log = new Log();
        log.AddSink(new RepeatCollapsingSink(new ConsoleLogSink()));
        WindowHost host;
        try { host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Width = width, Height = height }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            using var game = new BenchGame(seed: 11, log, host.Audio);
            var engine = game.Engine;
            // A player who has played a while: coins to spend, a hat and a gift bought before.
            var prefs = engine.Services.Get<Featherdrop.Platform.Storage.SettingsStore>();
            prefs.SetInt("resetoldversion", 0);
            prefs.SetInt("coins", 900);
            prefs.SetInt("hat3", 1);
            prefs.SetInt("item2", 1);
            // One under the top quality: the first frame-rate check steps up and applies the top level.
            prefs.SetInt(QualityManager.QualityIndexKey, engine.Services.Get<Featherdrop.Platform.Quality.QualitySettings>().HighestLevel - 1);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            PastLoading(host);
            if (only != "street") Shops(host, folder);
            if (only != "shops") Street(host, folder, engine);
        }
        progress.Dispose();
        Console.WriteLine($"Shots saved in {folder}.");
        return 0;
    }

    private static void Shops(WindowHost host, string folder)
    {
        {
            var engine = host.Engine!;
            host.SaveShot(Path.Combine(folder, "first.png"));
            // The hat shop opens at a restart, small; a tap on its tab opens it wide.
            GameManager.Instance!.RestartGame();
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "hat-shop.png"));
            GameManager.Instance!.ShopSkin.GetComponent<HatShopSheet>()!.OpenWide();
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "hat-shop-wide.png"));
            var corva = Corvalen.Framework.CorvaManager.Instance!;
            corva.MoreGamesButtonSwitch();
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "ribbon.png"));
            corva.MoreGamesButtonSwitch();
            corva.SettingsMenu.SetActive(true);
            corva.OpenSettings();
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "settings.png"));
            corva.SettingsMenu.SetActive(false);
            Frames(host, 5);
            var shopGm = GameManager.Instance!;
            shopGm.OpenHat(ShopPrice(1, 50));
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "hat-worn.png"));
            shopGm.OpenShop();
            Frames(host, 20);
            host.SaveShot(Path.Combine(folder, "gift-shop.png"));
            shopGm.OpenGift(ShopPrice(4, 300));
            Frames(host, 90);
            host.SaveShot(Path.Combine(folder, "cutscene-1.png"));
            Frames(host, 180);
            host.SaveShot(Path.Combine(folder, "cutscene-2.png"));
            Frames(host, 60);
            host.SaveShot(Path.Combine(folder, "cutscene-closeup.png"));
            Frames(host, 330);
            host.SaveShot(Path.Combine(folder, "cutscene-end.png"));
            Featherdrop.Platform.Input.InputState.Of(engine).Press(GameActions.Continue); // "PLAY AGAIN"
            Frames(host, 30);
            shopGm.LaunchBonusCart();
            Frames(host, 240);
            host.SaveShot(Path.Combine(folder, "cart.png"));
        }
    }

    private static void Street(WindowHost host, string folder, Featherdrop.Platform.Scenes.Engine engine)
    {
        {
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "intro.png"));
            PastLoading(host);
            host.SaveShot(Path.Combine(folder, "ready.png"));
            Frames(host, 600);
            host.SaveShot(Path.Combine(folder, "run.png"));

            // A hit: a poo dropped on the nearest walker ahead of the bird.
            var gm = GameManager.Instance!;
            Hit(host, gm);
            host.SaveShot(Path.Combine(folder, "hit.png"));

            // Food eaten, and a landing's dust; each once the one before has settled.
            Frames(host, 60);
            Eat(host, gm);
            host.SaveShot(Path.Combine(folder, "eat.png"));
            // A walker runs into the bird: the red flash and a heart breaking, with no poo of the pilot's in the picture.
            var pilot = engine.CurrentScene!.FindComponent<AutoPilot>()!.Owner;
            pilot.SetActive(false);
            Frames(host, 60);
            Hurt(host, gm);
            host.SaveShot(Path.Combine(folder, "hurt.png"));
            pilot.SetActive(true);
            // A landing: the pilot lets go high up and the bird drops onto the pavement.
            var control = gm.Player.GetComponent<PlayerControl>()!;
            var input = Featherdrop.Platform.Input.InputState.Of(engine);
            Until(host, () => !control.grounded && gm.Player.Transform.Position.Y > GameManager.StartY + 1.5f, 600);
            pilot.SetActive(false);
            input.Hold(GameActions.Jump, false);
            Until(host, () => control.grounded, 300);
            Frames(host, 6);
            host.SaveShot(Path.Combine(folder, "landing.png"));
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "running.png"));
            Grace(host, folder, gm, control);
            pilot.SetActive(true);

            // A level end: carry the bird close to the finish (on a new attempt, which the pilot
            // reaches through the panels, if walkers took the landed bird).
            if (control.dead) Until(host, () => !control.dead && control.gameStart, 1800);
            Frames(host, 240);
            Hit(host, gm); // a hit at least, for the panel to count
            gm.Player.GetComponent<Featherdrop.Platform.Physics.PhysicsBody>()!.Position = new System.Numerics.Vector3(86f, -5f, 0f);
            Until(host, () => gm.LevelComplete, 2400); // the pilot may fly the last stretch slowly
            Frames(host, 20);
            host.SaveShot(Path.Combine(folder, "flyaway.png"));
            Frames(host, 25);
            host.SaveShot(Path.Combine(folder, "confetti.png"));
            Until(host, () => gm.LevelCompleteUI.ActiveInHierarchy, 300);
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "level-complete.png"));

            // A death: the pilot plays a while (so the attempt earns something), then lets go and the
            // bird flies straight up into the wires.
            gm.RestartGame();
            Frames(host, 420);
            engine.CurrentScene!.FindComponent<AutoPilot>()!.Owner.SetActive(false);
            gm.Player.GetComponent<Featherdrop.Platform.Physics.PhysicsBody>()!.Position = new System.Numerics.Vector3(20f, -6f, 0f); // under the first wires
            Featherdrop.Platform.Input.InputState.Of(engine).Hold(GameActions.Jump, true);
            Until(host, () => gm.PlayerControl.dead, 300);
            Frames(host, 9); // the bolts and the bird's white flash
            host.SaveShot(Path.Combine(folder, "zap.png"));
            Frames(host, 126);
            host.SaveShot(Path.Combine(folder, "death.png"));
            // The continue offer comes only when a video could play for it; offline (as here, with no
            // ad network) the death panel came at once. When the offer is up, NO THANKS leads on to
            // the death panel with the attempt's figures.
            var scene = engine.CurrentScene!;
            var offer = Child(scene, "ShellCanvas", "RewardedContinue");
            var deathPanel = Child(scene, "Canvas", "DeathUI");
            if (offer.ActiveInHierarchy)
            {
                var noThanks = offer.GetComponent<RewardedContinue>()!.NoThanksButton;
                Until(host, () => noThanks.ActiveInHierarchy, 600);
                noThanks.GetComponent<Featherdrop.Platform.UI.UIButton>()!.Tap();
            }
            Until(host, () => deathPanel.ActiveInHierarchy, 300);
            Frames(host, 45);
            host.SaveShot(Path.Combine(folder, "death-panel.png"));
        }
    }

    private static void Hit(WindowHost host, GameManager gm)
    {
        var scene = gm.Owner.Scene!;
        var birdX = gm.Player.Transform.Position.X;
        for (var tries = 0; tries < 600; tries++)
        {
            Featherdrop.Platform.Scenes.SceneObject? walker = null;
            foreach (var w in scene.FindAllWithTag(Tags.Enemy))
                if (w.Transform.Position.X > birdX + 0.5f && w.Transform.Position.X < birdX + 4f) walker = w;
            if (walker is not null)
            {
                var coins = gm.coins;
                var poo = gm.Player.GetComponent<PlayerControl>()!.ShitFeedback!.Steps.OfType<Featherdrop.Platform.Effects.CloneStep>().First().Template;
                scene.Instantiate(poo, walker.Transform.Position + new System.Numerics.Vector3(-0.6f, 2.6f, 0f), System.Numerics.Quaternion.Identity);
                Until(host, () => gm.coins > coins, 90);
                Frames(host, 14);
                return;
            }
            host.RunFrame(1f / 60f);
            birdX = gm.Player.Transform.Position.X;
        }
    }

    /// <summary>A walker's hit and its grace: the flash, the blink, a walker passing through, and the bird whole again after.</summary>
    private static void Grace(WindowHost host, string folder, GameManager gm, PlayerControl control)
    {
        var scene = gm.Owner.Scene!;
        foreach (var w in scene.FindAllWithTag("enemy")) scene.Destroy(w);
        var facing = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        Featherdrop.Platform.Scenes.SceneObject WalkerAhead(float dx)
        {
            var walker = scene.Instantiate(gm.Enemy, new System.Numerics.Vector3(gm.Player.Transform.Position.X + dx, -8f, 0f), facing);
            walker.GetChild(1).SetActive(true);
            return walker;
        }
        var lives = control.lives;
        WalkerAhead(0.9f);
        Until(host, () => control.lives < lives, 180);
        Frames(host, 2);
        host.SaveShot(Path.Combine(folder, "grace-hit.png"));
        var bird = gm.Player.FindChild("Model")!.FindChild("Bird")!;
        Until(host, () => !bird.ActiveSelf, 30);
        host.SaveShot(Path.Combine(folder, "grace-blink.png"));
        WalkerAhead(1.2f);
        Frames(host, 40);
        host.SaveShot(Path.Combine(folder, "grace-through.png"));
        foreach (var w in scene.FindAllWithTag("enemy")) scene.Destroy(w);
        Frames(host, 90);
        host.SaveShot(Path.Combine(folder, "grace-over.png"));
    }

    private static void Eat(WindowHost host, GameManager gm)
    {
        var scene = gm.Owner.Scene!;
        var at = gm.Player.Transform.Position + new System.Numerics.Vector3(0.8f, 0f, 0f);
        var food = scene.Instantiate(gm.Food, at, gm.Food.Transform.Rotation);
        food.GetChild(2).GetChild(3).SetActive(true);
        Until(host, () => food.IsDestroyed || !food.GetChild(2).ActiveSelf, 240);
        Frames(host, 10);
    }

    /// <summary>A walker put against the bird: it takes a life as a real contact would.</summary>
    private static void Hurt(WindowHost host, GameManager gm)
    {
        var control = gm.Player.GetComponent<PlayerControl>()!;
        var at = gm.Player.Transform.Position;
        var walker = gm.Owner.Scene!.Instantiate(gm.Enemy, new System.Numerics.Vector3(at.X + 2.5f, -8f, at.Z), gm.Enemy.Transform.Rotation);
        walker.GetChild(1).SetActive(true);
        Frames(host, 2);
        control.OnContactStarted(walker);
        Frames(host, 7);
    }

    private static Featherdrop.Platform.Scenes.SceneObject Child(Featherdrop.Platform.Scenes.Scene scene, string root, string name) =>
        scene.Roots.First(r => r.Name == root).FindChild(name) ?? throw new InvalidOperationException($"No '{name}' under '{root}'.");

    private static string ShopPrice(int id, int price) => $"{id:00}{price:000}";

    /// <summary>Runs until the game scene is up and the loading screen of a splash build has gone, then a little more.</summary>
    private static void PastLoading(WindowHost host)
    {
        Frames(host, 2);
        Until(host, () => GameManager.Instance is { IsDestroyed: false }, 900);
        // A software renderer is slow; the pictures show what a real graphics card gets, the top
        // quality with its shadows, so the frame-rate checks only ever step up.
        if (host.Engine!.CurrentScene!.FindComponent<QualityManager>() is { } quality) quality.MIN_FPS = 0;
        var loading = host.Engine!.CurrentScene!.FindComponent<Loading>();
        if (loading is not null) Until(host, () => !loading.Owner.ActiveInHierarchy, 900);
        Frames(host, 60);
    }

    private static void Frames(WindowHost host, int n)
    {
        for (var i = 0; i < n; i++) host.RunFrame(1f / 60f);
    }

    private static void Until(WindowHost host, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++) host.RunFrame(1f / 60f);
    }
}
