using Corvalen.Framework;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "interface [LEVEL [FRAMES [WIDTHxHEIGHT [SHOT.png]]]]": the run screen played by the
/// autopilot in the window, its banner advert shown, uncapped, with each drawn frame's phases timed with the GPU finished after each one.
/// Prints every phase's median and 95th percentile, the interface's glyph quads and rectangles
/// per frame, and the bytes allocated per steady frame; saves the last frame when asked.
/// </summary>
public static class InterfaceBench
{
    public static int Run(string[] args)
    {
        var level = args.Length > 0 && int.TryParse(args[0], out var l) ? Math.Clamp(l, 0, 5) : 1;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? Math.Clamp(f, 20, 100_000) : 300;
        int width = 540, height = 960;
        if (args.Length > 2 && !BenchWindow.TryParseSize(args[2], 90, 160, out width, out height))
        {
            Console.Error.WriteLine($"'{args[2]}' is no window size: write it like 540x960.");
            return 2;
        }
        var log = new Log();
        var host = BenchWindow.TryOpen(log, new WindowHostOptions
        {
            Identity = GameSetup.Identity, Resizable = false, Width = width, Height = height, TimePhases = true,
        });
        if (host is null) return 2;
        using (host)
        {
            using var game = new BenchGame(seed: 5, log, host.Audio, offline: false);
            var engine = game.Engine;
            var quality = engine.Services.Get<QualitySettings>();
            quality.Level = level;
            quality.TargetFrameRate = 0;
            engine.Services.Get<Featherdrop.Platform.Storage.SettingsStore>().SetInt("resetoldversion", 0);
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(0);
            host.Engine = engine;
            BenchWindow.Until(host, () => GameManager.Instance is { IsDestroyed: false } && AdmobManager.Instance is not null, 900);
            var network = engine.Services.Get<AdNetwork>();
            var gm = GameManager.Instance!;
            Hold(quality, level);
            // A run under way with its banner: the adverts the run would show in between are closed,
            // and frames of anything but the run screen are not counted.
            bool OnRunScreen()
            {
                network.Presentation?.Close();
                return gm.GameStarted && !gm.PlayerControl.dead && network.BannerOnScreen is not null && network.Presentation is null;
            }
            BenchWindow.Until(host, OnRunScreen, 3600);
            Hold(quality, level);
            for (var i = 0; i < 60; i++)
            {
                host.RunFrame(1f / 60f);
                OnRunScreen();
            }
            var cpu = new double[frames];
            var shadow = new double[frames];
            var scene = new double[frames];
            var resolve = new double[frames];
            var ui = new double[frames];
            var present = new double[frames];
            var total = new double[frames];
            var bytes = new long[frames];
            long glyphs = 0, rects = 0, draws = 0;
            var n = 0;
            for (var tries = 0; n < frames && tries < frames * 4; tries++)
            {
                var counted = OnRunScreen();
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(1f / 60f);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!counted || !OnRunScreen()) continue;
                var p = host.LastPhases;
                bytes[n] = allocated;
                cpu[n] = p.CpuMs;
                shadow[n] = p.ShadowMs;
                scene[n] = p.SceneMs;
                resolve[n] = p.ResolveMs;
                ui[n] = p.InterfaceMs;
                present[n] = p.PresentMs;
                total[n] = p.TotalMs;
                glyphs += host.UIGlyphQuads;
                rects += host.UIRectangles;
                draws += host.UIDrawCalls;
                n++;
            }
            if (n < frames)
            {
                Console.Error.WriteLine($"Only {n} of {frames} frames showed the run screen.");
                return 1;
            }
            Array.Sort(bytes);
            if (args.Length > 3) host.SaveScreenshot(args[3]);
            Console.WriteLine($"run screen at {width}x{height}, quality {level} ({quality.LevelName}), picture {host.SceneWidth} px wide, {frames} frames, GPU finished after each phase:");
            Console.WriteLine($"  {"phase",-10} {"median ms",10} {"p95 ms",8}");
            Print("cpu", cpu);
            Print("shadow", shadow);
            Print("scene", scene);
            Print("resolve", resolve);
            Print("interface", ui);
            Print("present", present);
            Print("total", total);
            Console.WriteLine($"  interface: {glyphs / (double)frames:F0} glyph quads and {rects / (double)frames:F0} rectangles per frame in {draws / (double)frames:F1} draw calls; median {bytes[frames / 2]} B allocated per frame; glyph atlas {host.Fonts.Font.Texture.Width}x{host.Fonts.Font.Texture.Height}");
            return 0;
        }
    }

    private static void Print(string name, double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        Console.WriteLine($"  {name,-10} {sorted[sorted.Length / 2],10:F3} {p95,8:F3}");
    }

    /// <summary>The quality manager would cap the rate and step the index on slow frames (the timing waits make every frame slow).</summary>
    private static void Hold(QualitySettings quality, int level)
    {
        if (Singleton<QualityManager>.Instance is { } manager) manager.MIN_FPS = 0;
        quality.TargetFrameRate = 0;
        quality.Level = level;
    }
}
