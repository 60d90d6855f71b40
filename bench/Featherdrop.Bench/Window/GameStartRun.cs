using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench.Window;

/// <summary>
/// The game started as the executable starts it in its window: the window opens, the engine is
/// made with the window's sound device, the intro loads and is drawn; then the autopilot plays on
/// into the game scene, so the peak memory is that of a real session's first seconds.
/// </summary>
public static class GameStartRun
{
    public const int Frames = 600;

    public static FrameStats? Run()
    {
        var log = new Log();
        WindowHost host;
        try { host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 } }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
        var data = Directory.CreateTempSubdirectory("featherdrop-bench-");
        try
        {
            using (host)
            {
                using var engine = GameSetup.CreateEngine(log, data.FullName, offline: true, seed: 5, host.Audio);
                engine.Services.Get<Featherdrop.Platform.Quality.QualitySettings>().TargetFrameRate = 0;
                host.Input.Bind(GameActions.Controls);
                AutoPilot.Attach(engine);
                engine.LoadSceneNow(0);
                host.Engine = engine;
                var times = new double[Frames];
                for (var i = 0; i < Frames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    host.RunFrame(1f / 60f);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                return FrameStats.From(times, host.FirstFrameAfterStart!.Value.TotalMilliseconds, 0);
            }
        }
        finally { data.Delete(recursive: true); }
    }
}
