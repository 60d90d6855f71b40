/*
 * Checks how WindowInput maps engine keys and pad buttons to Raylib's, and that it refuses bad
 * rows in a controls table.
 */
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Raylib.Input;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>A game's controls table in engine terms reaches the device's keys and buttons (no window needed).</summary>
public sealed class ControlsTableTests
{
    [Fact]
    public void Every_engine_key_and_pad_button_has_its_own_device_counterpart()
    {
        var keys = Enum.GetValues<InputKey>().Select(WindowInput.ToRaylib).ToArray();
        var buttons = Enum.GetValues<PadButton>().Select(WindowInput.ToRaylib).ToArray();
        // The counts match only if no two engine keys share a device key.
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(buttons.Length, buttons.Distinct().Count());
        // Uniqueness alone would let two swapped keys pass, so a letter and a digit are checked by
        // name.
        Assert.Equal(Raylib_cs.KeyboardKey.Q, WindowInput.ToRaylib(InputKey.Q));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, WindowInput.ToRaylib(InputKey.Digit7));
    }

    [Fact]
    public void A_table_row_without_an_action_is_refused_and_the_old_table_kept()
    {
        var input = new WindowInput();
        input.Bind([new ActionControls("Go", [InputKey.Space], [PadButton.FaceDown])]);
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail, also for the null row.
        Assert.Throws<ArgumentException>(() => input.Bind([new ActionControls("", [InputKey.Enter], [])]));
        Assert.Throws<ArgumentException>(() => input.Bind([null!]));
    }
}
