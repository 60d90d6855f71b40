using System.Numerics;
using Corvalen.Framework;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;
using static Featherdrop.Bench.BenchWindow;

namespace Featherdrop.Bench;

/// <summary>
/// "panelshots FOLDER [WxH]": the game's panels as a player meets them, in the window, online
/// (the simulated ad network fills) and with the studio's links set: settings with its switches,
/// links and more-games ribbon, the hat shop with its worn mark and free-coins offer, a new hat's
/// reveal, the start screen's way into the hat shop, the gift shop after the free coins, the
/// continue offer and its expired look, the death panel under a message, a video's reward told,
/// the level-complete panel. Pictures for a person to look at; not a benchmark.
/// </summary>
public static class PanelShots
{
    private static readonly string[] AppNames = ["Moon Hop", "Tiny Chef", "Kite Run", "Bubble Bay", "Star Post"];

    public static int Run(string[] args)
    {
        var folder = Path.GetFullPath(args.Length > 0 ? args[0] : "panelshots");
        var (width, height) = (540, 960);
        if (args.Length > 1 && !BenchWindow.TryParseSize(args[1], 90, 160, out width, out height))
        {
            Console.Error.WriteLine($"panelshots: a window size looks like 540x960, not '{args[1]}'.");
            return 2;
        }
        Directory.CreateDirectory(folder);
        using var progress = PictureProgress.Begin("panelshots", 14);
        var log = new Log();
        log.AddSink(new RepeatCollapsingSink(new ConsoleLogSink()));
        if (BenchWindow.TryOpen(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Width = width, Height = height }) is not { } host) return 2;
        using (host)
        {
            using var game = new BenchGame(seed: 11, log, host.Audio, offline: false);
            var engine = game.Engine;
            var prefs = engine.Services.Get<SettingsStore>();
            prefs.SetInt("resetoldversion", 0);
            prefs.SetInt("coins", 900);
            prefs.SetInt("hat1", 1);
            prefs.SetInt("hat3", 1);
            prefs.SetInt("currenthat", 3);
            // The links show only with their addresses; the server is never asked (see below).
            var shell = engine.Services.Get<ShellSettings>();
            engine.Services.Add(new ShellSettings
            {
                TESTADS = shell.TESTADS, DISABLEADS = shell.DISABLEADS, SHOWFPS = shell.SHOWFPS, SPLASH_BUILD = false, Config = shell.Config,
                StudioServer = "https://127.0.0.1:1", InstagramPage = "https://127.0.0.1:1/insta", FacebookPage = "https://127.0.0.1:1/fb",
            });
            engine.LoadSceneNow(0);
            host.Engine = engine;
            Until(host, () => GameManager.Instance is { IsDestroyed: false } && AdmobManager.Instance is not null, 900);
            if (Crosspromotion.instance is { } promo) promo.StudioServer = ""; // no catalogue download: the ribbon is filled by hand
            Frames(host, 60);
            if (host.Engine!.CurrentScene!.FindComponent<QualityManager>() is { } quality) quality.MIN_FPS = 0;
            Shots(host, folder);
        }
        progress.Dispose();
        Console.WriteLine($"Shots saved in {folder}.");
        return 0;
    }

    private static void Shots(WindowHost host, string folder)
    {
        var engine = host.Engine!;
        var scene = engine.CurrentScene!;
        var network = engine.Services.Get<AdNetwork>();
        var gm = GameManager.Instance!;
        var corva = CorvaManager.Instance!;
        var admob = AdmobManager.Instance!;
        void Save(string name) => host.SaveShot(Path.Combine(folder, name + ".png"));

        // The hat shop of a restart, once the free-coins ad is held.
        gm.RestartGame();
        Until(host, admob.HasRewardedInterstitial, 600);
        Frames(host, 20);
        Save("hat-shop");

        // Settings over it: the switches (sound on, haptics off), the links, then the ribbon.
        if (AudioManager.instance!.haptic) AudioManager.instance.Vibration();
        corva.SettingsMenu.SetActive(true);
        corva.OpenSettings();
        Frames(host, 20);
        Save("settings");
        FillRibbon(scene);
        Frames(host, 2);
        corva.MoreGamesButtonSwitch();
        Frames(host, 40);
        Save("settings-ribbon");
        Tap(scene, "ShellCanvas/SettingsMenu/Close");
        Frames(host, 40);
        Save("settings-closed");

        // A new hat: the shop closes at once, the bird shows it off.
        gm.OpenHat("02080");
        Frames(host, 9);
        Save("hat-reveal");
        Frames(host, 60);
        Save("start-hats-button");
        Tap(scene, "Canvas/TutorialUI/HatShopButton");
        Frames(host, 20);
        Save("hat-shop-worn");

        // The free coins: the countdown, the ad, then the gift shop counting them.
        admob.ShowRewardedInterstitialAd();
        Frames(host, 60);
        Save("free-coins-countdown");
        Until(host, () => network.Presentation is not null, 600);
        Until(host, () => network.Presentation?.HasPlayedToEnd == true, 3600);
        network.Presentation?.Close();
        Until(host, () => gm.Shop.ActiveSelf && gm.coins >= 950, 300);
        Frames(host, 30);
        Save("gift-shop-after-reward");
        gm.Shop.SetActive(false);
        Tap(scene, "Canvas/ShopSkin/Close");
        Frames(host, 10);

        // A death with a video ready: the offer, then its expired look.
        Until(host, admob.HasVideo, 900);
        Die(host, gm);
        Until(host, () => Find(scene, "ShellCanvas/RewardedContinue").ActiveSelf, 300);
        Frames(host, 40);
        Save("continue");
        Frames(host, 6 * 60);
        Save("continue-expired");
        // The video watched: the death panel, and the reward told.
        Tap(scene, "ShellCanvas/RewardedContinue/ContinueButton");
        Until(host, () => network.Presentation?.HasPlayedToEnd == true, 3600);
        network.Presentation?.Close();
        Frames(host, 20);
        Save("death-reward-earned");
        Frames(host, 150);
        // A message over the death panel.
        PopMessage.Instance!.Show(RewardedContinue.NoVideoMessage);
        Frames(host, 20);
        Save("death-message");
        Tap(scene, "Canvas/DeathUI/RetryButton");
        Frames(host, 20);

        // The level's end.
        Tap(scene, "Canvas/ShopSkin/Close");
        InputState.Of(engine).Press(GameActions.Jump);
        Frames(host, 10);
        gm.Player.GetComponent<PhysicsBody>()!.Position = new Vector3(88f, -5f, 0f);
        Until(host, () => gm.LevelCompleteUI.ActiveInHierarchy, 900);
        Frames(host, 40);
        Save("level-complete");
    }

    /// <summary>Five of the studio's apps in the ribbon's row, as a loaded catalogue would put them.</summary>
    private static void FillRibbon(Scene scene)
    {
        var populate = CrossPromoPopulate.instance!;
        foreach (var name in AppNames)
        {
            var button = scene.Instantiate(populate.appbutton!);
            button.SetParent(populate.panelCrossPromo, keepWorldPose: false);
            button.GetComponentInChildren<UILabel>(includeHidden: true)!.SetText(name);
        }
    }

    private static void Die(WindowHost host, GameManager gm)
    {
        var input = InputState.Of(host.Engine!);
        input.Hold(GameActions.Jump, true);
        Frames(host, 3);
        input.Hold(GameActions.Jump, false);
        gm.Player.GetComponent<PhysicsBody>()!.Position = gm.PowerLinesA.Transform.Position;
        Until(host, () => gm.PlayerControl.dead, 300);
        Frames(host, 80);
    }

    private static SceneObject Find(Scene scene, string path)
    {
        var parts = path.Split('/');
        var obj = scene.Roots.First(r => r.Name == parts[0]);
        foreach (var part in parts.Skip(1)) obj = obj.FindChild(part) ?? throw new InvalidOperationException($"No '{part}' under '{obj.Name}'.");
        return obj;
    }

    private static void Tap(Scene scene, string path) =>
        scene.GetSystem<UISystem>().Tap(Find(scene, path).GetComponent<UIButton>()!);
}
