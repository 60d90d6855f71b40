using System.Numerics;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// The scene's user interface as a whole: its canvases in sort order, pointer routing and the
/// draw list. Made by the first canvas or control of a scene.
/// <para>
/// Draw order is canvas sort order, then hierarchy order within a canvas (an object before its
/// children, earlier siblings first), so later children draw on top. The pointer goes to the
/// topmost hit target (<see cref="HitTest"/>) and from there to the nearest button, slider or
/// scroll view on its object or above it.
/// </para>
/// <para>
/// It runs in the input phase, before any component: it lays out horizontal layouts, places
/// scroll contents, fits the canvases to the frame's viewport, then routes the engine's pointer
/// (a press on a UI target is the UI's, not the game's) and taps buttons whose input action was
/// pressed. A button held this way holds its action in the same frame. While an overlay holds
/// the game, only canvases at or above its sort order take the pointer. Layouts are placed
/// again before drawing, so what changed during the frame is drawn in place. Tests may instead
/// call <see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/> or
/// <see cref="Tap"/> with canvas points directly.
/// </para>
/// </summary>
public sealed class UISystem : SceneSystem
{
    /// <summary>Canvas units a press may travel before a scroll view takes it over as a drag.</summary>
    public const float DragThreshold = 20f;

    private readonly List<Canvas?> _canvases = [];
    private readonly List<UIButton?> _buttons = [];
    private readonly List<UIScrollView?> _scrollViews = [];
    private readonly List<UIHorizontalLayout?> _layouts = [];
    private readonly List<string> _tappedActions = [];
    private bool _canvasOrderDirty;
    private bool _registryHoles;
    private bool _overlayWasHolding;

    private bool _pointerDown;
    private Vector2 _downPoint;
    private Vector2 _lastPoint;
    private UIButton? _pressed;
    private UISlider? _slider;
    private UIScrollView? _scroll;
    private bool _dragging;

    /// <summary>Content area size in pixels; every canvas of the scene is fitted to it.</summary>
    public Vector2 ScreenSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Where the content area sits in the window, in window pixels.</summary>
    private Vector2 ScreenOrigin { get; set; }

    /// <summary>Fits every canvas to a content area of this size at the window's corner (tests; the viewport does this each frame).</summary>
    public void SetScreenSize(float width, float height) => SetScreenArea(new RectF(0f, 0f, width, height));

    private void SetScreenArea(RectF content)
    {
        if (!(content.Width > 0f) || !(content.Height > 0f)) return;
        ScreenOrigin = content.Min;
        var size = content.Size;
        if (size == ScreenSize) return;
        ScreenSize = size;
        foreach (var c in _canvases) c?.SetScreenSize(size.X, size.Y);
    }

    /// <summary>A window pixel position as a canvas point, by the fit every canvas uses.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var scale = Canvas.FitScale(ScreenSize.X, ScreenSize.Y);
        var w = Canvas.ReferenceWidth * scale;
        var h = Canvas.ReferenceHeight * scale;
        var rect = new RectF(ScreenOrigin.X + (ScreenSize.X - w) * 0.5f, ScreenOrigin.Y + (ScreenSize.Y - h) * 0.5f, w, h);
        return Canvas.ScreenToCanvas(screen, rect, scale);
    }

    // ---- frame ----

    public override FramePhase Phase => FramePhase.Input;

    public override void OnFrame()
    {
        Layout();
        var input = Scene.Engine.Input;
        if (input.Viewport.HasContent) SetScreenArea(input.Viewport.Content);

        // An overlay taking over ends a press already on the game's UI, held buttons let go.
        // The hold counts as the frame was published, like the rest of its input.
        var overlay = input.IsHeldByOverlay ? Scene.Engine.Overlay : null;
        if (input.IsHeldByOverlay && !_overlayWasHolding) CancelPointer();
        _overlayWasHolding = input.IsHeldByOverlay;

        var point = ScreenToCanvas(input.PointerPosition);
        if (input.RawPointerPressed)
        {
            if (PointerDown(point, overlay)) input.TakePointer();
        }
        else if (input.RawPointerReleased) PointerUp(point);
        else if (input.RawPointerHeld && _pointerDown && point != _lastPoint) PointerMove(point);

        TapButtonsBoundToPressedActions(input);
    }

    /// <summary>Places horizontal layouts and scroll contents as their objects stand now.</summary>
    public void Layout()
    {
        CompactRegistries();
        for (var i = 0; i < _layouts.Count; i++)
            if (_layouts[i] is { } layout && IsLive(layout)) layout.Apply();
        for (var i = 0; i < _scrollViews.Count; i++)
            if (_scrollViews[i] is { } scroll && IsLive(scroll)) scroll.PlaceContent();
    }

    // ---- pointer ----

    /// <summary>The pointer went down at a canvas point; true when it landed on a UI target.</summary>
    public bool PointerDown(Vector2 point) => PointerDown(point, null);

    private bool PointerDown(Vector2 point, OverlayHold? overlay)
    {
        if (_pointerDown) CancelPointer();
        _pointerDown = true;
        _downPoint = point;
        _lastPoint = point;
        _dragging = false;

        var hit = HitTest(point, overlay);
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
    public void PointerMove(Vector2 point)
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
    public void PointerUp(Vector2 point)
    {
        if (!_pointerDown) return;
        if (point != _lastPoint) PointerMove(point);
        var button = _pressed;
        ResetPointer();
        if (button is null) return;
        var over = button.IsHeld && button.CanTap && IsOver(button, point);
        button.EndHold();
        if (over) button.Deliver();
    }

    /// <summary>Forgets the press without tapping anything (focus lost, a second press).</summary>
    private void CancelPointer()
    {
        _pressed?.EndHold();
        ResetPointer();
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
        PointerDown(centre);
        PointerUp(centre);
        return button.TapCount != before;
    }

    /// <summary>The object of the topmost hit target at a canvas point, or null.</summary>
    private UIRect? HitTest(Vector2 point) => HitTest(point, null);

    private UIRect? HitTest(Vector2 point, OverlayHold? overlay)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas is null || !IsLive(canvas)) continue;
            if (overlay is not null && !overlay.AllowsCanvas(canvas.SortOrder)) break; // sorted: the rest lie lower
            UIRect? best = null;
            HitWalk(canvas.Owner, true, Canvas.ReferenceRect, point, ref best);
            if (best is not null) return best;
        }
        return null;
    }

    // ---- drawing ----

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every shown graphic in draw order.
    /// The host keeps one list and refills it each frame; nothing is allocated once it has grown.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Layout(); // what the frame's moments changed is drawn in place
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas is null || !IsLive(canvas)) continue;
            DrawWalk(canvas.Owner, true, canvas, Canvas.ReferenceRect, into);
        }
    }

    // ---- registration ----

    internal void Register(Canvas canvas)
    {
        canvas.SetScreenSize(ScreenSize.X, ScreenSize.Y);
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void Unregister(Canvas canvas) => Remove(_canvases, canvas);

    internal void Register(UIButton button) => _buttons.Add(button);
    internal void Unregister(UIButton button) => Remove(_buttons, button);
    internal void Register(UIScrollView scroll) => _scrollViews.Add(scroll);
    internal void Unregister(UIScrollView scroll) => Remove(_scrollViews, scroll);
    internal void Register(UIHorizontalLayout layout) => _layouts.Add(layout);
    internal void Unregister(UIHorizontalLayout layout) => Remove(_layouts, layout);

    internal void MarkCanvasOrderDirty() => _canvasOrderDirty = true;

    public override void Dispose()
    {
        ResetPointer();
        _canvases.Clear();
        _buttons.Clear();
        _scrollViews.Clear();
        _layouts.Clear();
    }

    // ---- internals ----

    private void TapButtonsBoundToPressedActions(InputState input)
    {
        _tappedActions.Clear();
        for (var i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (!IsBoundAndPressed(button, input, out var action) || _tappedActions.Contains(action)) continue;
            // When two shown buttons share the action, only the topmost is tapped.
            var top = true;
            for (var j = 0; j < _buttons.Count && top; j++)
            {
                var other = _buttons[j];
                if (j == i || other?.InputAction != action || !other.CanTap) continue;
                top = DrawIndexOf(other.Owner) < DrawIndexOf(button!.Owner);
            }
            if (!top) continue;
            _tappedActions.Add(action);
            button!.Deliver();
        }
    }

    private static bool IsBoundAndPressed(UIButton? button, InputState input, out string action)
    {
        action = button?.InputAction ?? "";
        return button is not null && action.Length > 0 && button.CanTap && input.WasPressed(action);
    }

    private int DrawIndexOf(SceneObject target)
    {
        SortCanvases();
        var index = 0;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas is null || !IsLive(canvas)) continue;
            if (IndexWalk(canvas.Owner, true, target, ref index)) return index;
        }
        return -1;
    }

    private static bool IndexWalk(SceneObject obj, bool isRoot, SceneObject target, ref int index)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return false;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return false;
        if (ReferenceEquals(obj, target)) return true;
        index++;
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (IndexWalk(children[i], false, target, ref index)) return true;
        return false;
    }

    private static void DrawWalk(SceneObject obj, bool isRoot, Canvas canvas, RectF clip, List<UIDrawItem> into)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return; // drawn as its own canvas

        var components = obj.ComponentList;
        var tint = Colour.White;
        UIRect? own = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is UIButton button && button.Enabled) tint = button.CurrentTint;
            else if (c is UIRect r) own = r;
        }
        if (own is not null)
        {
            var rect = own.VisualRect;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UIGraphic g && g.Enabled && !g.IsDestroyed)
                    into.Add(new UIDrawItem(g, canvas, rect, clip, g.Color * tint));
            }
            if (own.ClipsChildren) clip = clip.Intersect(rect);
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) DrawWalk(children[i], false, canvas, clip, into);
    }

    private static void HitWalk(SceneObject obj, bool isRoot, RectF clip, Vector2 point, ref UIRect? best)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return;

        var own = obj.GetComponent<UIRect>();
        if (own is not null)
        {
            var rect = own.VisualRect;
            if (IsTarget(obj) && rect.Contains(point) && clip.Contains(point)) best = own;
            if (own.ClipsChildren)
            {
                clip = clip.Intersect(rect);
                if (!clip.Contains(point)) return; // nothing inside can be hit
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) HitWalk(children[i], false, clip, point, ref best);
    }

    /// <summary>Takes the pointer: a graphic that blocks it, or a control (enabled).</summary>
    private static bool IsTarget(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is UIGraphic { BlocksPointer: true } or UIButton or UISlider or UIScrollView) return true;
        }
        return false;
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

    private bool IsOver(UIButton button, Vector2 point)
    {
        var hit = HitTest(point);
        return hit is not null && ReferenceEquals(FindControl(hit.Owner, out _), button);
    }

    private void ResetPointer()
    {
        _pointerDown = false;
        _pressed = null;
        _slider = null;
        _scroll = null;
        _dragging = false;
    }

    private void SortCanvases()
    {
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        // Insertion sort: stable (equal orders keep creation order) and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var key = item?.SortOrder ?? int.MinValue;
            var j = i - 1;
            while (j >= 0 && (_canvases[j]?.SortOrder ?? int.MinValue) > key)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    private void Remove<T>(List<T?> list, T item) where T : class
    {
        // Leave a hole: the list may be walked right now; holes are compacted next frame.
        var i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = null;
        _registryHoles = true;
    }

    private void CompactRegistries()
    {
        if (!_registryHoles) return;
        _registryHoles = false;
        _canvases.RemoveAll(static c => c is null);
        _buttons.RemoveAll(static b => b is null);
        _scrollViews.RemoveAll(static s => s is null);
        _layouts.RemoveAll(static l => l is null);
    }

    private static bool IsLive(Component c) => c.Enabled && !c.IsDestroyed && c.HasOwner && c.Owner.ActiveInHierarchy;
}
