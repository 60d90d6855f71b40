using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>Clicks sent through the X server, as a mouse or a touchpad's tap sends them, on a button in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRealClickTests(WindowFixture fx) : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly RectF ButtonRect = new(300, 900, 480, 200);
    private int _taps;

    /// <summary>
    /// 0 frames held: press and release back to back, both waiting for the window's next poll,
    /// as a touchpad's tap comes. Held over frames the window sees both, and must not count the
    /// click a second time.
    /// </summary>
    [XTestTheory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(6, 2)]
    public void Each_real_click_on_a_button_taps_it_exactly_once(int framesHeld, int clicks)
    {
        using var pointer = PointAtButton(out _);
        for (var c = 0; c < clicks; c++)
        {
            if (framesHeld == 0) pointer.Click();
            else
            {
                pointer.Press();
                Run(framesHeld);
                pointer.Release();
            }
            Run(6);
        }
        Assert.Equal(clicks, _taps);
    }

    /// <summary>
    /// Another client's window comes up over the button: before the pointer is put on it, between that
    /// and the click, or while the button is held. The window is raised again before the press, and a
    /// held press's release still comes to it, so the button is tapped once all the same.
    /// </summary>
    [XTestTheory]
    [InlineData("before pointing")]
    [InlineData("before the click")]
    [InlineData("while held")]
    public void A_window_coming_over_the_button_does_not_take_or_double_its_click(string when)
    {
        using var other = XTestPointer.Open(); // a connection of its own, as another test process has
        XTestPointer.Covering? cover = null;
        void Cover()
        {
            var origin = GetWindowPosition();
            cover = other.Cover((int)origin.X, (int)origin.Y, GetScreenWidth(), GetScreenHeight());
        }
        try
        {
            if (when == "before pointing") Cover();
            using var pointer = PointAtButton(out _);
            if (when == "before the click") Cover();
            if (when == "while held")
            {
                pointer.Press();
                Run(2);
                Cover();
                Run(2);
                pointer.Release();
            }
            else pointer.Click();
            Run(6);
            Assert.Equal(1, _taps);
        }
        finally { cover?.Dispose(); }
    }

    /// <summary>A window that keeps coming back on top: the click is sent to this window once, or not at all with the covering window named; never to the other window or twice.</summary>
    [XTestFact]
    public void A_window_that_stays_on_top_fails_the_click_by_name_rather_than_take_it()
    {
        using var other = XTestPointer.Open();
        var origin = GetWindowPosition();
        using var pointer = PointAtButton(out _);
        using var cover = other.Cover((int)origin.X, (int)origin.Y, GetScreenWidth(), GetScreenHeight());
        using var stop = new CancellationTokenSource();
        var raising = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) cover.Raise();
        });
        Exception? failure = null;
        try { pointer.Click(); }
        catch (Xunit.Sdk.XunitException e) { failure = e; }
        finally
        {
            stop.Cancel();
            raising.Wait();
        }
        Run(6);
        if (failure is null) Assert.Equal(1, _taps);
        else
        {
            Assert.Contains("'covering window'", failure.Message);
            Assert.Equal(0, _taps);
        }
    }

    [XTestFact]
    public void A_quick_click_outside_the_window_does_not_tap_the_button_the_pointer_left()
    {
        using var pointer = PointAtButton(out var window);
        // Beside each side of the window and in the screen's corners: other test processes' windows may
        // cover some of them, and a click there would tap their windows.
        var screen = new Vector2(GetMonitorWidth(GetCurrentMonitor()), GetMonitorHeight(GetCurrentMonitor()));
        Vector2[] points =
        [
            new(window.X + window.Width + 20, window.Y + window.Height / 2), new(window.X - 20, window.Y + window.Height / 2),
            new(window.X + window.Width / 2, window.Y + window.Height + 20), new(window.X + window.Width / 2, window.Y - 20),
            new(5, 5), new(screen.X - 5, 5), new(5, screen.Y - 5), new(screen.X - 5, screen.Y - 5),
        ];
        var outside = points.Where(p => p.X >= 0 && p.Y >= 0 && p.X < screen.X && p.Y < screen.Y
            && !(p.X >= window.X && p.X < window.X + window.Width && p.Y >= window.Y && p.Y < window.Y + window.Height)).ToArray();
        Assert.True(outside.Length > 0, $"the {window.Width}x{window.Height} window leaves no room on the {screen.X}x{screen.Y} screen");
        pointer.ClickOutside(outside.Select(p => ((int)p.X, (int)p.Y)).ToArray());
        Assert.False(IsCursorOnScreen());
        Run(6);
        Assert.Equal(0, _taps);
    }

    /// <summary>Shows the button and puts the real pointer over its centre; <paramref name="window"/> is the window on the screen.</summary>
    private WindowPointer PointAtButton(out Raylib_cs.Rectangle window)
    {
        fx.Show(scene =>
        {
            scene.CreateObject("cam").AddComponent(new Camera { Background = new Colour(150, 200, 240) });
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>();
            var obj = scene.CreateObject("button", canvas);
            obj.AddComponent<UIRect>().Place(Vector2.Zero, ButtonRect.Min, ButtonRect.Size);
            obj.AddComponent(new UIImage());
            obj.AddComponent<UIButton>().AddSceneHandler(() => _taps++);
        });
        Run(1); // lays the canvas out on the window
        var pointer = WindowPointer.Open(Run);
        var origin = GetWindowPosition();
        window = new Raylib_cs.Rectangle(origin.X, origin.Y, GetScreenWidth(), GetScreenHeight());
        var at = origin + WindowPixels.Of(fx.Host.ContentArea, ButtonRect.Center);
        pointer.PointAt((int)at.X, (int)at.Y);
        return pointer;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) fx.Host.RunFrame(Frame);
    }

    public void Dispose()
    {
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
