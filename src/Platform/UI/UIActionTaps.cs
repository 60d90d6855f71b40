using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// Taps the buttons whose input action was pressed this frame (Enter on a continue button), or
/// let go after a press for those that tap on release. When several shown buttons stand for one
/// action, only the topmost in draw order is tapped, once. While an overlay holds the game the
/// game's actions read as up, but buttons on the overlay's own canvases still see them.
/// </summary>
internal sealed class UIActionTaps
{
    private readonly List<UIButton?> _buttons;
    private readonly UITreeWalk _tree;
    private readonly List<string> _tapped = [];
    private readonly List<SceneObject> _rivals = [];
    private readonly List<int> _ranks = [];

    /// <param name="buttons">The registered buttons; holes (null) are skipped.</param>
    public UIActionTaps(List<UIButton?> buttons, UITreeWalk tree)
    {
        _buttons = buttons;
        _tree = tree;
    }

    public void TapPressed(InputState input, OverlayHold overlay)
    {
        _tapped.Clear();
        // Handlers may show, hide or add buttons, so the buttons are counted as they stand at each step.
        for (var i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (button?.InputAction is not { Length: > 0 } action || !Fires(button, action, input, overlay)) continue;
            if (!button.CanTap || _tapped.Contains(action) || !IsTopmost(i, action)) continue;
            _tapped.Add(action);
            button.Deliver();
        }
    }

    /// <summary>The button's action moved the way that taps it (pressed, or released after an armed press).</summary>
    private static bool Fires(UIButton button, string action, InputState input, OverlayHold overlay)
    {
        bool pressed, released;
        if (!input.IsHeldByOverlay)
        {
            pressed = input.WasPressed(action);
            released = button.TapsOnActionRelease && input.WasReleased(action);
        }
        else if (overlay.AllowsCanvas(SortOrderOf(button)))
        {
            pressed = input.RawWasPressed(action);
            released = button.TapsOnActionRelease && input.RawWasReleased(action);
        }
        else return false;

        if (!button.TapsOnActionRelease) return pressed;
        if (pressed && button.CanTap) button.ActionArmed = true;
        if (!released || !button.ActionArmed) return false;
        button.ActionArmed = false;
        return true;
    }

    /// <summary>The sort order of the canvas the button lies on.</summary>
    private static int SortOrderOf(UIButton button)
    {
        for (var o = button.Owner; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas) return canvas.SortOrder;
        return int.MinValue;
    }

    /// <summary>True when button <paramref name="index"/> lies above every other tappable button of its action.</summary>
    private bool IsTopmost(int index, string action)
    {
        // The button itself first, then its rivals; one walk ranks them all.
        _rivals.Clear();
        _rivals.Add(_buttons[index]!.Owner);
        for (var j = 0; j < _buttons.Count; j++)
        {
            var other = _buttons[j];
            if (j != index && other?.InputAction == action && other.CanTap) _rivals.Add(other.Owner);
        }
        if (_rivals.Count == 1) return true;
        _tree.Rank(_rivals, _ranks);
        for (var k = 1; k < _ranks.Count; k++)
            if (_ranks[k] >= _ranks[0]) return false;
        return true;
    }
}
