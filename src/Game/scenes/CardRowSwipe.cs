using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// A sideways swipe that begins on a scroll view's cards turns the strip by one view's width
/// from where the press found it, once the finger lets go: the drag follows the finger, the
/// swipe settles the page.
/// </summary>
public sealed class CardRowSwipe : Component, IFrameUpdate
{
    public UIScrollView Scroll = null!;
    private bool _pressedOnRow;
    private float _pressedAt;
    private float? _target;

    public void OnFrame()
    {
        var input = Engine.Input;
        if (input.ScreenPointerPressed)
        {
            _pressedOnRow = IsOverRow(input.PointerPosition);
            _pressedAt = Scroll.HorizontalNormalizedPosition;
            _target = null;
        }
        var swipe = SwipeControl.instance;
        if (swipe is null || !_pressedOnRow) return;
        if (_target is null && swipe.swipeDir is SwipeControl.SwipeDirection.Left or SwipeControl.SwipeDirection.Right)
        {
            var page = Scroll.Overflow > 0f ? ViewWidth() / Scroll.Overflow : 0f;
            // The finger going left brings in the cards on the right.
            _target = _pressedAt + (swipe.swipeDir == SwipeControl.SwipeDirection.Left ? page : -page);
        }
        if (input.ScreenPointerReleased)
        {
            if (_target is { } target) Scroll.HorizontalNormalizedPosition = target;
            _target = null;
            _pressedOnRow = false;
        }
    }

    private float ViewWidth() => (Scroll.Viewport ?? Scroll.Rect)?.Rect.Width ?? 0f;

    private bool IsOverRow(System.Numerics.Vector2 window)
    {
        if (!Scroll.Owner.ActiveInHierarchy || (Scroll.Viewport ?? Scroll.Rect) is not { } view) return false;
        var point = Scene.GetSystem<UISystem>().ScreenToCanvas(window);
        return view.Rect.Contains(point);
    }
}
