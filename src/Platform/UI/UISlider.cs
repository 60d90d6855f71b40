using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, drawn left to right. The
/// slider keeps its value in range itself: whatever is set, and whenever the range changes.
/// The fill's right anchor and the handle's anchors follow the normalised value, so the fill
/// and handle are laid out inside the slider like any other UI.
/// </summary>
public sealed class UISlider : Component
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private UIRect? _fillRect;
    private UIRect? _handleRect;
    [NonCloned] private UIRect? _rect;

    /// <summary>Raised with the new value whenever it changes, by a setter, a range change or a drag.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = Finite(value, _min);
            SetValue(_value, notify: true, forceVisuals: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = Finite(value, _max);
            SetValue(_value, notify: true, forceVisuals: true);
        }
    }

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true, forceVisuals: false);
    }

    /// <summary>Where the value stands in the range, 0 to 1; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Can be dragged with the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stretches from the left of its parent to the value (optional).</summary>
    public UIRect? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stands at the value (optional).</summary>
    public UIRect? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public UIRect? Rect => UIRect.Find(this, ref _rect);

    /// <summary>Sets the value (clamped) without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false, forceVisuals: false);

    internal bool CanDrag => Interactable && Enabled && Created && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Moves the value to where the pointer stands across the slider.</summary>
    internal void DragTo(Vector2 canvasPoint)
    {
        if (Rect is not { } rect) return;
        var r = rect.VisualRect;
        if (r.Width <= 0f) return;
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    protected internal override void OnCreated() => UpdateVisuals();

    private void SetValue(float value, bool notify, bool forceVisuals)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var clamped = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        var changed = clamped != _value;
        _value = clamped;
        if (changed || forceVisuals) UpdateVisuals();
        if (changed && notify && ValueChanged is { } handler)
        {
            try { handler(clamped); }
            catch (Exception e) when (HasOwner && Owner.Scene is not null)
            {
                Owner.Scene.Engine.ReportException(this, e);
            }
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fillRect is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0f };
            fill.AnchorMax = fill.AnchorMax with { X = n };
        }
        if (_handleRect is { } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = n };
            handle.AnchorMax = handle.AnchorMax with { X = n };
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
