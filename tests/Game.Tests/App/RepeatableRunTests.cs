namespace Featherdrop.Game.Tests.App;

/// <summary>
/// One seed, one run: also across processes, where hash tables order differently (string
/// hashes are seeded per process), which two runs inside one test process would not show.
/// </summary>
public sealed class RepeatableRunTests
{
    [Fact]
    public void Two_game_processes_with_one_seed_play_the_same_two_minutes()
    {
        var runs = Enumerable.Range(0, 2).AsParallel().Select(_ => Play()).ToArray();
        Assert.Equal(runs[0], runs[1]);
    }

    private static string Play()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-repeat-");
        try
        {
            var report = Path.Combine(dir.FullName, "report.json");
            var run = GameProcess.Run("--headless", "--autoplay", "--seed", "7", "--seconds", "120",
                "--data-dir", Path.Combine(dir.FullName, "data"), "--report", report);
            Assert.Equal(0, run.Code);
            return string.Join('\n', File.ReadAllLines(report).Where(line => !line.Contains("wall_seconds") && !line.Contains("longest_frame_ms")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
