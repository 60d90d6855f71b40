using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "qualitywalk [SECONDS [INDEX]]": the game played by the autopilot in the window on real frame
/// times (capped at 60 as the game asks), for SECONDS (default 180) of wall time, from a first
/// launch or with INDEX stored as the quality index of an earlier one. Prints every 5-second check (measured rate, index, platform level, scene scale),
/// then where the index went: the time it spent at each value and how often it changed.
/// </summary>
public static class QualityWalkBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 180.0;
        var log = new Log();
        using var host = BenchWindow.TryOpen(log);
        if (host is null) return 2;
        using var game = new BenchGame(seed: 5, log, host.Audio);
        var engine = game.Engine;
        if (args.Length > 1 && int.TryParse(args[1], out var stored))
        {
            var store = engine.Services.Get<Featherdrop.Platform.Storage.SettingsStore>();
            store.SetInt("resetoldversion", 0); // past the first launch, whose wipe would take the index
            store.SetInt(QualityManager.QualityIndexKey, stored);
        }
        AutoPilot.Attach(engine);
        engine.LoadSceneNow(1);
        host.Engine = engine;
        var quality = engine.Services.Get<QualitySettings>();

        var atIndex = new double[quality.HighestLevel + 1];
        var changes = 0;
        var last = -1;
        var nextCheck = QualityManager.CheckSeconds;
        var wall = Stopwatch.StartNew();
        var previous = wall.Elapsed.TotalSeconds;
        var dt = 1f / 60f;
        Console.WriteLine("   time  fps  index  level  scene scale");
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame(dt);
            var now = wall.Elapsed.TotalSeconds;
            dt = (float)Math.Clamp(now - previous, 1e-4, 0.25);
            previous = now;
            if (Singleton<QualityManager>.Instance is not { } manager) continue;
            var index = manager.QualityIndex;
            atIndex[index] += dt;
            if (last >= 0 && index != last) changes++;
            last = index;
            if (engine.Clock.GameSeconds < nextCheck + 0.05) continue;
            nextCheck += QualityManager.CheckSeconds;
            var fps = Singleton<FPSCounter>.Instance?.FPS ?? 0f;
            Console.WriteLine($"{now,6:F0}s {fps,5:F1}  {index,4}  {quality.Level,5}  {host.Quality.ResolutionScale,6:F2}");
        }
        Console.WriteLine($"changes of the index: {changes} in {seconds:F0} s; time at each index: " +
                          string.Join(", ", atIndex.Select((t, i) => $"{i}: {t:F0} s")));
        return 0;
    }
}
