using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

/// <summary>Buttons tapped by input actions: on release, and under an overlay that holds the game.</summary>
public sealed class UIActionTapsTests
{
    private const string Back = "Back";
    private static readonly RectF Area = new(100, 100, 200, 100);

    [Fact]
    public void A_button_that_taps_on_release_is_tapped_when_the_key_comes_up_and_only_after_a_press_it_saw()
    {
        using var ui = new UITestScene();
        var input = InputState.Of(ui.Fx.Engine);
        var button = ui.Button("close", Area);
        button.InputAction = Back;
        button.TapsOnActionRelease = true;

        input.SetAction(Back, true);
        ui.Fx.Frames(2);
        Assert.Equal(0, button.TapCount); // down is not yet a tap
        input.SetAction(Back, false);
        ui.Fx.Frames(1);
        Assert.Equal(1, button.TapCount);

        // Held before the button came: letting go of it taps nothing.
        button.Owner.SetActive(false);
        input.SetAction(Back, true);
        ui.Fx.Frames(1);
        button.Owner.SetActive(true);
        ui.Fx.Frames(1);
        input.SetAction(Back, false);
        ui.Fx.Frames(2);
        Assert.Equal(1, button.TapCount);
    }

    [Fact]
    public void Under_an_overlay_only_its_own_buttons_see_the_action_and_the_game_never_does()
    {
        using var ui = new UITestScene();
        var engine = ui.Fx.Engine;
        var input = InputState.Of(engine);
        var game = ui.Button("game", Area);
        game.InputAction = Back;
        var overlayCanvas = ui.AddCanvas("overlay", 100);
        var close = ui.Button("close", Area, overlayCanvas);
        close.InputAction = Back;
        close.TapsOnActionRelease = true;
        var holder = new object();
        close.AddTapHandler(() => engine.Overlay.End(holder));
        var gameSaw = 0;
        ui.Fx.Frames(1);

        engine.Overlay.Begin(holder, 100);
        ui.Fx.Frames(1);
        input.SetAction(Back, true);
        ui.Fx.Frames(1);
        gameSaw += input.IsHeld(Back) ? 1 : 0;
        input.SetAction(Back, false);
        ui.Fx.Frames(1);
        Assert.Equal(1, close.TapCount);
        for (var i = 0; i < 3; i++)
        {
            ui.Fx.Frames(1);
            gameSaw += input.WasPressed(Back) || input.IsHeld(Back) ? 1 : 0;
        }

        Assert.False(engine.Overlay.IsHolding);
        Assert.Equal(0, game.TapCount);
        Assert.Equal(0, gameSaw);
    }
}
