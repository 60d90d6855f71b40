using System.Numerics;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class UIButtonTests
{
    /// <summary>
    /// Its centre is (200, 150), where most tests press. Buttons that share this area overlap
    /// fully, so only stacking order decides between them.
    /// </summary>
    private static readonly RectF Area = new(100, 100, 200, 100);

    [Fact]
    public void A_tap_calls_each_handler_once_scene_handlers_first()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        var calls = new List<string>();
        button.AddTapHandler(() => calls.Add("code"));
        // Added second on purpose: the expected order shows that the kind of handler counts, not
        // the order of adding.
        button.AddSceneHandler(() => calls.Add("scene"));

        Assert.True(ui.UI.Tap(button));

        Assert.Equal(["scene", "code"], calls);
    }

    [Fact]
    public void A_removed_handler_is_not_called_and_removing_all_keeps_the_scene_binding()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        var calls = new List<string>();
        // Kept in a variable because the same delegate has to be passed to both AddTapHandler and
        // RemoveTapHandler; a second lambda with the same body would not be equal to it.
        Action removed = () => calls.Add("removed");
        button.AddSceneHandler(() => calls.Add("scene"));
        button.AddTapHandler(removed);
        button.AddTapHandler(() => calls.Add("kept"));

        Assert.True(button.RemoveTapHandler(removed));
        ui.UI.Tap(button);
        button.RemoveAllTapHandlers();
        ui.UI.Tap(button);

        // The first tap gives scene and kept; the second, after RemoveAllTapHandlers, gives only
        // scene.
        Assert.Equal(["scene", "kept", "scene"], calls);
    }

    [Fact]
    public void Clones_of_a_button_template_keep_their_handlers_apart()
    {
        using var ui = new UITestScene();
        var calls = new List<string>();
        // Built outside the scene and never placed in it; only its clones can be tapped.
        var template = new SceneObject("app");
        template.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        template.AddComponent<UIImage>();
        template.AddComponent<UIButton>().AddSceneHandler(() => calls.Add("scene"));
        var first = ui.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, ui.CanvasObject).GetComponent<UIButton>()!;
        var second = ui.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, ui.CanvasObject).GetComponent<UIButton>()!;
        // Both clones start on the same spot, where the later one would take every tap. Moving it
        // 500 units along x gives each its own centre.
        second.Owner.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(500, 0);

        first.AddTapHandler(() => calls.Add("first"));
        ui.UI.Tap(second);
        ui.UI.Tap(first);

        Assert.Equal(["scene", "scene", "first"], calls);
        // The one handler counted is the scene handler; the one added to the first clone must not
        // have reached the template.
        Assert.Equal(1, template.GetComponent<UIButton>()!.TapHandlerCount);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum Disabling { NotInteractable, ObjectHidden, ParentHidden, ComponentDisabled, Destroyed }

    [Theory]
    [InlineData(Disabling.NotInteractable)]
    [InlineData(Disabling.ObjectHidden)]
    [InlineData(Disabling.ParentHidden)]
    [InlineData(Disabling.ComponentDisabled)]
    [InlineData(Disabling.Destroyed)]
    public void A_button_that_cannot_be_used_ignores_taps(Disabling how)
    {
        using var ui = new UITestScene();
        // A parent as large as the canvas, so that ParentHidden can hide the button without
        // touching the button's own active flag.
        var panel = ui.Box("panel", new RectF(0, 0, 1080, 1920));
        var button = ui.Button("b", Area, panel);
        var taps = 0;
        button.AddTapHandler(() => taps++);

        switch (how)
        {
            case Disabling.NotInteractable: button.Interactable = false; break;
            case Disabling.ObjectHidden: button.Owner.SetActive(false); break;
            case Disabling.ParentHidden: panel.SetActive(false); break;
            case Disabling.ComponentDisabled: button.Enabled = false; break;
            case Disabling.Destroyed: ui.Scene.Destroy(button.Owner); break;
        }
        // Raw pointer events try the route through hit testing; the direct Tap call below skips it
        // and must be refused as well, even for a destroyed button.
        ui.UI.PointerDown(Area.Center);
        ui.UI.PointerUp(Area.Center);

        Assert.Equal(0, taps);
        Assert.False(button.Tap());
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_takes_the_tap()
    {
        using var ui = new UITestScene();
        var below = ui.Button("below", Area);
        var above = ui.Button("above", Area);

        ui.UI.Tap(below); // aims at the shared centre

        Assert.Equal(0, below.TapCount);
        Assert.Equal(1, above.TapCount);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top_even_when_made_first()
    {
        using var ui = new UITestScene();
        // The canvas with the higher order is made first, so going by creation order would wrongly
        // let the back button win.
        var popupCanvas = ui.AddCanvas("popup", 10);
        var front = ui.Button("front", Area, popupCanvas);
        var backCanvas = ui.AddCanvas("back", 5);
        var back = ui.Button("back", Area, backCanvas);

        ui.UI.Tap(back);

        Assert.Equal(1, front.TapCount);
        Assert.Equal(0, back.TapCount);
    }

    [Fact]
    public void A_panel_image_over_a_button_blocks_it_but_a_label_does_not()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        // The label covers exactly the button's area and comes later in the hierarchy, yet it must
        // let the pointer through.
        ui.Box("caption", Area).AddComponent(new UILabel { Text = "over" });
        Assert.True(ui.UI.Tap(button));

        // An image with no button of its own still takes the hit, so nothing beneath it is tapped.
        ui.Box("modal", new RectF(0, 0, 1080, 1920)).AddComponent<UIImage>();
        Assert.False(ui.UI.Tap(button));
    }

    [Fact]
    public void A_disabled_button_still_covers_the_one_beneath()
    {
        using var ui = new UITestScene();
        var below = ui.Button("below", Area);
        var above = ui.Button("above", Area);
        above.Interactable = false;

        // The disabled button takes the hit and does nothing with it; the tap must not fall
        // through to the enabled one below.
        Assert.False(ui.UI.Tap(below));
    }

    [Fact]
    public void A_tap_on_an_icon_inside_the_button_reaches_the_button()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        var icon = ui.Scene.CreateObject("icon", button.Owner);
        // Inset by 10 on each side, the icon covers the button's centre, so the pointer hits the
        // icon's image first and the press has to pass up to the button that owns it.
        icon.AddComponent<UIRect>().Stretch(10);
        icon.AddComponent<UIImage>();

        ui.UI.PointerDown(Area.Center);
        ui.UI.PointerUp(Area.Center);

        Assert.Equal(1, button.TapCount);
    }

    [Fact]
    public void Pressing_one_button_and_releasing_on_another_taps_neither()
    {
        using var ui = new UITestScene();
        var a = ui.Button("a", new RectF(0, 0, 100, 100));
        var b = ui.Button("b", new RectF(500, 0, 100, 100));

        ui.UI.PointerDown(new Vector2(50, 50));
        Assert.True(a.IsPressed);
        // x 550 lies inside b, but the press began on a. Button a stays held until release, and b
        // never gets a press that could become a tap.
        ui.UI.PointerMove(new Vector2(550, 50));
        Assert.True(a.IsHeld);
        Assert.False(a.IsPressed); // held, but the pressed look follows the pointer
        ui.UI.PointerUp(new Vector2(550, 50));

        Assert.Equal(0, a.TapCount);
        Assert.Equal(0, b.TapCount);
        Assert.False(a.IsHeld);
    }

    [Fact]
    public void A_button_hidden_while_pressed_lets_go_without_a_tap()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        ui.UI.PointerDown(Area.Center);

        button.Owner.SetActive(false);
        // Shown again before the release, so the pointer comes up over a visible button. The tap
        // is lost because hiding ended the hold, not because the button is out of sight.
        button.Owner.SetActive(true);
        ui.UI.PointerUp(Area.Center);

        Assert.False(button.IsHeld);
        Assert.Equal(0, button.TapCount);
    }

    [Fact]
    public void A_handler_may_change_the_handlers_while_the_tap_runs()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        var calls = new List<string>();
        // Declared before the lambda is assigned, so that the handler can name itself when it
        // removes itself.
        Action? once = null;
        once = () => { calls.Add("once"); button.RemoveTapHandler(once!); button.AddTapHandler(() => calls.Add("added")); };
        button.AddTapHandler(once);
        button.AddTapHandler(() => calls.Add("second"));

        ui.UI.Tap(button);
        ui.UI.Tap(button);

        // The first tap runs the handlers that were there when it began: removing once does not
        // skip second, and added has to wait. The second tap then runs second and added.
        Assert.Equal(["once", "second", "second", "added"], calls);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_others_still_run()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", Area);
        var ran = false;
        // Added first, so the exception comes before the handler that must still run. It is
        // counted by the engine and does not leave Tap.
        button.AddTapHandler(() => throw new InvalidOperationException("boom"));
        button.AddTapHandler(() => ran = true);

        ui.UI.Tap(button);

        Assert.True(ran);
        Assert.Equal(1, ui.Fx.Engine.ExceptionCount);
    }

    [Fact]
    public void Holding_a_button_with_a_hold_action_holds_that_action_from_the_next_frame()
    {
        using var ui = new UITestScene();
        var input = InputState.Of(ui.Fx.Engine);
        var jump = ui.Button("jump", Area);
        jump.HoldAction = "Jump";

        ui.UI.PointerDown(Area.Center);
        // The press alone does not change the action; the next frame carries it into the input
        // state, where it first shows as WasPressed.
        Assert.False(input.IsHeld("Jump"));
        ui.Fx.Frames(1);
        Assert.True(input.WasPressed("Jump"));
        ui.Fx.Frames(1);
        Assert.True(input.IsHeld("Jump"));
        // The point is far outside the button. A hold ends wherever the pointer comes up, and the
        // frame after that reports the release.
        ui.UI.PointerUp(new Vector2(900, 1500)); // let go anywhere
        ui.Fx.Frames(1);
        Assert.True(input.WasReleased("Jump"));
    }

    [Fact]
    public void Hiding_a_held_jump_button_lets_go_of_the_action()
    {
        using var ui = new UITestScene();
        var input = InputState.Of(ui.Fx.Engine);
        var jump = ui.Button("jump", Area);
        jump.HoldAction = "Jump";
        ui.UI.PointerDown(Area.Center);
        ui.Fx.Frames(1);

        // The pointer is never lifted here, so hiding the button is the only thing that can let go
        // of the action.
        jump.Owner.SetActive(false);
        ui.Fx.Frames(1);

        Assert.False(input.IsHeld("Jump"));
    }

    [Fact]
    public void A_pressed_input_action_taps_the_topmost_shown_button_bound_to_it_once()
    {
        using var ui = new UITestScene();
        var input = InputState.Of(ui.Fx.Engine);
        var hidden = ui.Button("hidden", Area);
        hidden.InputAction = "Continue";
        hidden.Owner.SetActive(false);
        var lower = ui.Button("lower", Area);
        lower.InputAction = "Continue";
        var upper = ui.Button("upper", Area);
        upper.InputAction = "Continue";

        // The action stays set through all three frames, so a count of 1 shows that only the start
        // of a press taps, not each frame it is held.
        input.SetAction("Continue", true); // Enter held for three frames
        ui.Fx.Frames(3);

        Assert.Equal(0, hidden.TapCount);
        Assert.Equal(0, lower.TapCount);
        Assert.Equal(1, upper.TapCount);
    }

    // The host's pointer is in window pixels; the viewport says where the content area lies in the window.
    [Theory]
    [InlineData(0f, 0f, 1920f, 1080f, 1920, 1080, 656.25f + 100 * 0.5625f, 100 * 0.5625f)] // pillarboxed: scale 0.5625, 656.25 px bar
    [InlineData(100f, 50f, 540f, 960f, 740, 1060, 100f + 100 * 0.5f, 50f + 100 * 0.5f)] // letterboxed content area inside a bigger window
    public void The_host_pointer_in_window_pixels_taps_through_the_input_state(
        float contentX, float contentY, float contentW, float contentH, int windowW, int windowH, float pointX, float pointY)
    {
        using var ui = new UITestScene();
        var input = InputState.Of(ui.Fx.Engine);
        var content = new RectF(contentX, contentY, contentW, contentH);
        ui.Fx.Engine.Viewport = new Viewport(content, windowW, windowH, content, 1f);
        var button = ui.Button("b", new RectF(0, 1720, 200, 200)); // top-left corner of the picture
        var screenPoint = new Vector2(pointX, pointY);

        input.SetPointer(screenPoint, true);
        ui.Fx.Frames(1);
        Assert.True(button.IsHeld);
        input.SetPointer(screenPoint, false);
        ui.Fx.Frames(1);

        Assert.Equal(1, button.TapCount);
    }
}
