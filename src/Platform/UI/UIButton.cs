using Featherdrop.Platform.Input;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// A control that runs its tap handlers when tapped: pressed and released on the button, with
/// the press not taken over by a scroll drag. Hidden, disabled or not interactable buttons take
/// no taps (but still cover what lies beneath them).
/// <para>
/// Two kinds of handler: those the scene binds (<see cref="AddSceneHandler"/>) and those code
/// adds at run time (<see cref="AddTapHandler"/>). <see cref="RemoveAllTapHandlers"/> removes
/// only the second kind, so a component can rebind a button without losing the scene's wiring.
/// Scene handlers run first.
/// </para>
/// <para>
/// A button can stand for input actions: <see cref="InputAction"/> taps it when that action is
/// pressed (Enter on a continue button), or when it is let go again after a press the button
/// saw (<see cref="TapsOnActionRelease"/>); <see cref="HoldAction"/> holds that action while
/// the button is held (the button held is its action held, as its key would be).
/// </para>
/// </summary>
public sealed class UIButton : Component
{
    private List<Action> _sceneHandlers = [];
    private List<Action> _handlers = [];
    private bool _interactable = true;
    [NonCloned] private int _invoking;
    [NonCloned] private bool _pointerOver;
    [NonCloned] private string? _heldAction;
    [NonCloned] private UIRect? _rect;
    [NonCloned] private UISystem? _system;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (value) return;
            EndHold();
            ActionArmed = false;
        }
    }

    /// <summary>Pressing this action taps the button while it could be tapped by the pointer.</summary>
    public string? InputAction { get; set; }

    /// <summary>
    /// <see cref="InputAction"/> taps the button when it is let go, after a press made while the
    /// button could be tapped: a key that closes an overlay is up again before the game has it back.
    /// </summary>
    public bool TapsOnActionRelease { get; set; }

    /// <summary>This action is held while the button is held.</summary>
    public string? HoldAction { get; set; }

    /// <summary>The input action went down while the button could be tapped; its release taps it.</summary>
    internal bool ActionArmed { get; set; }

    /// <summary>A press on this button has not been released (wherever the pointer went since).</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Held with the pointer still over it: the pressed look.</summary>
    public bool IsPressed => IsHeld && _pointerOver;

    internal Colour NormalTint { get; set; } = Colour.White;
    public Colour PressedTint { get; set; } = Colour.FromFloats(0.78f, 0.78f, 0.78f);
    public Colour DisabledTint { get; set; } = Colour.FromFloats(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The tint the host applies to the graphics on the button's own object.</summary>
    public Colour CurrentTint => !_interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Live, shown, enabled and interactable.</summary>
    public bool CanTap => _interactable && Enabled && Created && !IsDestroyed && Owner.ActiveInHierarchy;

    public UIRect? Rect => UIRect.Find(this, ref _rect);

    /// <summary>Taps delivered so far (how a test knows a tap landed).</summary>
    public int TapCount { get; private set; }

    public void AddTapHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Writable(ref _handlers).Add(handler);
    }

    /// <summary>Removes one run-time handler; false when it was not there.</summary>
    public bool RemoveTapHandler(Action handler) => Writable(ref _handlers).Remove(handler);

    /// <summary>Removes every run-time handler; scene handlers stay.</summary>
    public void RemoveAllTapHandlers()
    {
        if (_handlers.Count > 0) Writable(ref _handlers).Clear();
    }

    /// <summary>Binds a handler as the scene does; it survives <see cref="RemoveAllTapHandlers"/>.</summary>
    public void AddSceneHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Writable(ref _sceneHandlers).Add(handler);
    }

    public int TapHandlerCount => _sceneHandlers.Count + _handlers.Count;

    /// <summary>Runs the handlers as a tap would, if the button can be tapped now.</summary>
    public bool Tap()
    {
        if (!CanTap) return false;
        Deliver();
        return true;
    }

    internal void Deliver()
    {
        TapCount++;
        // Handlers may add or remove handlers; the lists are copied on write while we walk them.
        var scene = _sceneHandlers;
        var runtime = _handlers;
        _invoking++;
        try
        {
            Invoke(scene);
            Invoke(runtime);
        }
        finally
        {
            _invoking--;
        }
    }

    internal void BeginHold()
    {
        IsHeld = true;
        _pointerOver = true;
        if (HoldAction is { } action && HasOwner && Owner.Scene is { } scene)
        {
            _heldAction = action;
            InputState.Of(scene.Engine).SetHeldByUI(action, true);
        }
    }

    internal void SetPointerOver(bool over) => _pointerOver = over;

    internal void EndHold()
    {
        if (!IsHeld) return;
        IsHeld = false;
        _pointerOver = false;
        if (_heldAction is { } action && HasOwner && Owner.Scene is { } scene)
            InputState.Of(scene.Engine).SetHeldByUI(action, false);
        _heldAction = null;
    }

    protected internal override void OnCreated()
    {
        IsHeld = false;
        ActionArmed = false;
        _pointerOver = false;
        _heldAction = null;
        _invoking = 0;
        _system = Scene.GetSystem<UISystem>();
        _system.Register(this);
    }

    protected internal override void OnHidden()
    {
        EndHold();
        ActionArmed = false;
    }

    protected internal override void OnDestroyed()
    {
        EndHold();
        _system?.Unregister(this);
        _system = null;
    }

    private void Invoke(List<Action> handlers)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e)
            {
                if (HasOwner && Owner.Scene is { } s) s.Engine.ReportException(this, e);
                else throw;
            }
        }
    }

    private List<Action> Writable(ref List<Action> list)
    {
        if (_invoking > 0) list = new List<Action>(list);
        return list;
    }
}
