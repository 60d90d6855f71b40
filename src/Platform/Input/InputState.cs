using System.Numerics;

namespace Featherdrop.Platform.Input;

/// <summary>
/// What the player does, as the game sees it: named actions and one pointer (primary mouse
/// button or first touch), each held or not in a frame, with pressed and released edges.
/// <para>
/// The engine's input phase publishes one state per frame, before any
/// component runs, so every reader in a frame sees the same values. Anything written before the
/// tick (the host's <see cref="SetAction"/> and <see cref="SetPointer"/>, a test's
/// <see cref="Press"/>) shows in that frame; anything written during a frame shows in the next.
/// The one exception is the UI: a button held by the pointer in the input phase holds its
/// action in that same frame, so an on-screen button is as quick as its key.
/// </para>
/// <para>
/// An action is held while any of its sources holds it: the host (keys), a virtual hold
/// (<see cref="Hold"/>, for autoplay and tests), or a held UI button mapped to it. A pointer
/// press that the UI took (it landed on a panel or a control) is not the game's: the game's
/// pointer reads as up until that press is let go. While an overlay holds the game, every
/// action and the game's pointer read as up; only the overlay's own UI still sees them.
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, Channel> _actions = new(StringComparer.Ordinal);
    private readonly Channel _pointer = new();
    private Vector2 _pendingPosition;
    private bool _routing;
    private bool _gameHeld;
    private bool _uiOwnsPress;
    private bool _releaseUIOwnership;

    /// <summary>The host's view of the screen this frame; the space of <see cref="PointerPosition"/> is its window.</summary>
    public Viewport Viewport { get; private set; } = Viewport.Headless;

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The game's pointer is down (not on the UI, no overlay holding).</summary>
    public bool PointerHeld => IsGamePointer && _pointer.Held;

    public bool PointerPressed => IsGamePointer && _pointer is { Held: true, WasHeld: false };

    public bool PointerReleased => IsGamePointer && _pointer is { Held: false, WasHeld: true };

    /// <summary>True while an overlay holds the game's input (published with the frame).</summary>
    public bool IsHeldByOverlay => _gameHeld;

    /// <summary>
    /// The pointer as the device reports it, presses the UI took included (for gesture readers
    /// that watch every drag); up while an overlay holds the game.
    /// </summary>
    public bool ScreenPointerHeld => !_gameHeld && _pointer.Held;

    public bool ScreenPointerPressed => !_gameHeld && _pointer is { Held: true, WasHeld: false };

    /// <summary>Let go this frame; seen under an overlay too, so a gesture it cut short still ends.</summary>
    public bool ScreenPointerReleased => _pointer is { Held: false, WasHeld: true };

    // The raw pointer, for the UI's routing.
    internal bool RawPointerHeld => _pointer.Held;
    internal bool RawPointerPressed => _pointer is { Held: true, WasHeld: false };
    internal bool RawPointerReleased => _pointer is { Held: false, WasHeld: true };

    private bool IsGamePointer => !_uiOwnsPress && !_gameHeld;

    // ---- host feeding ----

    /// <summary>The host's (keyboard's) level of an action.</summary>
    public void SetAction(string action, bool held) => ChannelOf(action).HostHeld = held;

    /// <summary>The pointer's position in window pixels and whether it is down.</summary>
    public void SetPointer(Vector2 windowPosition, bool down)
    {
        _pointer.HostHeld = down;
        if (float.IsFinite(windowPosition.X) && float.IsFinite(windowPosition.Y)) _pendingPosition = windowPosition;
    }

    /// <summary>The host's quick tap of a key bound to the action (pressed and let go since the last frame): held for one frame.</summary>
    public void Tap(string action)
    {
        var ch = ChannelOf(action);
        ch.Pulse = true;
        ch.HostTapped = true;
    }

    // ---- what the host wrote for the next frame (a recording reads it) ----

    /// <summary>The host's level of the action as written for the next frame.</summary>
    public bool HostHeld(string action) => _actions.TryGetValue(action, out var ch) && ch.HostHeld;

    /// <summary>The host tapped the action since the last frame (<see cref="Tap"/>).</summary>
    public bool HostTapped(string action) => _actions.TryGetValue(action, out var ch) && ch.HostTapped;

    /// <summary>The pointer as the host wrote it for the next frame.</summary>
    public bool HostPointerDown => _pointer.HostHeld;

    public Vector2 HostPointerPosition => _pendingPosition;

    // ---- virtual presses ----

    /// <summary>Holds the action for exactly one frame (the next one published): a tap of a key.</summary>
    public void Press(string action) => ChannelOf(action).Pulse = true;

    /// <summary>Holds or lets go of the action until told otherwise (autoplay, tests).</summary>
    public void Hold(string action, bool held) => ChannelOf(action).VirtualHeld = held;

    /// <summary>A UI button mapped to the action is held or let go.</summary>
    internal void SetHeldByUI(string action, bool held)
    {
        var ch = ChannelOf(action);
        ch.UIHeld = held;
        // The input phase's UI routing counts in the frame being published.
        if (!_routing) return;
        ch.RawHeld = ch.Level || ch.PulsedThisFrame;
        ch.Held = !_gameHeld && ch.RawHeld;
    }

    /// <summary>The UI took this frame's pointer press; the game does not see it until it is let go.</summary>
    internal void TakePointer() => _uiOwnsPress = true;

    // ---- reading ----

    public bool IsHeld(string action) => _actions.TryGetValue(action, out var ch) && ch.Held;

    /// <summary>Held in this frame and not in the one before.</summary>
    public bool WasPressed(string action) => _actions.TryGetValue(action, out var ch) && ch is { Held: true, WasHeld: false };

    /// <summary>Held in the frame before and not in this one.</summary>
    public bool WasReleased(string action) => _actions.TryGetValue(action, out var ch) && ch is { Held: false, WasHeld: true };

    // The raw action, for the UI's routing: an overlay's own controls see it while the overlay holds the game.
    internal bool RawWasPressed(string action) => _actions.TryGetValue(action, out var ch) && ch is { RawHeld: true, RawWasHeld: false };
    internal bool RawWasReleased(string action) => _actions.TryGetValue(action, out var ch) && ch is { RawHeld: false, RawWasHeld: true };

    // ---- the input phase ----

    /// <summary>
    /// Publishes the frame's state from what was written since the last one. The engine calls it
    /// at the start of each tick, and only it, so every reader of a frame sees the same state.
    /// <paramref name="holdGame"/>: an overlay holds the game this frame.
    /// </summary>
    internal void BeginFrame(Viewport viewport, bool holdGame = false)
    {
        Viewport = viewport;
        _gameHeld = holdGame;
        if (_releaseUIOwnership) _uiOwnsPress = false;
        _releaseUIOwnership = false;

        _pointer.WasHeld = _pointer.Held;
        _pointer.Held = _pointer.HostHeld;
        PointerPosition = _pendingPosition;
        // A press the UI owned is the UI's through its release frame, then the game's pointer is free.
        if (!_pointer.Held) _releaseUIOwnership = true;

        foreach (var ch in _actions.Values)
        {
            ch.WasHeld = ch.Held;
            ch.RawWasHeld = ch.RawHeld;
            ch.PulsedThisFrame = ch.Pulse;
            ch.Pulse = false;
            ch.HostTapped = false;
            ch.RawHeld = ch.Level || ch.PulsedThisFrame;
            ch.Held = !holdGame && ch.RawHeld;
        }
    }

    /// <summary>Publishes a frame with the viewport unchanged (an input state driven without an engine).</summary>
    internal void BeginFrame() => BeginFrame(Viewport, _gameHeld);

    /// <summary>Between these the UI routes the pointer, and what it holds counts in this frame.</summary>
    internal void BeginRouting() => _routing = true;

    internal void EndRouting() => _routing = false;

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

    private sealed class Channel
    {
        public bool HostHeld;
        public bool VirtualHeld;
        public bool UIHeld;
        public bool Pulse;
        public bool HostTapped;
        public bool PulsedThisFrame;
        public bool Held;
        public bool WasHeld;
        public bool RawHeld;
        public bool RawWasHeld;

        public bool Level => HostHeld || VirtualHeld || UIHeld;
    }
}
