using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench.Window;

/// <summary>
/// The game started as the executable starts it in its window: the engine is made with the sound
/// device and the intro loaded while the window opens, then the intro is drawn; then the autopilot plays on
/// into the game scene, so the peak memory is that of a real session's first seconds.
/// </summary>
public static class GameStartRun
{
    public const int Frames = 600;

    public static FrameStats? Run()
    {
        var log = new Log();
        var data = Directory.CreateTempSubdirectory("featherdrop-bench-");
        try
        {
            WindowHost host;
            Engine engine;
            try
            {
                // As the executable does: the engine and its first scene are made while the window opens.
                host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 } },
                    audio =>
                    {
                        var made = GameSetup.CreateEngine(log, data.FullName, offline: true, seed: 5, audio, windowed: true);
                        made.Services.Get<Featherdrop.Platform.Quality.QualitySettings>().TargetFrameRate = 0;
                        AutoPilot.Attach(made);
                        made.LoadSceneNow(0);
                        return made;
                    }, out engine);
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine(e.Message);
                return null;
            }
            using (host)
            using (engine)
            {
                host.Input.Bind(GameActions.Controls);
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
