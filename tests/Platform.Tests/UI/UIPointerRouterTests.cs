/*
 * Builds small UI scenes, feeds a pointer router by hand and reads the outcome off the button,
 * slider or scroll view. All but the overlay test call Down, Move and Up directly; that one goes
 * through Route with an InputState. Down settles who may answer the press, so later moves and the
 * release count only for that owner. A button can still lose its press before the release: to a
 * drag in a scroll view, to a second press or to an overlay.
 */
using System.Numerics;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

/// <summary>The pointer router on its own, over a scene's UI tree: the scene's own router never runs (no frame is ticked).</summary>
public sealed class UIPointerRouterTests
{
    /// <summary>
    /// The areas must not overlap, and (900, 900) must stay outside both, as tests use it for empty
    /// space. Top spans x 100 to 400 and y 1500 to 1600, Bottom x 100 to 1100 and y 100 to 140.
    /// </summary>
    private static readonly RectF Top = new(100, 1500, 300, 100);
    private static readonly RectF Bottom = new(100, 100, 1000, 40);

    private static UIPointerRouter RouterOf(UITestScene ui) => new(ui.UI.Tree);

    [Fact]
    public void A_slider_keeps_the_press_it_took_even_released_over_a_button()
    {
        using var ui = new UITestScene();
        var slider = ui.Box("bar", Bottom).AddComponent(new UISlider { MaxValue = 10f });
        var button = ui.Button("b", Top);
        var router = RouterOf(ui);

        Assert.True(router.Down(new Vector2(300, 120)));
        router.Move(Top.Center);
        router.Up(Top.Center);

        // The slider follows the pointer's x even though the pointer is far above the bar: (250 -
        // 100) / 1000 * 10 = 1.5.
        Assert.Equal((Top.Center.X - Bottom.X) / Bottom.Width * 10f, slider.Value, 4);
        Assert.Equal(0, button.TapCount);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void A_press_that_leaves_its_button_and_comes_back_still_taps_it()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Top);
        var router = RouterOf(ui);

        router.Down(Top.Center);
        router.Move(new Vector2(900, 900));
        Assert.False(button.IsPressed);
        router.Move(Top.Center + new Vector2(10, 0));
        Assert.True(button.IsPressed);
        router.Up(Top.Center + new Vector2(10, 0));

        Assert.Equal(1, button.TapCount);
    }

    [Fact]
    public void A_second_press_lets_the_first_button_go_without_a_tap()
    {
        using var ui = new UITestScene();
        var first = ui.Button("first", Top);
        var second = ui.Button("second", Bottom);
        var router = RouterOf(ui);

        router.Down(Top.Center);
        router.Down(Bottom.Center); // a release was missed: the new press wins
        // Checked before the release, so it is the second Down itself that lets the first button
        // go.
        Assert.False(first.IsHeld);
        router.Up(Bottom.Center);

        Assert.Equal(0, first.TapCount);
        Assert.Equal(1, second.TapCount);
    }

    [Fact]
    public void A_press_on_nothing_is_not_the_UIs_and_its_release_taps_nothing()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Top);
        var router = RouterOf(ui);

        Assert.False(router.Down(new Vector2(900, 900)));
        // The pointer is now over the button, but the press began on empty space, so the release
        // has no owner to tap.
        router.Move(Top.Center);
        router.Up(Top.Center);

        Assert.Equal(0, button.TapCount);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(UIPointerRouter.DragThreshold, true)] // exactly the threshold is still a tap
    [InlineData(UIPointerRouter.DragThreshold + 1f, false)]
    public void A_press_in_a_scroll_view_taps_until_it_travels_past_the_threshold(float travel, bool taps)
    {
        using var strip = new ScrollStrip();
        var router = RouterOf(strip.Ui);
        var centre = strip.Button.Rect!.VisualRect.Center;

        router.Down(centre);
        // Moving left pulls in the content hidden past the viewport's right edge; the strip starts
        // at position 0.
        router.Move(centre - new Vector2(travel, 0));
        router.Up(centre - new Vector2(travel, 0));

        Assert.Equal(taps ? 1 : 0, strip.Button.TapCount);
        // One comparison covers both outcomes: a tap must leave the strip at 0, and a drag must
        // have moved it.
        Assert.Equal(taps, strip.Scroll.HorizontalNormalizedPosition == 0f);
    }

    [Fact]
    public void A_scroll_view_that_cannot_be_dragged_leaves_the_press_to_its_button()
    {
        using var strip = new ScrollStrip();
        strip.Scroll.Draggable = false;
        var router = RouterOf(strip.Ui);
        var centre = strip.Button.Rect!.VisualRect.Center;

        router.Down(centre);
        // The button is 100 wide, so 40 from its centre is still inside its half-width of 50.
        router.Move(centre - new Vector2(40, 0)); // past the threshold, still on the button
        router.Up(centre - new Vector2(40, 0));

        Assert.Equal(1, strip.Button.TapCount);
        Assert.Equal(0f, strip.Scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Routing_an_overlay_that_takes_over_lets_a_held_button_go_and_sends_presses_to_its_canvas_only()
    {
        using var ui = new UITestScene();
        var game = ui.Button("game", Top);
        var overlayCanvas = ui.AddCanvas("overlay", 100);
        var close = ui.Button("close", Top, overlayCanvas);
        // Both buttons lie at Top and this canvas sorts higher, so it stays off until the overlay
        // begins; otherwise the first press would not be the game button's.
        overlayCanvas.SetActive(false);
        var overlay = new OverlayHold();
        var input = new InputState();
        var router = RouterOf(ui);
        // Runs one input frame and routes it at Top.Center, which is passed apart from the
        // position in the InputState. The held argument follows the overlay, not the pointer: it
        // is false before overlay.Begin and true in each frame after it.
        void Frame(bool down, bool held)
        {
            input.SetPointer(Vector2.Zero, down);
            input.BeginFrame(Viewport.Headless, held);
            router.Route(input, Top.Center, overlay);
        }

        Frame(down: true, held: false);
        Assert.True(game.IsHeld);
        Assert.False(input.PointerPressed); // the UI took it

        // The 100 matches the sort order given to the overlay canvas above.
        overlay.Begin(this, 100);
        overlayCanvas.SetActive(true);
        Frame(down: true, held: true);
        Assert.False(game.IsHeld); // let go as the overlay took over
        Frame(down: false, held: true);
        Assert.Equal(0, game.TapCount);

        // A fresh press and release at the same point, now reaching the overlay's button alone.
        Frame(down: true, held: true);
        Frame(down: false, held: true);
        Assert.Equal(1, close.TapCount);
        Assert.Equal(0, game.TapCount);
    }

    /// <summary>A 400-wide scroll viewport at x 100 whose 1000-wide content starts with a button.</summary>
    private sealed class ScrollStrip : IDisposable
    {
        /// <summary>
        /// The content is 1000 wide in a 400-wide viewport, which leaves 600 to scroll. The button
        /// is a child of the content, so its rectangle is relative to that and it moves along when
        /// the strip scrolls.
        /// </summary>
        public ScrollStrip()
        {
            Ui = new UITestScene();
            var viewport = Ui.Box("viewport", new RectF(100, 100, 400, 100));
            viewport.AddComponent<UIImage>();
            var content = Ui.Scene.CreateObject("content", viewport);
            var contentRect = content.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 100));
            Scroll = viewport.AddComponent<UIScrollView>();
            Scroll.Content = contentRect;
            Button = Ui.Button("button", new RectF(0, 0, 100, 100), content);
        }

        public UITestScene Ui { get; }
        public UIScrollView Scroll { get; }
        public UIButton Button { get; }

        public void Dispose() => Ui.Dispose();
    }
}
