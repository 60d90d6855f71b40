using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// A horizontal strip wider than its window: <see cref="Content"/> slides inside the
/// <see cref="Viewport"/> (its own rectangle when none is set), which clips it. The position is
/// kept as <see cref="HorizontalNormalizedPosition"/>, 0 with the content's left edge at the
/// viewport's left, 1 with its right edge at the viewport's right, and the content is placed
/// from it; content no wider than the viewport stays at the left. Dragging moves the content
/// with the pointer, no inertia.
/// </summary>
public sealed class UIScrollView : Component
{
    private float _position;
    private UIRect? _content;
    private UIRect? _viewport;
    [NonCloned] private UIRect? _rect;
    [NonCloned] private UISystem? _system;

    public UIRect? Content
    {
        get => _content;
        set
        {
            _content = value;
            PlaceContent();
        }
    }

    /// <summary>The window onto the content; it clips what lies outside. None: the scroll view's own rectangle.</summary>
    public UIRect? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            PlaceContent();
        }
    }

    internal bool Draggable { get; set; } = true;

    public float HorizontalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PlaceContent();
        }
    }

    public UIRect? Rect => UIRect.Find(this, ref _rect);

    internal bool CanDrag => Draggable && Enabled && Created && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>How much wider than the viewport the content is, in canvas units.</summary>
    public float Overflow
    {
        get
        {
            if (Content is not { } content || (Viewport ?? Rect) is not { } viewport) return 0f;
            return MathF.Max(0f, content.Rect.Width - viewport.Rect.Width);
        }
    }

    /// <summary>Follows a pointer that moved <paramref name="dx"/> canvas units to the right.</summary>
    internal void DragBy(float dx)
    {
        var overflow = Overflow;
        if (overflow <= 0f) return;
        HorizontalNormalizedPosition = _position - dx / overflow;
    }

    /// <summary>Puts the content where the position says; run again each frame, as the content may grow.</summary>
    internal void PlaceContent()
    {
        if (Content is not { } content || (Viewport ?? Rect) is not { } viewport) return;
        viewport.ClipsChildren = true; // set here too, as the viewport may be assigned after creation
        var vp = viewport.Rect;
        var c = content.Rect;
        var overflow = MathF.Max(0f, c.Width - vp.Width);
        var shift = vp.X - _position * overflow - c.X;
        if (MathF.Abs(shift) > 1e-3f) content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X + shift };
    }

    protected internal override void OnCreated()
    {
        _system = Scene.GetSystem<UISystem>();
        _system.Register(this);
        PlaceContent();
    }

    protected internal override void OnDestroyed()
    {
        _system?.Unregister(this);
        _system = null;
    }
}
