/*
 * Checks that a scroll view places its content from a position between 0 and 1, and that drags
 * change that position without tapping the buttons inside. Most tests use Strip, whose 400-wide
 * viewport shows 1000-wide content, so 600 units can be scrolled. Pointer events go through the UI
 * system, which decides whether a press becomes a tap or a drag. The last test builds its own
 * scene to try a layout that sets the content's width.
 */
using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class UIScrollViewTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_position_is_clamped(float set, float expected)
    {
        // Set with no content wired, so the clamping has to work on the position alone.
        var scroll = new UIScrollView { HorizontalNormalizedPosition = set };
        Assert.Equal(expected, scroll.HorizontalNormalizedPosition);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(1f, -500f)] // content's right edge at the viewport's right: 100 + 400 − 1000
    [InlineData(0.5f, -200f)]
    public void The_content_is_placed_from_the_position(float position, float contentLeft)
    {
        using var strip = new Strip();
        strip.Scroll.HorizontalNormalizedPosition = position;
        // The left edge is 100 − 600 × position, so a position of 0.5 gives 100 − 300 = −200.
        Assert.Equal(contentLeft, strip.Content.Rect.X, 3);
    }

    [Fact]
    public void Content_that_fits_stays_at_the_left()
    {
        // 300 is narrower than the 400-wide viewport, so nothing overflows and even position 1
        // must not move the content.
        using var strip = new Strip(contentWidth: 300);
        strip.Scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(100f, strip.Content.Rect.X, 3);
        Assert.Equal(0f, strip.Scroll.Overflow);
    }

    [Fact]
    public void Dragging_left_scrolls_towards_the_end_and_stops_there()
    {
        using var strip = new Strip();
        var ui = strip.Ui.UI;

        ui.PointerDown(new Vector2(400, 150));
        ui.PointerMove(new Vector2(370, 150)); // past the threshold: drag starts, content follows
        // The whole 30 units since the press count, not just the part beyond the threshold: 30 /
        // 600 = 0.05.
        Assert.Equal(0.05f, strip.Scroll.HorizontalNormalizedPosition, 4);
        // Far more than the 600 units there are to scroll, so the position must stop at exactly 1.
        ui.PointerMove(new Vector2(-2000, 150));
        ui.PointerUp(new Vector2(-2000, 150));

        Assert.Equal(1f, strip.Scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void A_press_on_a_button_that_turns_into_a_drag_scrolls_without_tapping()
    {
        using var strip = new Strip();
        var button = strip.AddButton(0);
        var ui = strip.Ui.UI;
        var centre = button.Rect!.VisualRect.Center;

        ui.PointerDown(centre);
        // The button takes the press at first, because nothing yet tells a tap from a drag.
        Assert.True(button.IsHeld);
        // 60 units is past the threshold, so the scroll view takes over and the button has to let
        // go before the release arrives.
        ui.PointerMove(centre - new Vector2(60, 0));
        ui.PointerUp(centre - new Vector2(60, 0));

        Assert.Equal(0, button.TapCount);
        Assert.False(button.IsHeld);
        Assert.True(strip.Scroll.HorizontalNormalizedPosition > 0f);
    }

    [Fact]
    public void A_small_wobble_under_the_threshold_still_taps()
    {
        using var strip = new Strip();
        var button = strip.AddButton(0);
        var centre = button.Rect!.VisualRect.Center;

        strip.Ui.UI.PointerDown(centre);
        // Half the threshold, taken from the constant so that the test still holds when the
        // threshold is changed. The scroll position must not move at all.
        strip.Ui.UI.PointerUp(centre + new Vector2(UISystem.DragThreshold / 2, 0));

        Assert.Equal(1, button.TapCount);
        Assert.Equal(0f, strip.Scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Buttons_scrolled_out_of_the_viewport_are_clipped_from_taps_and_drawing()
    {
        using var strip = new Strip();
        var outside = strip.AddButton(700); // starts at x 800, right of the 100..500 viewport

        // Tap aims at the button's centre, x 850, where the viewport shows nothing, so the press
        // cannot reach it.
        Assert.False(strip.Ui.UI.Tap(outside));
        var items = new List<UIDrawItem>();
        strip.Ui.UI.CollectDrawList(items);
        var drawn = items.Find(i => i.Graphic.Owner == outside.Owner);
        // What counts is the visible part: the item's rectangle cut by its clip must have no width
        // left.
        Assert.Equal(0f, drawn.Clip.Intersect(drawn.Rect).Width);
    }

    [Fact]
    public void A_horizontal_layout_lines_up_cloned_buttons_and_widens_the_content()
    {
        using var ui = new UITestScene();
        var viewport = ui.Box("viewport", new RectF(0, 0, 500, 200));
        var contentObj = ui.Scene.CreateObject("content", viewport);
        // Starts with a width of 0, so the width checked below can only come from the layout.
        var content = contentObj.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 200));
        contentObj.AddComponent(new UIHorizontalLayout { Spacing = 10, PaddingLeft = 5, PaddingRight = 5 });
        var scroll = viewport.AddComponent(new UIScrollView { Content = content });

        var template = new SceneObject("app");
        template.AddComponent<UIRect>().SetSize(new Vector2(150, 150));
        for (var i = 0; i < 4; i++) ui.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, contentObj);
        // Set before the frame runs, so the position has to be applied again once the layout has
        // given the content its width.
        scroll.HorizontalNormalizedPosition = 1f;
        ui.Fx.Frames(1);

        // Four buttons of 150, three gaps of 10 and 5 of padding at both ends make 640.
        Assert.Equal(5 + 4 * 150 + 3 * 10 + 5, content.Rect.Width, 3);
        // Each button takes 150 + 10 = 160, so the third one starts two steps after the left
        // padding, at 325.
        Assert.Equal(5 + 160 * 2, contentObj.GetChild(2).GetComponent<UIRect>()!.Rect.X - content.Rect.X, 3);
        Assert.Equal(500f, content.Rect.XMax, 3); // scrolled to its right end once it grew
    }

    /// <summary>A 400-wide viewport at x 100 with 1000-wide content.</summary>
    private sealed class Strip : IDisposable
    {
        public Strip(float contentWidth = 1000)
        {
            Ui = new UITestScene();
            var viewport = Ui.Box("viewport", new RectF(100, 100, 400, 100));
            viewport.AddComponent<UIImage>();
            var contentObj = Ui.Scene.CreateObject("content", viewport);
            Content = contentObj.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(contentWidth, 100));
            Scroll = viewport.AddComponent<UIScrollView>();
            // Assigning Content late means the scroll view must cope with having none at first.
            Scroll.Content = Content; // wired after the component exists, as a running scene would
        }

        public UITestScene Ui { get; }
        public UIRect Content { get; }
        public UIScrollView Scroll { get; }

        /// <summary>
        /// The x is measured from the content's left edge, so at position 0 the button appears at
        /// 100 + x on the canvas and then moves with the content.
        /// </summary>
        public UIButton AddButton(float x) => Ui.Button($"button{x}", new RectF(x, 0, 100, 100), Content.Owner);

        /// <summary>
        /// The strip owns its scene, so a using on the strip is enough to clean up both.
        /// </summary>
        public void Dispose() => Ui.Dispose();
    }
}
