using Featherdrop.Platform.Input;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Calls operations when a named input action is pressed or released: the scene's way of
/// binding a held control (keyboard, gamepad or a UI button with a hold action) to the game.
/// While its object is hidden the binding sleeps; an action still held when it hides counts as released.
/// </summary>
public sealed class ActionBinding : Component, IFrameUpdate
{
    public string Action = "";
    public Action? Pressed;
    public Action? Released;

    [NonCloned] private InputState? _input;
    [NonCloned] private bool _down;

    protected internal override void OnCreated() => _input = InputState.Of(Engine);

    public void OnFrame()
    {
        var held = _input!.IsHeld(Action);
        if (held == _down) return;
        _down = held;
        if (held) Pressed?.Invoke();
        else Released?.Invoke();
    }

    protected internal override void OnHidden()
    {
        if (!_down) return;
        _down = false;
        Released?.Invoke();
    }
}
