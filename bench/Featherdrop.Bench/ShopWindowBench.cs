using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "shopwindow": the game scene in the window with the hat shop open, then the gift shop, then
/// neither: the frame that first pictures a shop's models, and the steady frames after it
/// (median time and managed bytes allocated), so the cards' pictures are seen to cost once.
/// </summary>
public static class ShopWindowBench
{
    private const int Frames = 300;

    public static int Run(string[] args)
    {
        var log = new Log();
        WindowHost host;
        try { host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            using var game = new BenchGame(seed: 5, log, host.Audio);
            var engine = game.Engine;
            engine.Services.Get<QualitySettings>().TargetFrameRate = 0;
            engine.LoadSceneNow(1);
            host.Engine = engine;
            var gm = GameManager.Instance!;

            gm.OpenSkinShop(); // as a restart opens it
            var first = Timed(host); // its eight pictures are made now
            Report("hat shop open", first, host);
            gm.OpenShop();
            var gifts = Timed(host);
            Report("gift shop open", gifts, host);
            gm.Shop.SetActive(false);
            gm.ShopSkin.SetActive(false);
            Timed(host);
            Report("no shop", null, host);
            Console.WriteLine($"model pictures kept: {host.UIModelPictureCount}");
        }
        return 0;
    }

    private static double Timed(WindowHost host)
    {
        var start = Stopwatch.GetTimestamp();
        host.RunFrame(1f / 60f);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Report(string what, double? firstMs, WindowHost host)
    {
        for (var i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        var renders = host.UIModelPictureRenders;
        var times = new double[Frames];
        var bytes = new long[Frames];
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            times[i] = Timed(host);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        Array.Sort(bytes);
        var firstText = firstMs is { } f ? $"first frame {f:F2} ms, " : "";
        Console.WriteLine($"{what}: {firstText}median {times[Frames / 2]:F2} ms, p95 {times[Frames * 95 / 100]:F2} ms, " +
                          $"median {bytes[Frames / 2]} B allocated per frame, {host.UIModelPictureRenders - renders} pictures rendered again");
    }
}
