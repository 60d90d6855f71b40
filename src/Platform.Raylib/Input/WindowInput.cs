using System.Numerics;
using Featherdrop.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Input;

/// <summary>
/// Feeds the engine's <see cref="InputState"/> from the window once a loop, before the tick:
/// the pointer (left mouse button, or the first touch) in window pixels, and the keys and
/// gamepad buttons of each action of the controls table the game hands over (<see cref="Bind"/>).
/// <para>
/// The pointer never loses a press: its changes queue up and one is applied per frame, so a
/// press and release that both land between two frames still show as one frame held, then
/// released. raylib itself keeps only the button's last state per poll, so on X11 a second
/// source, the server's raw button events (<see cref="RawButtonClicks"/>), brings back the
/// clicks that came and went within one poll. Keys keep their quick taps through raylib's queue
/// of pressed keys. Tests drive the same path with <see cref="Simulate"/>, which replaces the mouse until <see cref="EndSimulation"/>.
/// </para>
/// </summary>
public sealed class WindowInput
{
    private const int QueueSize = 8;

    // The game's table in the device's terms, made once when bound.
    private (string Action, KeyboardKey[] Keys, GamepadButton[] Buttons)[] _bindings = [];

    // Pending pointer levels, oldest first; a fixed ring so feeding allocates nothing.
    private readonly bool[] _queue = new bool[QueueSize];
    private bool[] _tappedKeys = [];
    private readonly KeyboardKey[] _keysThisFrame = new KeyboardKey[16];
    private int _keyCount;
    private int _queueStart;
    private int _queueCount;
    private bool _deviceDown;
    private bool _applied;
    private bool _simulating;
    private Vector2 _simulatedPosition;
    private bool _simulatedDown;
    private readonly RawButtonClicks? _rawClicks;

    public WindowInput() { }

    /// <summary>Also reads <paramref name="rawClicks"/> for clicks the window merged away; its owner disposes it.</summary>
    internal WindowInput(RawButtonClicks? rawClicks) => _rawClicks = rawClicks;

    /// <summary>
    /// Takes the game's controls table: from the next frame each action is held while any of its
    /// keys or gamepad buttons is down. Binding again replaces the table.
    /// </summary>
    public void Bind(IReadOnlyList<ActionControls> controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        var bindings = new (string, KeyboardKey[], GamepadButton[])[controls.Count];
        for (var i = 0; i < controls.Count; i++)
        {
            var row = controls[i] ?? throw new ArgumentException($"Row {i} of the controls table is empty.", nameof(controls));
            if (string.IsNullOrEmpty(row.Action)) throw new ArgumentException($"Row {i} of the controls table names no action.", nameof(controls));
            bindings[i] = (row.Action, row.Keys.Select(ToRaylib).ToArray(), row.Buttons.Select(ToRaylib).ToArray());
        }
        _bindings = bindings;
        _tappedKeys = new bool[bindings.Length];
    }

    /// <summary>The device's key for an engine key.</summary>
    public static KeyboardKey ToRaylib(InputKey key) => key switch
    {
        InputKey.Space => KeyboardKey.Space,
        InputKey.Enter => KeyboardKey.Enter,
        InputKey.KeypadEnter => KeyboardKey.KpEnter,
        InputKey.Escape => KeyboardKey.Escape,
        InputKey.Tab => KeyboardKey.Tab,
        InputKey.Backspace => KeyboardKey.Backspace,
        InputKey.Up => KeyboardKey.Up,
        InputKey.Down => KeyboardKey.Down,
        InputKey.Left => KeyboardKey.Left,
        InputKey.Right => KeyboardKey.Right,
        InputKey.LeftShift => KeyboardKey.LeftShift,
        InputKey.RightShift => KeyboardKey.RightShift,
        InputKey.LeftControl => KeyboardKey.LeftControl,
        InputKey.RightControl => KeyboardKey.RightControl,
        >= InputKey.A and <= InputKey.Z => KeyboardKey.A + (key - InputKey.A),
        >= InputKey.Digit0 and <= InputKey.Digit9 => KeyboardKey.Zero + (key - InputKey.Digit0),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the window knows."),
    };

    /// <summary>The device's gamepad button for an engine one.</summary>
    public static GamepadButton ToRaylib(PadButton button) => button switch
    {
        PadButton.FaceDown => GamepadButton.RightFaceDown,
        PadButton.FaceRight => GamepadButton.RightFaceRight,
        PadButton.FaceLeft => GamepadButton.RightFaceLeft,
        PadButton.FaceUp => GamepadButton.RightFaceUp,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button the window knows."),
    };

    /// <summary>The key was pressed since the frame before the last feed, even if already let go (a quick tap raylib's key state misses).</summary>
    public bool WasKeyTapped(KeyboardKey key) => Array.IndexOf(_keysThisFrame, key, 0, _keyCount) >= 0;

    /// <summary>Pointer position last fed, in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer level last fed (after latching).</summary>
    public bool PointerDown => _applied;

    /// <summary>
    /// Replaces the mouse with a pointer at <paramref name="windowPosition"/> (window pixels)
    /// that is down or up. Two calls between frames (down, then up) are a click quicker than a frame.
    /// </summary>
    public void Simulate(Vector2 windowPosition, bool down)
    {
        _simulating = true;
        _simulatedPosition = windowPosition;
        if (down != _simulatedDown) Enqueue(down);
        _simulatedDown = down;
    }

    /// <summary>Gives the pointer back to the mouse.</summary>
    public void EndSimulation()
    {
        _simulating = false;
        _simulatedDown = false;
        _queueCount = 0;
        _deviceDown = _applied = false;
    }

    /// <summary>Reads the devices and writes one frame's input, the pointer in window pixels.</summary>
    public void Feed(InputState input)
    {
        Vector2 position;
        if (_simulating)
        {
            position = _simulatedPosition;
            _rawClicks?.Update(false); // drained, so a real click made meanwhile isn't replayed later
        }
        else
        {
            var touching = GetTouchPointCount() > 0;
            position = touching ? GetTouchPosition(0) : GetMousePosition();
            var down = touching || IsMouseButtonDown(MouseButton.Left);
            // raylib keeps only the last state of a poll: a press whose release came in the same
            // poll (a touchpad's tap) shows neither. The raw source still has it; it comes first,
            // being older than any change raylib shows now.
            var missed = _rawClicks?.Update(IsMouseButtonPressed(MouseButton.Left) || (down && !_deviceDown)) ?? 0;
            if (missed > 0 && !_deviceDown && !touching && IsWindowFocused() && PointerInWindow(position))
                for (var i = 0; i < Math.Min(missed, QueueSize / 2 - 1); i++)
                {
                    Enqueue(true);
                    Enqueue(false);
                }
            if (down != _deviceDown) Enqueue(down);
            _deviceDown = down;
        }
        if (_queueCount > 0)
        {
            _applied = _queue[_queueStart];
            _queueStart = (_queueStart + 1) % QueueSize;
            _queueCount--;
        }
        PointerPosition = position;
        input.SetPointer(PointerPosition, _applied);

        FeedActions(input);
    }

    private static bool PointerInWindow(Vector2 position) =>
        IsCursorOnScreen() && position.X >= 0 && position.Y >= 0 && position.X < GetScreenWidth() && position.Y < GetScreenHeight();

    private void FeedActions(InputState input)
    {
        Array.Clear(_tappedKeys);
        _keyCount = 0;
        // Keys pressed since the last frame, even those already let go again.
        var bindings = _bindings;
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            if (_keyCount < _keysThisFrame.Length) _keysThisFrame[_keyCount++] = (KeyboardKey)key;
            for (var b = 0; b < bindings.Length; b++)
                if (Array.IndexOf(bindings[b].Keys, (KeyboardKey)key) >= 0) _tappedKeys[b] = true;
        }

        var pad = IsGamepadAvailable(0);
        for (var b = 0; b < bindings.Length; b++)
        {
            var (action, keys, buttons) = bindings[b];
            var held = false;
            for (var k = 0; k < keys.Length && !held; k++) held = IsKeyDown(keys[k]);
            for (var k = 0; pad && k < buttons.Length && !held; k++) held = IsGamepadButtonDown(0, buttons[k]);
            input.SetAction(action, held);
            if (_tappedKeys[b] && !held) input.Tap(action);
        }
    }

    private void Enqueue(bool down)
    {
        if (_queueCount == QueueSize)
        {
            // Hopelessly behind: drop the oldest pair, which leaves the level where it was.
            _queueStart = (_queueStart + 2) % QueueSize;
            _queueCount -= 2;
        }
        _queue[(_queueStart + _queueCount) % QueueSize] = down;
        _queueCount++;
    }
}
