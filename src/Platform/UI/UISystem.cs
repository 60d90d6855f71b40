using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// The scene's user interface as a whole: the canvases, controls and layouts registered with
/// it, fitted to the screen and run in the input phase. Made by the first canvas or control of a scene.
/// <para>
/// Draw order is canvas sort order, then hierarchy order within a canvas (an object before its
/// children, earlier siblings first), so later children draw on top (<see cref="UITreeWalk"/>).
/// The pointer goes to the topmost hit target and from there to the nearest button, slider or
/// scroll view on its object or above it (<see cref="UIPointerRouter"/>).
/// </para>
/// <para>
/// It runs in the input phase, before any component: it lays out horizontal layouts, places
/// scroll contents, fits the canvases to the frame's viewport, then routes the engine's pointer
/// (a press on a UI target is the UI's, not the game's) and taps buttons whose input action was
/// pressed (<see cref="UIActionTaps"/>). A button held this way holds its action in the same
/// frame. While an overlay holds the game, only canvases at or above its sort order take the
/// pointer and the input actions. Layouts are placed again before drawing, so what changed during the frame is drawn
/// in place. Tests may instead call <see cref="PointerDown"/>, <see cref="PointerMove"/>,
/// <see cref="PointerUp"/> or <see cref="Tap"/> with canvas points directly.
/// </para>
/// </summary>
public sealed class UISystem : SceneSystem
{
    /// <summary>Canvas units a press may travel before a scroll view takes it over as a drag.</summary>
    public const float DragThreshold = UIPointerRouter.DragThreshold;

    private readonly List<Canvas?> _canvases = [];
    private readonly List<UIButton?> _buttons = [];
    private readonly List<UIScrollView?> _scrollViews = [];
    private readonly List<UIHorizontalLayout?> _layouts = [];
    private readonly UITreeWalk _tree;
    private readonly UIPointerRouter _pointer;
    private readonly UIActionTaps _actionTaps;
    private bool _registryHoles;

    public UISystem()
    {
        _tree = new UITreeWalk(_canvases);
        _pointer = new UIPointerRouter(_tree);
        _actionTaps = new UIActionTaps(_buttons, _tree);
    }

    /// <summary>The UI as one ordered tree, for drawing, hit tests and draw order.</summary>
    internal UITreeWalk Tree => _tree;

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
        _pointer.Route(input, ScreenToCanvas(input.PointerPosition), Scene.Engine.Overlay);
        _actionTaps.TapPressed(input, Scene.Engine.Overlay);
    }

    /// <summary>Places horizontal layouts and scroll contents as their objects stand now.</summary>
    public void Layout()
    {
        CompactRegistries();
        for (var i = 0; i < _layouts.Count; i++)
            if (_layouts[i] is { } layout && UITreeWalk.IsLive(layout)) layout.Apply();
        for (var i = 0; i < _scrollViews.Count; i++)
            if (_scrollViews[i] is { } scroll && UITreeWalk.IsLive(scroll)) scroll.PlaceContent();
    }

    // ---- pointer, in canvas points ----

    /// <summary>The pointer went down at a canvas point; true when it landed on a UI target.</summary>
    public bool PointerDown(Vector2 point) => _pointer.Down(point);

    /// <summary>The pointer moved while down.</summary>
    public void PointerMove(Vector2 point) => _pointer.Move(point);

    /// <summary>The pointer came up: a press released over its button taps it.</summary>
    public void PointerUp(Vector2 point) => _pointer.Up(point);

    /// <summary>
    /// Presses and releases at the centre of the button as drawn, through the same hit path as
    /// the pointer; true when that reached the button and tapped it.
    /// </summary>
    public bool Tap(UIButton button) => _pointer.Tap(button);

    // ---- drawing ----

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every shown graphic in draw order,
    /// leaving out canvases sorted above <paramref name="topSortOrder"/> (a picture without the
    /// overlays). The host keeps one list and refills it each frame; nothing is allocated once it has grown.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> into, int topSortOrder = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Layout(); // what the frame's moments changed is drawn in place
        _tree.CollectDrawList(into, topSortOrder);
    }

    // ---- registration ----

    internal void Register(Canvas canvas)
    {
        canvas.SetScreenSize(ScreenSize.X, ScreenSize.Y);
        _canvases.Add(canvas);
        _tree.MarkOrderDirty();
    }

    internal void Unregister(Canvas canvas) => Remove(_canvases, canvas);

    internal void Register(UIButton button) => _buttons.Add(button);
    internal void Unregister(UIButton button) => Remove(_buttons, button);
    internal void Register(UIScrollView scroll) => _scrollViews.Add(scroll);
    internal void Unregister(UIScrollView scroll) => Remove(_scrollViews, scroll);
    internal void Register(UIHorizontalLayout layout) => _layouts.Add(layout);
    internal void Unregister(UIHorizontalLayout layout) => Remove(_layouts, layout);

    internal void MarkCanvasOrderDirty() => _tree.MarkOrderDirty();

    public override void Dispose()
    {
        _pointer.Reset();
        _canvases.Clear();
        _buttons.Clear();
        _scrollViews.Clear();
        _layouts.Clear();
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
}
