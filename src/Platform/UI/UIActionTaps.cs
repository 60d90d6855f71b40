using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// Taps the buttons whose input action was pressed this frame (Enter on a continue button). When
/// several shown buttons stand for one action, only the topmost in draw order is tapped, once.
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

    public void TapPressed(InputState input)
    {
        _tapped.Clear();
        // Handlers may show, hide or add buttons, so the buttons are counted as they stand at each step.
        for (var i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (!IsBoundAndPressed(button, input, out var action) || _tapped.Contains(action)) continue;
            if (!IsTopmost(i, action)) continue;
            _tapped.Add(action);
            button!.Deliver();
        }
    }

    private static bool IsBoundAndPressed(UIButton? button, InputState input, out string action)
    {
        action = button?.InputAction ?? "";
        return button is not null && action.Length > 0 && button.CanTap && input.WasPressed(action);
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
