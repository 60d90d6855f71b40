/*
 * Runs the ad network inside a real window and checks the result both as pixels and as state. Each
 * test shows a scene with a camera and an AdJournal, sets the network's load latency to 0, and
 * moves everything on by calling RunFrame with a fixed step, so ads load, play and close in
 * counted frames. The host's ContentArea says where the picture lies in the window, and is read
 * after a frame has run. The window is shared with other tests, so size, simulated input and
 * engine are put back afterwards.
 */
using System.Numerics;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Tests.Ads;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The network's canvas as the window draws it, and the window's own pointer closing an ad through the engine's input.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowAdTests(WindowFixture fx) : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly Colour Sky = new(150, 200, 240);

    private static bool IsSky(Colour c) => Math.Abs(c.R - Sky.R) < 12 && Math.Abs(c.G - Sky.G) < 12 && Math.Abs(c.B - Sky.B) < 12;

    private static bool IsGreen(Colour c) => c.G > 180 && c.R < 120 && c.B < 150;

    [WindowFact]
    public void The_ads_are_drawn_marked_as_test_ads_and_a_click_on_the_close_control_closes_one()
    {
        // Filled in by the scene callback, which has run by the time Show returns, because Show
        // loads the scene at once.
        AdJournal journal = null!;
        var engine = fx.Show(scene =>
        {
            scene.CreateObject("cam").AddComponent(new Camera { Background = Sky });
            journal = scene.CreateObject("Ads").AddComponent<AdJournal>();
        });
        var network = engine.Services.Get<AdNetwork>();
        network.Options = new AdNetworkOptions { LoadLatencySeconds = 0, RewardedSeconds = 1 };
        var host = fx.Host;
        host.RunFrame(Frame);
        var area = host.ContentArea;

        // The banner: a light strip along the bottom, no taller than its share of the width.
        network.CreateBanner(journal, AdScene.TestBanner, network.AnchoredAdaptiveBannerSize(360), AdPosition.Bottom).LoadAd(AdRequest.Plain);
        host.RunFrame(Frame);
        var shot = host.RunFrameAndCapture(Frame);
        var x = (int)(area.X + area.Width * 0.9f);
        var bottom = (int)(area.Y + area.Height) - 3;
        // Counts rows upward until the sky shows. The start is 3 pixels above the lower edge, so a
        // strip 81 rows high counts as 79; in an area 540 wide the allowed range is 54 to 83.7.
        var strip = 0;
        while (strip < area.Height && !IsSky(shot[x, bottom - strip])) strip++;
        Assert.True(shot[x, bottom] is { R: > 230, G: > 230, B: > 230 }, $"the banner's light strip, not {shot[x, bottom]}");
        Assert.InRange(strip, area.Width * 0.1f, area.Width * 0.155f);

        // A rewarded video over everything: the yellow mark, a bar that grows, the reward at its end.
        var video = network.CreateRewarded(journal, AdScene.TestRewarded);
        video.OnUserEarnedReward += _ => journal.Note("reward");
        video.OnAdFullScreenContentClosed += () => journal.Note("closed");
        video.LoadAd(AdRequest.Plain);
        host.RunFrame(Frame);
        video.Show();
        host.RunFrame(Frame);
        int GreenPixels(ScreenCapture s)
        {
            var y = (int)(area.Y + area.Height * 0.78f + 4);
            var n = 0;
            for (var i = (int)area.X; i < (int)(area.X + area.Width); i++) if (IsGreen(s[i, y])) n++;
            return n;
        }
        var early = host.RunFrameAndCapture(Frame);
        var mark = early[(int)(area.X + area.Width * 0.05f), (int)(area.Y + area.Width * 0.04f)];
        Assert.True(mark is { R: > 220, G: > 180, B: < 100 }, $"the yellow test mark, not {mark}");
        Assert.False(IsSky(early[(int)(area.X + area.Width / 2), bottom]));
        // Counted from Show, the early shot is frame 2, the half shot frame 33 (0.55 s) and the
        // full shot frame 74 (1.23 s), which is past the 1 s set for the video.
        for (var i = 0; i < 30; i++) host.RunFrame(Frame);
        var half = GreenPixels(host.RunFrameAndCapture(Frame));
        for (var i = 0; i < 40; i++) host.RunFrame(Frame);
        var full = GreenPixels(host.RunFrameAndCapture(Frame));
        Assert.True(GreenPixels(early) < half && half < full, $"the bar grows: {GreenPixels(early)}, {half}, {full}");
        Assert.True(full > area.Width * 0.8f);

        // The window's pointer on the close control, as drawn.
        var canvas = engine.CurrentScene!.GetSystem<AdCanvas>();
        // The canvas gives a point relative to the picture, while the pointer works in window
        // pixels, so the picture's offset in the window is added.
        var close = canvas.Canvas!.CanvasToScreen(canvas.CloseButton!.Rect!.VisualRect.Center) + new Vector2(area.X, area.Y);
        host.Input.Simulate(close, down: true);
        host.RunFrame(Frame);
        // The press and the release get a frame each, so the engine sees the button go down and
        // then up at the same point.
        host.Input.Simulate(close, down: false);
        host.RunFrame(Frame);
        host.RunFrame(Frame);

        Assert.Null(network.Presentation);
        Assert.False(engine.Overlay.IsHolding);
        // The list is exact: the reward comes once, and before the close.
        Assert.Equal(["reward", "closed"], journal.Whats);
        Assert.True(IsSky(host.RunFrameAndCapture(Frame)[(int)(area.X + area.Width / 2), (int)(area.Y + area.Height / 2)]));
    }

    [WindowFact]
    public void A_window_made_wide_is_letterboxed_in_the_scenes_sky_and_the_banners_label_follows_its_strip()
    {
        AdJournal journal = null!;
        var engine = fx.Show(scene =>
        {
            scene.CreateObject("cam").AddComponent(new Camera { Background = Sky });
            journal = scene.CreateObject("Ads").AddComponent<AdJournal>();
        });
        var network = engine.Services.Get<AdNetwork>();
        network.Options = new AdNetworkOptions { LoadLatencySeconds = 0 };
        var host = fx.Host;
        host.RunFrame(Frame);
        var (startWidth, startHeight) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        network.CreateBanner(journal, AdScene.TestBanner, network.AnchoredAdaptiveBannerSize(startWidth), AdPosition.Bottom).LoadAd(AdRequest.Plain);
        host.RunFrame(Frame);
        var label = engine.CurrentScene!.GetSystem<AdCanvas>().BannerSizeLabel!;
        Assert.Equal($"{startWidth} x {(int)MathF.Round(startWidth * 0.15f)}", label.Text);
        try
        {
            Resize(960, 540);
            Assert.Equal((960, 540), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
            var shot = host.RunFrameAndCapture(Frame);
            var area = host.ContentArea;
            // The height limits the picture: 540 * 9 / 16 is 303.75, rounded to 304, and the 656
            // pixels left over split into two bars of 328.
            Assert.Equal((328f, 0f, 304f, 540f), (area.X, area.Y, area.Width, area.Height));

            // The bars: the sky a shade darker, never black, at the top and the bottom of both sides.
            foreach (var (x, y) in new[] { (20, 10), (940, 10), (20, 530), (940, 530) })
            {
                var bar = shot[x, y];
                Assert.True(bar.B > bar.R && bar.B > 120 && !IsSky(bar), $"the bar at {x},{y} is {bar}");
                // Near-equal red-to-blue ratios, 150 / 240 = 0.625 give or take 0.06, mean the sky
                // was darkened without a change of hue.
                Assert.Equal(bar.R / (float)bar.B, Sky.R / (float)Sky.B, 0.06f);
            }
            Assert.True(IsSky(shot[480, 270]), $"the picture's own sky, not {shot[480, 270]}");
            // No new ad was loaded: the same label has followed the picture's width, and 304 *
            // 0.15 is 45.6, rounded to 46.
            Assert.Equal("304 x 46", label.Text);
        }
        finally
        {
            Resize(startWidth, startHeight);
        }
        Assert.Equal($"{startWidth} x {(int)MathF.Round(startWidth * 0.15f)}", label.Text);
    }

    /// <summary>The shared window at another size; the window system answers in its own time, the size first, then its framebuffer.</summary>
    private void Resize(int width, int height)
    {
        // Waits at most 120 frames and doesn't fail by itself if the size never arrives; the size
        // assertion after the first call catches that. Only widths are compared, so a change of
        // height alone would not be waited for. The five frames after it let the rest settle.
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 120 && (Raylib_cs.Raylib.GetScreenWidth() != width || Raylib_cs.Raylib.GetRenderWidth() != width); i++) fx.Host.RunFrame(Frame);
        for (var i = 0; i < 5; i++) fx.Host.RunFrame(Frame);
    }

    public void Dispose()
    {
        // The simulated pointer is ended and the engine detached after each test, but the window
        // stays open, since the fixture owns it.
        fx.Host.Input.EndSimulation();
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
