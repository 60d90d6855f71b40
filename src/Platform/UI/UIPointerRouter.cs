using System.Numerics;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// Follows the one pointer through the UI, in canvas points. A press goes to the topmost hit
/// target and from there to the nearest button, slider or scroll view on its object or above it:
/// a slider follows the pointer until it is let go; a button is held, shows itself pressed while
/// the pointer is over it, and is tapped when the press is released over it; a press that travels
/// more than <see cref="DragThreshold"/> inside a scroll view turns into a drag of the view, and
/// the button it began on lets go without a tap.
/// </summary>
internal sealed class UIPointerRouter
{
    /// <summary>Canvas units a press may travel before a scroll view takes it over as a drag.</summary>
    public const float DragThreshold = 20f;

    private readonly UITreeWalk _tree;
    private bool _overlayWasHolding;
    private bool _pointerDown;
    private Vector2 _downPoint;
    private Vector2 _lastPoint;
    private UIButton? _pressed;
    private UISlider? _slider;
    private UIScrollView? _scroll;
    private bool _dragging;

    public UIPointerRouter(UITreeWalk tree) => _tree = tree;

    /// <summary>
    /// The frame's pointer from the input state, at <paramref name="point"/> on the canvas. A
    /// press on a UI target is the UI's, not the game's. An overlay taking over ends a press
    /// already on the game's UI; while it holds, only its canvases take the pointer.
    /// </summary>
    public void Route(InputState input, Vector2 point, OverlayHold overlay)
    {
        // The hold counts as the frame was published, like the rest of its input.
        var holding = input.IsHeldByOverlay;
        if (holding && !_overlayWasHolding) Cancel();
        _overlayWasHolding = holding;

        if (input.RawPointerPressed)
        {
            if (Down(point, holding ? overlay : null)) input.TakePointer();
        }
        else if (input.RawPointerReleased) Up(point);
        else if (input.RawPointerHeld && _pointerDown && point != _lastPoint) Move(point);
    }

    /// <summary>The pointer went down; true when it landed on a UI target.</summary>
    public bool Down(Vector2 point, OverlayHold? overlay = null)
    {
        if (_pointerDown) Cancel();
        _pointerDown = true;
        _downPoint = point;
        _lastPoint = point;
        _dragging = false;

        var hit = _tree.HitTest(point, overlay);
        if (hit is null) return false;
        var control = FindControl(hit.Owner, out var scroll);
        if (control is UISlider slider)
        {
            if (!slider.CanDrag) return true;
            _slider = slider;
            slider.DragTo(point);
            return true;
        }
        _scroll = scroll is not null && scroll.CanDrag ? scroll : null;
        if (control is UIButton button && button.CanTap)
        {
            _pressed = button;
            button.BeginHold();
        }
        return true;
    }

    /// <summary>The pointer moved while down.</summary>
    public void Move(Vector2 point)
    {
        if (!_pointerDown) return;
        var last = _lastPoint;
        _lastPoint = point;

        if (_slider is { } slider)
        {
            if (slider.CanDrag) slider.DragTo(point);
            return;
        }
        if (_pressed is { } button)
        {
            // A button hidden or disabled meanwhile has let go; showing it again does not resume the press.
            if (!button.IsHeld || !button.CanTap) _pressed = null;
            else button.SetPointerOver(IsOver(button, point));
        }
        if (_scroll is not { } scroll) return;
        if (!scroll.CanDrag)
        {
            _scroll = null;
            return;
        }
        if (!_dragging)
        {
            if (Vector2.Distance(point, _downPoint) <= DragThreshold) return;
            // The press turns into a drag: the button lets go without a tap.
            _pressed?.EndHold();
            _pressed = null;
            _dragging = true;
            last = _downPoint;
        }
        scroll.DragBy(point.X - last.X);
    }

    /// <summary>The pointer came up: a press released over its button taps it.</summary>
    public void Up(Vector2 point)
    {
        if (!_pointerDown) return;
        if (point != _lastPoint) Move(point);
        var button = _pressed;
        Reset();
        if (button is null) return;
        var over = button.IsHeld && button.CanTap && IsOver(button, point);
        button.EndHold();
        if (over) button.Deliver();
    }

    /// <summary>Forgets the press without tapping anything (focus lost, a second press, an overlay).</summary>
    public void Cancel()
    {
        _pressed?.EndHold();
        Reset();
    }

    /// <summary>
    /// Presses and releases at the centre of the button as drawn, through the same hit path as
    /// the pointer; true when that reached the button and tapped it.
    /// </summary>
    public bool Tap(UIButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.Rect is not { } rect) return false;
        var centre = rect.VisualRect.Center;
        var before = button.TapCount;
        Down(centre);
        Up(centre);
        return button.TapCount != before;
    }

    /// <summary>Drops the press without letting anything go (the scene is going).</summary>
    public void Reset()
    {
        _pointerDown = false;
        _pressed = null;
        _slider = null;
        _scroll = null;
        _dragging = false;
    }

    private bool IsOver(UIButton button, Vector2 point)
    {
        var hit = _tree.HitTest(point);
        return hit is not null && ReferenceEquals(FindControl(hit.Owner, out _), button);
    }

    /// <summary>
    /// The nearest button or slider at or above <paramref name="obj"/> within its canvas, and the
    /// nearest scroll view (which may lie above the control).
    /// </summary>
    private static Component? FindControl(SceneObject obj, out UIScrollView? scroll)
    {
        scroll = null;
        Component? control = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (control is null && scroll is null && c is UIButton or UISlider) control = c;
                else if (scroll is null && c is UIScrollView s) scroll = s;
            }
            if (scroll is not null || o.GetComponent<Canvas>() is not null) break;
        }
        return control;
    }
}
