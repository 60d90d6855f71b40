using Corvalen.Framework;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using static Featherdrop.Bench.BenchWindow;

namespace Featherdrop.Bench;

/// <summary>
/// "shellshots FOLDER": the app shell as a new player meets it in the window: the banner and the
/// FREE CART button during a run, an interstitial, a rewarded video, the pause menu and the
/// continue offer at a death. Pictures for a person to look at; not a benchmark.
/// </summary>
public static class ShellShots
{
    public static int Run(string[] args)
    {
        var folder = Path.GetFullPath(args.Length > 0 ? args[0] : "shellshots");
        Directory.CreateDirectory(folder);
        using var progress = PictureProgress.Begin("shellshots", 5);
        var log = new Log();
        log.AddSink(new RepeatCollapsingSink(new ConsoleLogSink()));
        if (BenchWindow.TryOpen(log) is not { } host) return 2;
        using (host)
        {
            using var game = new BenchGame(seed: 11, log, host.Audio, offline: false);
            var engine = game.Engine;
            engine.Services.Get<Featherdrop.Platform.Storage.SettingsStore>().SetInt("resetoldversion", 0);
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            Until(host, () => GameManager.Instance is { IsDestroyed: false } && AdmobManager.Instance is not null, 900);
            var network = engine.Services.Get<AdNetwork>();
            var gm = GameManager.Instance!;
            var pilot = engine.CurrentScene!.FindComponent<AutoPilot>()!;

            // A run under way: the banner at the bottom, the FREE CART button once it shows (the
            // pilot would press it, and close the overlays below at once).
            Until(host, () => gm.GameStarted && network.BannerOnScreen is not null && network.Presentation is null, 3600);
            pilot.Owner.SetActive(false);
            Until(host, () =>
            {
                network.Presentation?.Close(); // the interstitial at the run's start: shot below
                return gm.RewardButtonUI.ActiveInHierarchy;
            }, 900);
            Frames(host, 30);
            host.SaveShot(Path.Combine(folder, "run-banner-cart.png"));

            var admob = AdmobManager.Instance!;
            Until(host, admob.InterstitialIsLoaded, 600);
            admob.ShowInterstitial();
            Frames(host, 20);
            host.SaveShot(Path.Combine(folder, "interstitial.png"));
            network.Presentation?.Close();
            Frames(host, 10);

            Until(host, admob.HasVideo, 600);
            admob.ShowRewardBasedVideo(0);
            Frames(host, 90);
            host.SaveShot(Path.Combine(folder, "rewarded.png"));
            network.Presentation?.Close();
            Frames(host, 10);

            engine.CurrentScene!.FindComponent<PausePanel>()!.Toggle();
            Frames(host, 20);
            host.SaveShot(Path.Combine(folder, "pause.png"));
            engine.CurrentScene!.FindComponent<PausePanel>()!.Toggle();
            Frames(host, 5);

            // A death under the first wires: the continue offer comes before the death panel.
            gm.Player.GetComponent<Featherdrop.Platform.Physics.PhysicsBody>()!.Position = new System.Numerics.Vector3(gm.Player.Transform.Position.X, -6f, 0f);
            Featherdrop.Platform.Input.InputState.Of(engine).Hold(GameActions.Jump, true);
            Until(host, () => gm.PlayerControl.dead, 600);
            Featherdrop.Platform.Input.InputState.Of(engine).Hold(GameActions.Jump, false);
            Frames(host, 240);
            host.SaveShot(Path.Combine(folder, "continue.png"));
        }
        progress.Dispose();
        Console.WriteLine($"Shots saved in {folder}.");
        return 0;
    }
}
