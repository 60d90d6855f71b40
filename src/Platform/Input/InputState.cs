using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Input;

/// <summary>
/// What the player does, as the game sees it: named actions and one pointer (primary mouse
/// button or first touch), each held or not in a frame, with pressed and released edges.
/// <para>
/// Frames are the clock's frames. Anything written between two frames (the host's
/// <see cref="SetAction"/> and <see cref="SetPointer"/> before <see cref="Engine.Tick"/>, a test's
/// <see cref="Press"/>) shows in the next frame; anything written during a frame shows in the
/// frame after it, so every reader in one frame sees the same values. A host therefore only
/// feeds the current device state once per loop, before ticking; it never has to start or end
/// frames here.
/// </para>
/// An action is held while any of its sources holds it: the host (keys), a virtual hold
/// (<see cref="Hold"/>, for autoplay and tests), or a held UI button mapped to it.
/// </summary>
public sealed class InputState
{
    private readonly GameClock _clock;
    private readonly Dictionary<string, Channel> _actions = new(StringComparer.Ordinal);
    private readonly Channel _pointer = new();

    public InputState(GameClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The engine's input state; made and registered on first use when the host gave none.</summary>
    public static InputState Of(Engine engine)
    {
        if (engine.Services.TryGet<InputState>(out var input)) return input;
        input = new InputState(engine.Clock);
        engine.Services.Add(input);
        return input;
    }

    /// <summary>Window size in pixels, the space of <see cref="PointerPosition"/>; 0 until the host sets it.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition => Sync(_pointer).Position;

    public bool PointerHeld => Sync(_pointer).Held;
    public bool PointerPressed => Sync(_pointer) is { Held: true, WasHeld: false };
    public bool PointerReleased => Sync(_pointer) is { Held: false, WasHeld: true };

    // ---- host feeding ----

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    /// <summary>The host's (keyboard's) level of an action.</summary>
    public void SetAction(string action, bool held) => Write(ChannelOf(action)).HostHeld = held;

    /// <summary>The pointer's position in screen pixels and whether it is down.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        var ch = Write(_pointer);
        ch.HostHeld = down;
        ch.PendingPosition = screenPosition;
    }

    // ---- virtual presses ----

    /// <summary>Holds the action for exactly one frame (the next one): a tap of a key.</summary>
    public void Press(string action)
    {
        var ch = Write(ChannelOf(action));
        ch.PulseFrame = _clock.FrameCount + 1;
    }

    /// <summary>Holds or lets go of the action until told otherwise (autoplay, tests).</summary>
    public void Hold(string action, bool held) => Write(ChannelOf(action)).VirtualHeld = held;

    /// <summary>A UI button mapped to the action is held or let go.</summary>
    internal void SetHeldByUI(string action, bool held) => Write(ChannelOf(action)).UIHeld = held;

    // ---- reading ----

    public bool IsHeld(string action) => _actions.TryGetValue(action, out var ch) && Sync(ch).Held;

    /// <summary>Held in this frame and not in the one before.</summary>
    public bool WasPressed(string action) => _actions.TryGetValue(action, out var ch) && Sync(ch) is { Held: true, WasHeld: false };

    /// <summary>Held in the frame before and not in this one.</summary>
    public bool WasReleased(string action) => _actions.TryGetValue(action, out var ch) && Sync(ch) is { Held: false, WasHeld: true };

    private Channel ChannelOf(string action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_actions.TryGetValue(action, out var ch))
        {
            ch = new Channel();
            _actions.Add(action, ch);
        }
        return ch;
    }

    // Close the current frame's view before a change, so the change lands in the next frame.
    private Channel Write(Channel ch) => Sync(ch);

    /// <summary>
    /// Brings the channel's view up to the clock's frame. Every write syncs first, so between
    /// the last sync and now the sources were constant: frames that nobody looked at had the
    /// current level (plus a pulse, if one fell on them).
    /// </summary>
    private Channel Sync(Channel ch)
    {
        var now = _clock.FrameCount;
        if (ch.Frame == now) return ch;
        var wasHeld = ch.Frame == now - 1 ? ch.Held : ch.Level || ch.PulseFrame == now - 1;
        ch.WasHeld = wasHeld;
        ch.Held = ch.Level || ch.PulseFrame == now;
        ch.Position = ch.PendingPosition;
        ch.Frame = now;
        return ch;
    }

    private sealed class Channel
    {
        public bool HostHeld;
        public bool VirtualHeld;
        public bool UIHeld;
        public long PulseFrame = -1;
        public long Frame = -1;
        public bool Held;
        public bool WasHeld;
        public Vector2 Position;
        public Vector2 PendingPosition;

        public bool Level => HostHeld || VirtualHeld || UIHeld;
    }
}
