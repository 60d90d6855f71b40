using System.Diagnostics;
using System.Text.Json;

namespace Featherdrop.Bench.Window;

/// <summary>
/// The game started as the executable starts it, through the same entry: configuration, the data
/// folder's claim and start-up profile, the engine and intro made while the window opens, the intro
/// drawn; then the autoplay plays on for ten seconds, so the peak memory is that of a real
/// session's first seconds. A data folder a start has used before gives a player's usual start
/// (its start-up profile recorded); a new one, the very first. Holding a quality index makes the
/// start draw what a bare program told that index's work draws.
/// </summary>
public static class GameStartRun
{
    public const double Seconds = 10;

    /// <param name="heldIndex">A quality index the game's manager applies at start and holds; null: the game's own choice.</param>
    public static FrameStats? Run(string? dataFolder, int? heldIndex = null)
    {
        QualityManager.HeldIndex = heldIndex;
        var scratch = Directory.CreateTempSubdirectory("featherdrop-bench-start-");
        try
        {
            var report = Path.Combine(scratch.FullName, "start.json");
            var code = GameApp.Run(new LaunchOptions
            {
                Seconds = Seconds, Autoplay = true, Offline = true, Seed = 5,
                DataDirectory = dataFolder ?? Path.Combine(scratch.FullName, "data"), ReportFile = report,
            }, TextWriter.Null, Console.Error, ownsProcess: true);
            if (code != 0)
            {
                Console.Error.WriteLine($"The game's start ended with exit code {code}.");
                return null;
            }
            using var json = JsonDocument.Parse(File.ReadAllBytes(report));
            var firstFrame = json.RootElement.GetProperty("first_frame_ms").GetDouble();
            var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            return new FrameStats(0, 0, firstFrame, peak, 0);
        }
        finally { scratch.Delete(recursive: true); }
    }
}
