/*
 * Exercises the game through a real window. Two tests open a WindowHost themselves; the other two
 * start the whole program with GameApp.Run and read back its exit code, error text and files. In
 * the scene test the window comes first, its audio goes into the game, and the engine is attached
 * to the host before any RunFrame. Runs that write to disk get a temporary data directory, deleted
 * in a finally block.
 */
using System.Numerics;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The game scene in a real window: it draws its street and answers a finger.</summary>
public sealed class GameWindowTests
{
    [WindowFact]
    public void The_game_scene_draws_its_sky_and_bird_and_a_tap_on_play_closes_the_hat_shop_a_restart_opens()
    {
        // Other test windows on the shared display take the focus, which would pause the game.
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 }, TellsFocus = false });
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), audio: host.Audio);
        game.Load(1);
        host.Engine = game.Engine;
        // Ten fixed steps of a sixtieth of a second pass before the picture is taken, so it shows
        // a scene that has been updating, at the same game time on a slow or a fast machine.
        for (var i = 0; i < 10; i++) host.RunFrame(1f / 60f);

        var shot = host.RunFrameAndCapture(1f / 60f);
        var sky = 0;
        var pink = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var p = shot[x, y];
            if (p == Palette.Sky) sky++;
            // Ranges instead of one exact colour, since shading changes the pinks: (230, 130, 160)
            // counts, while (230, 60, 160) fails on its green.
            if (p.R > 200 && p.G is > 90 and < 170 && p.B is > 130 and < 200) pink++; // the bird's pinks, lit or in shade
        }
        // The share scales with the window: at 400 x 600, more than 24,000 pixels must be exactly
        // the sky colour.
        Assert.True(sky > shot.Width * shot.Height / 10, $"sky pixels: {sky}");
        Assert.True(pink > 300, $"pink pixels: {pink}");

        // The first screen has no hat shop; a restart opens it, and its PLAY button closes it, tapped as a finger would.
        var gm = GameManager.Instance!;
        Assert.False(gm.ShopSkin.ActiveSelf);
        gm.RestartGame();
        host.RunFrame(1f / 60f);
        Assert.True(gm.ShopSkin.ActiveSelf);
        var play = gm.ShopSkin.FindChild("Close")!.GetComponent<UIRect>()!.VisualRect; // the sheet opens small
        // The simulated finger is placed in window pixels, so the button's centre in UI
        // coordinates is converted through the content area first.
        var centre = WindowPixels.Of(host.ContentArea, play.Center);
        host.Input.Simulate(centre, down: true);
        // A frame runs while the finger is down, so the press is seen before the release is
        // simulated.
        host.RunFrame(1f / 60f);
        host.Input.Simulate(centre, down: false);
        for (var i = 0; i < 3; i++) host.RunFrame(1f / 60f);
        host.Input.EndSimulation();

        Assert.False(gm.ShopSkin.ActiveSelf);
        Assert.Same(gm.InGameUI, gm.CoinCounterHolder.Parent);
        Assert.False(gm.GameStarted); // the tap closed the shop; it did not reach the jump control beneath
    }

    [WindowFact]
    public void The_executable_opens_its_window_makes_the_game_in_it_and_saves_the_asked_for_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-app-window-");
        try
        {
            // The shots folder doesn't exist yet, so a pass also proves that the run makes the
            // screenshot's folder.
            var shot = Path.Combine(dir.FullName, "shots", "intro.png");
            var errors = new StringWriter();
            var code = GameApp.Run(new LaunchOptions { ScreenshotFile = shot, Frames = 5, Offline = true, DataDirectory = dir.FullName },
                TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
            // A PNG file starts with these four bytes, so an empty or differently encoded file
            // fails here.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
            Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(dir.FullName, "logs", GameApp.LogFileName)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void The_game_is_made_with_the_windows_sound_while_it_opens_hidden_and_a_failure_there_closes_the_window()
    {
        var log = new Log();
        var options = new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Audio = false };
        IAudioBackend? handed = null;
        // The callback takes the place of making the game: it keeps the audio it is given and
        // returns the id of the thread it runs on, which comes out as madeOn to be compared with
        // the test's own thread.
        using (var host = WindowHost.Open(log, options, audio => { handed = audio; return Environment.CurrentManagedThreadId; }, out var madeOn))
        {
            Assert.Same(host.Audio, handed);
            Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn);
            Assert.False(host.IsShown); // until the start goes on
            host.Show();
            Assert.True(host.IsShown);
        }

        // The maker's own exception comes out, and the window it was made for is gone: the next one opens.
        var thrown = Assert.Throws<InvalidDataException>(() =>
            WindowHost.Open<int>(log, options, _ => throw new InvalidDataException("scene data"), out _));
        Assert.Equal("scene data", thrown.Message);
        using var again = WindowHost.Open(log, options);
        Assert.Equal(0, again.FrameCount);
    }

    [WindowFact]
    public void A_bad_setting_stops_a_windowed_start_with_its_one_line_showing_no_window_and_writing_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-bad-setting-window-");
        try
        {
            var user = Path.Combine(dir.FullName, "featherdrop.json");
            File.WriteAllText(user, """{ "Build": { "SHOWFPS": "sometimes" } }""");
            var errors = new StringWriter();

            var code = GameApp.Run(new LaunchOptions { Seconds = 5, Offline = true, DataDirectory = dir.FullName }, TextWriter.Null, errors);

            Assert.Equal(2, code);
            Assert.Equal($"Configuration value 'Build:SHOWFPS' from the user configuration '{user}' must be true or false, not 'sometimes'.", errors.ToString().Trim());
            // The data directory still holds just the file written above: the run ended without
            // making its logs folder or a placement file.
            Assert.Equal([user], Directory.GetFileSystemEntries(dir.FullName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
