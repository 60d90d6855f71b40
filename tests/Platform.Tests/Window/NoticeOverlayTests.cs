/*
 * Draws notices in a real window and reads captured pixels to see when the strip at the top
 * appears and goes. The scene is only a camera with a plain background, so a pixel that differs
 * from Sky was drawn by the overlay.
 */
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>
/// Classes in one xUnit collection share its fixture and run one after another, so they do not draw
/// to the window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NoticeOverlayTests(WindowFixture fx)
{
    private static readonly Colour Sky = new(150, 200, 240);

    private static void Sky_only(Scene scene)
    {
        var cam = scene.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 3, -8);
        cam.AddComponent(new Camera { Background = Sky });
    }

    [WindowFact]
    public void A_posted_notice_is_drawn_across_the_top_of_the_picture_for_a_while_or_until_it_is_withdrawn()
    {
        var notices = new Notices(new Log());
        var services = new ServiceRegistry().Add(notices);
        fx.Show(Sky_only, services: services);
        fx.Host.RunFrame(1f / 60f);
        var area = fx.Host.ContentArea;
        // Two pixels inside the picture, to keep clear of its edges.
        int x0 = (int)area.X + 2, x1 = (int)(area.X + area.Width) - 2, top = (int)area.Y + 2;

        var id = notices.Post(LogLevel.Error, "log text", "Progress can't be saved right now.");
        var shown = fx.Host.RunFrameAndCapture(1f / 60f);
        notices.Withdraw(id);
        var gone = fx.Host.RunFrameAndCapture(1f / 60f);

        notices.Post(LogLevel.Error, "log text", "Progress can't be saved in this run.");
        fx.Host.RunFrame(1f / 60f);
        // With the short frames around them these seven seconds make about 7.03 at the next
        // capture, where the notice must still show; one more second makes about 8.05, where it
        // must be gone.
        for (var t = 0; t < 7; t++) fx.Host.RunFrame(1f);
        var stillShown = fx.Host.RunFrameAndCapture(1f / 60f);
        fx.Host.RunFrame(1f);
        var timedOut = fx.Host.RunFrameAndCapture(1f / 60f);

        var strip = Enumerable.Range(x0, x1 - x0).Select(x => shown[x, top]).ToArray();
        // Sky adds up to 590, so a sum below 200 means the dark backing covers the full width.
        Assert.All(strip, p => Assert.True(p.R + p.G + p.B < 200, $"backing pixel {p}"));
        var letters = 0;
        for (var y = top; y < top + 30; y++)
        for (var x = x0; x < x1; x++)
            if (shown[x, y] is var p && p.R > 150 && p.G > 140 && p.B < 150) letters++;
        // Counts yellowish pixels, strong in red and green and weak in blue, which neither Sky nor
        // the backing can supply.
        Assert.True(letters > 50, $"lit letter pixels: {letters}");
        Assert.Equal(Sky, shown[(x0 + x1) / 2, (int)(area.Y + area.Height / 2)]);
        Assert.Equal(Sky, gone[(x0 + x1) / 2, top]);
        Assert.Equal(Sky, gone[x0, top]);
        Assert.NotEqual(Sky, stillShown[x0, top]);
        Assert.Equal(Sky, timedOut[x0, top]); // said, then out of the way
    }
}
