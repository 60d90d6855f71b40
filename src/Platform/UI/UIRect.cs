using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// The rectangle of a UI object, in canvas units (y up), relative to the nearest UIRect above
/// it, or to the whole canvas. Anchors pick two points of the parent rectangle as fractions of
/// it (equal anchors: a fixed-size box; spread anchors: stretch with the parent); the size delta
/// adds to the span between them; the anchored position moves the pivot away from the anchor point.
/// <para>
/// <see cref="Rect"/> is the layout. <see cref="VisualRect"/> also applies the local scale of
/// this object's transform and of those above it, about each one's pivot, so a punched icon
/// grows on screen without moving its neighbours. Both are cached and recomputed only when
/// something on the way up changed; <see cref="Version"/> grows each time they do.
/// </para>
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private bool _clipsChildren;
    private int _localVersion;

    // Cache of the last computation and what it was computed from.
    [NonCloned] private SceneObject? _cacheOwner;
    [NonCloned] private UIRect? _cacheParent;
    [NonCloned] private int _cacheParentVersion;
    [NonCloned] private int _cacheLocalVersion = -1;
    [NonCloned] private Vector2 _cacheScale;
    [NonCloned] private RectF _rect;
    [NonCloned] private RectF _visual;
    [NonCloned] private Vector2 _mapScale = Vector2.One;
    [NonCloned] private Vector2 _mapOffset;
    [NonCloned] private int _version;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Children draw and take the pointer only inside this rectangle (a scroll view's viewport).</summary>
    public bool ClipsChildren { get => _clipsChildren; set => _clipsChildren = value; }

    /// <summary>Layout rectangle in canvas units.</summary>
    public RectF Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>Rectangle as drawn: the layout with the scales of this and every object above applied.</summary>
    public RectF VisualRect
    {
        get
        {
            Refresh();
            return _visual;
        }
    }

    /// <summary>Grows whenever <see cref="Rect"/> or <see cref="VisualRect"/> changes.</summary>
    public int Version
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    // ---- fluent set-up for scene builders ----

    public UIRect SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    public UIRect SetPivot(Vector2 pivot)
    {
        Pivot = pivot;
        return this;
    }

    public UIRect SetPosition(Vector2 anchoredPosition)
    {
        AnchoredPosition = anchoredPosition;
        return this;
    }

    public UIRect SetSize(Vector2 sizeDelta)
    {
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/> whose pivot sits at the fraction <paramref name="anchor"/>
    /// of the parent (also the pivot, so (1, 1) is the top-right corner), moved by <paramref name="offset"/>.
    /// </summary>
    public UIRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>The UIRect on <paramref name="owner"/>, kept in <paramref name="cache"/> while it stays there.</summary>
    internal static UIRect? Find(Component owner, ref UIRect? cache)
    {
        if (cache is not null && !cache.IsDestroyed && cache.HasOwner && owner.HasOwner && ReferenceEquals(cache.Owner, owner.Owner))
            return cache;
        cache = owner.HasOwner ? owner.Owner.GetComponent<UIRect>() : null;
        return cache;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _localVersion++;
    }

    private void Refresh()
    {
        var parent = FindParent(out var onCanvas);
        var parentVersion = parent?.Version ?? 0;
        var scale = HasOwner ? new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) : Vector2.One;
        if (HasOwner && ReferenceEquals(_cacheOwner, Owner) && ReferenceEquals(_cacheParent, parent)
            && _cacheParentVersion == parentVersion && _cacheLocalVersion == _localVersion && _cacheScale == scale)
            return;

        _cacheOwner = HasOwner ? Owner : null;
        _cacheParent = parent;
        _cacheParentVersion = parentVersion;
        _cacheLocalVersion = _localVersion;
        _cacheScale = scale;

        RectF rect;
        Vector2 parentScale = Vector2.One, parentOffset = Vector2.Zero;
        if (parent is null)
        {
            // The canvas itself fills the picture; a loose piece lays out against it too.
            rect = onCanvas ? Canvas.ReferenceRect : Layout(Canvas.ReferenceRect);
        }
        else
        {
            rect = Layout(parent._rect);
            parentScale = parent._mapScale;
            parentOffset = parent._mapOffset;
        }

        // Scale about the pivot, then apply whatever the parents' scales do to that.
        var pivotPoint = rect.Min + _pivot * rect.Size;
        var mapScale = parentScale * scale;
        var mapOffset = parentOffset + parentScale * (Vector2.One - scale) * pivotPoint;
        var a = mapOffset + mapScale * rect.Min;
        var b = mapOffset + mapScale * rect.Max;
        var visual = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));

        if (rect != _rect || visual != _visual || mapScale != _mapScale || mapOffset != _mapOffset) _version++;
        _rect = rect;
        _visual = visual;
        _mapScale = mapScale;
        _mapOffset = mapOffset;
    }

    private RectF Layout(RectF parent)
    {
        var anchorMinPos = parent.Min + _anchorMin * parent.Size;
        var anchorMaxPos = parent.Min + _anchorMax * parent.Size;
        var size = anchorMaxPos - anchorMinPos + _sizeDelta;
        var anchorPoint = Vector2.Lerp(anchorMinPos, anchorMaxPos, _pivot);
        var min = anchorPoint + _anchoredPosition - _pivot * size;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The nearest UIRect above; none when a canvas (on this object or above) comes first.</summary>
    private UIRect? FindParent(out bool onCanvas)
    {
        onCanvas = false;
        if (!HasOwner) return null;
        if (Owner.GetComponent<Canvas>() is not null)
        {
            onCanvas = true;
            return null;
        }
        for (var p = Owner.Parent; p is not null; p = p.Parent)
        {
            var rect = p.GetComponent<UIRect>();
            if (rect is not null) return rect;
            if (p.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }
}
