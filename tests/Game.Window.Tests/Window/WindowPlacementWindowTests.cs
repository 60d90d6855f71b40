using System.Text;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The executable's window opens where and as large as the last run left it, and keeps that for the next.</summary>
public sealed class WindowPlacementWindowTests
{
    private static int Play(string data, (int, int)? window = null, string? shot = null)
    {
        var errors = new StringWriter();
        var code = GameApp.Run(new LaunchOptions { Seconds = shot is null ? 1.5 : null, Offline = true, DataDirectory = data, Window = window, ScreenshotFile = shot, Frames = shot is null ? null : 3 },
            TextWriter.Null, errors);
        Assert.True(code == 0, errors.ToString());
        return code;
    }

    private static WindowPlacement? Kept(string data) => WindowPlacementFile.Load(data, new Log());

    [WindowFact]
    public void The_size_asked_for_place_and_full_screen_state_outlive_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-placement-");
        try
        {
            var data = dir.FullName;
            Play(data, window: (600, 400));
            Assert.Equal((600, 400, false), Kept(data) is { } first ? (first.Width, first.Height, first.FullScreen) : default);

            // Moved and made full screen in a run: the next one opens there, full screen, and gives the windowed size back on leaving it.
            var placed = new WindowPlacement(600, 400, 40, 30, FullScreen: true);
            File.WriteAllBytes(WindowPlacementFile.PathIn(data), WindowPlacementFile.Encode(placed));
            Play(data);
            Assert.Equal(placed, Kept(data));

            // A picture is taken at a size of its own and changes nothing kept.
            Play(data, window: (300, 500), shot: Path.Combine(dir.FullName, "shot.png"));
            Assert.Equal(placed, Kept(data));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_damaged_placement_file_is_one_warning_and_the_window_opens_at_its_default_size()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-placement-bad-");
        try
        {
            var data = dir.FullName;
            var path = WindowPlacementFile.PathIn(data);
            File.WriteAllText(path, "{\"width\": 1e40}");

            Play(data);

            var log = File.ReadAllText(Path.Combine(data, "logs", GameApp.LogFileName), Encoding.UTF8);
            Assert.Single(log.Split('\n'), line => line.Contains("The window's remembered size in"));
            Assert.Contains("the window opens at its default size", log);
            // The window's own placement replaced it: the largest 9:16 window in 90 % of the monitor.
            var kept = Kept(data);
            Assert.NotNull(kept);
            Assert.Equal(9f / 16f, (float)kept.Value.Width / kept.Value.Height, 0.01f);
            Assert.False(kept.Value.FullScreen);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
