using System.Numerics;
using Featherdrop.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Input;

/// <summary>
/// Feeds the engine's <see cref="InputState"/> from the window once a loop, before the tick:
/// the pointer (left mouse button, or the first touch) in content-area pixels, and the keys
/// and gamepad buttons of each action.
/// <para>
/// The pointer never loses a press: its changes queue up and one is applied per frame, so a
/// press and release that both land between two frames still show as one frame held, then
/// released. Keys keep their quick taps through raylib's queue of pressed keys. Tests drive
/// the same path with <see cref="Simulate"/>, which replaces the mouse until <see cref="EndSimulation"/>.
/// </para>
/// </summary>
public sealed class WindowInput
{
    private const int QueueSize = 8;

    // Keys and gamepad buttons of each action, the ones the controls table promises.
    private static readonly (string Action, KeyboardKey[] Keys, GamepadButton[] Buttons)[] Bindings =
    [
        (InputActions.Jump, [KeyboardKey.Space, KeyboardKey.Up], [GamepadButton.RightFaceDown]),
        (InputActions.Poo, [KeyboardKey.X, KeyboardKey.Down], [GamepadButton.RightFaceRight]),
        (InputActions.Pause, [KeyboardKey.Escape, KeyboardKey.P], [GamepadButton.MiddleRight]),
        (InputActions.Continue, [KeyboardKey.Enter, KeyboardKey.KpEnter], []),
    ];

    // Pending pointer levels, oldest first; a fixed ring so feeding allocates nothing.
    private readonly bool[] _queue = new bool[QueueSize];
    private readonly bool[] _tappedKeys = new bool[Bindings.Length];
    private int _queueStart;
    private int _queueCount;
    private bool _deviceDown;
    private bool _applied;
    private bool _simulating;
    private Vector2 _simulatedPosition;
    private bool _simulatedDown;

    /// <summary>Pointer position last fed, in content-area pixels.</summary>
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

    /// <summary>Reads the devices and writes one frame's input; <paramref name="area"/> is the content area in window pixels.</summary>
    public void Feed(InputState input, Rectangle area)
    {
        input.SetScreenSize((int)area.Width, (int)area.Height);

        Vector2 position;
        if (_simulating) position = _simulatedPosition;
        else
        {
            var touching = GetTouchPointCount() > 0;
            position = touching ? GetTouchPosition(0) : GetMousePosition();
            var down = touching || IsMouseButtonDown(MouseButton.Left);
            // raylib reports a press even when its release came in the same poll; keep it.
            if (IsMouseButtonPressed(MouseButton.Left) && !down && !_deviceDown) Enqueue(true);
            if (down != _deviceDown) Enqueue(down);
            _deviceDown = down;
        }
        if (_queueCount > 0)
        {
            _applied = _queue[_queueStart];
            _queueStart = (_queueStart + 1) % QueueSize;
            _queueCount--;
        }
        PointerPosition = position - new Vector2(area.X, area.Y);
        input.SetPointer(PointerPosition, _applied);

        FeedActions(input);
    }

    private void FeedActions(InputState input)
    {
        Array.Clear(_tappedKeys);
        // Keys pressed since the last frame, even those already let go again.
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            for (var b = 0; b < Bindings.Length; b++)
                if (Array.IndexOf(Bindings[b].Keys, (KeyboardKey)key) >= 0) _tappedKeys[b] = true;

        var pad = IsGamepadAvailable(0);
        for (var b = 0; b < Bindings.Length; b++)
        {
            var (action, keys, buttons) = Bindings[b];
            var held = false;
            for (var k = 0; k < keys.Length && !held; k++) held = IsKeyDown(keys[k]);
            for (var k = 0; pad && k < buttons.Length && !held; k++) held = IsGamepadButtonDown(0, buttons[k]);
            input.SetAction(action, held);
            if (_tappedKeys[b] && !held) input.Press(action);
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
