/*
 * Runs the real game in a real window and checks that the advert in the pause menu plays a trailer
 * streamed from a local studio server. The test writes a sample trailer to the server's root,
 * starts the engine with that server's address and certificate, opens the pause menu and runs
 * frames until the video has looped once. It then reads the playback counters and samples a
 * captured frame, so a video that decodes but is not drawn also fails the test.
 */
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
            // The deadline is wall-clock time, not game time. The loop also ends on a failed
            // video, so a broken stream reports its own error below instead of using up the 30
            // seconds.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (ad.vp.LoopCount < 1 && !ad.vp.HasFailed && DateTime.UtcNow < deadline) host.RunFrame(1f / 60f);
            Assert.False(ad.vp.HasFailed, ad.vp.Error);
            Assert.True(ad.vp.LoopCount >= 1, $"frames shown: {ad.vp.FramesShown}");
            Assert.True(ad.vp.FramesShown >= 72);
            Assert.Equal(0, ad.vp.DamagedFrames);
            Assert.False(ad.placeholder!.ActiveSelf);

            // The video's picture is on screen where its image is: not the still's flat dark colour.
            var shot = host.RunFrameAndCapture(1f / 60f);
            var rect = ad.vp.targetImage!.Rect!.VisualRect;
            var area = host.ContentArea;
            var scale = area.Width / Canvas.ReferenceWidth;
            var colours = new HashSet<int>();
            // Nine points from 10% to 90% of the image's width, at half its height. Canvas y is
            // subtracted from the reference height because it runs upwards while the screenshot's
            // rows run downwards.
            for (var k = 1; k < 10; k++)
            {
                var x = (int)(area.X + (rect.X + rect.Width * k / 10f) * scale);
                var y = (int)(area.Y + (Canvas.ReferenceHeight - rect.Center.Y) * scale);
                var p = shot[x, y];
                // Keeps three bits of each channel, so near-equal shades count as one colour. For
                // example (200, 100, 40) becomes 6, 3 and 1, packed as 384 + 24 + 1 = 409.
                colours.Add((p.R / 32 << 6) | (p.G / 32 << 3) | (p.B / 32));
            }
            Assert.True(colours.Count >= 3, $"{colours.Count} colours across the video");
            if (Environment.GetEnvironmentVariable("FEATHERDROP_TEST_PICTURES") is { Length: > 0 } pictures)
                host.SaveScreenshot(Path.Combine(pictures, "video-ad.png"));
            // Checked last, so errors logged at any point of the run, including the capture, count
            // against the test.
            Assert.Equal(0, memory.Count(LogLevel.Error));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
