using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// Lines up the shown children of its object left to right, each at the width of its size
/// delta, and (with <see cref="FitWidth"/>) makes its own rectangle as wide as the row: the
/// content of a scroll view whose buttons are cloned at run time. Applied every frame by the
/// UI system and on <see cref="Apply"/>.
/// </summary>
public sealed class UIHorizontalLayout : Component
{
    [NonCloned] private UIRect? _rect;
    [NonCloned] private UISystem? _system;

    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    internal bool FitWidth { get; set; } = true;

    public UIRect? Rect => UIRect.Find(this, ref _rect);

    public void Apply()
    {
        if (!HasOwner || Rect is not { } own) return;
        var x = PaddingLeft;
        var placed = 0;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            var rect = child.GetComponent<UIRect>();
            if (rect is null) continue;
            if (placed > 0) x += Spacing;
            rect.AnchorMin = rect.AnchorMin with { X = 0f };
            rect.AnchorMax = rect.AnchorMax with { X = 0f };
            rect.Pivot = rect.Pivot with { X = 0f };
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
            x += rect.SizeDelta.X;
            placed++;
        }
        if (!FitWidth) return;
        var width = x + PaddingRight;
        // With spread anchors the size delta adds to the parent's span; take that span off.
        var span = own.Rect.Width - own.SizeDelta.X;
        own.SizeDelta = own.SizeDelta with { X = width - span };
    }

    protected internal override void OnCreated()
    {
        _system = Scene.GetSystem<UISystem>();
        _system.Register(this);
    }

    protected internal override void OnDestroyed()
    {
        _system?.Unregister(this);
        _system = null;
    }
}
