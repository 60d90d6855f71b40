/*
 * Plays a trailer from a local studio server inside the paused game and checks both the player's
 * counters and the pixels on screen. The trailer is written to the server's root, and the server's
 * address and certificate go into the configuration, before the engine is made. Toggling the pause
 * panel then brings up the advert, and frames are pumped until the video has looped once or
 * failed.
 */
using System.Numerics;
using Featherdrop.Configuration;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.UI;
using Featherdrop.StudioServer;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The pause menu's video advert in the window, streaming the trailer from the studio server on loopback.</summary>
public sealed class VideoAdWindowTests
{
    [WindowFact]
    public void Paused_the_game_plays_the_trailer_in_its_advert_and_loops_it()
    {
        using var studio = new StudioServerFixture();
        SampleTrailer.WriteTo(studio.Root);
        var dir = Directory.CreateTempSubdirectory("featherdrop-video-ad-");
        try
        {
            var log = new Log();
            var memory = new MemoryLogSink();
            log.AddSink(memory);
            using var host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, TellsFocus = false, Quality = new RenderQuality { TargetFps = 0 } });
            var configuration = new GameConfiguration
            {
                SPLASH_BUILD = false,
                Studio = new StudioAddresses { Server = studio.ServerAddress, TrustedCertificate = studio.CertificateFile },
            };
            using var engine = GameSetup.CreateEngine(log, dir.FullName, offline: false, seed: 3, host.Audio, configuration: configuration, windowed: true);
            engine.LoadSceneNow(1);
            host.Engine = engine;
            for (var i = 0; i < 10; i++) host.RunFrame(1f / 60f);

            var pause = engine.CurrentScene!.FindComponent<PausePanel>()!;
            pause.Toggle();
            var ad = pause.menu.GetComponentInChildren<VideoAd>(includeHidden: true)!;
            // Ends on a failure as well as on a loop, so a broken stream is reported with its own
            // error by the next line instead of after 30 seconds.
            Pump.Until(() => ad.vp.LoopCount >= 1 || ad.vp.HasFailed, () => $"the trailer neither looped nor failed (frames shown: {ad.vp.FramesShown})", step: () => host.RunFrame(1f / 60f), seconds: 30, pauseMs: 0);
            Assert.False(ad.vp.HasFailed, ad.vp.Error);
            Assert.True(ad.vp.LoopCount >= 1, $"frames shown: {ad.vp.FramesShown}");
            Assert.True(ad.vp.FramesShown >= 72);
            Assert.Equal(0, ad.vp.DamagedFrames);
            Assert.False(ad.placeholder!.ActiveSelf);

            // The video's picture is on screen where its image is: not the still's flat dark colour.
            var shot = host.RunFrameAndCapture(1f / 60f);
            var rect = ad.vp.targetImage!.Rect!.VisualRect;
            var colours = new HashSet<int>();
            for (var row = 1; row < 4; row++)
            for (var k = 1; k < 10; k++)
            {
                // Samples 27 points, at tenths of the width and quarters of the height, none of
                // them on the image's border.
                var at = WindowPixels.Of(host.ContentArea, new Vector2(rect.X + rect.Width * k / 10f, rect.Y + rect.Height * row / 4f));
                var p = shot[(int)at.X, (int)at.Y];
                // Each channel is cut to 3 bits and the three are packed into one number, so near
                // shades mostly count as one colour: (200, 100, 40) gives 6, 3 and 1, which is 6 *
                // 64 + 3 * 8 + 1 = 409.
                colours.Add((p.R / 32 << 6) | (p.G / 32 << 3) | (p.B / 32));
            }
            Assert.True(colours.Count >= 3, $"{colours.Count} colours over the video");
            if (Environment.GetEnvironmentVariable("FEATHERDROP_TEST_PICTURES") is { Length: > 0 } pictures)
                host.SaveScreenshot(Path.Combine(pictures, "video-ad.png"));
            // The sink has been listening since before the window opened, so an error that
            // playback recovered from still fails the test.
            Assert.Equal(0, memory.Count(LogLevel.Error));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
