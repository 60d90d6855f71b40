using System.Numerics;
using Featherdrop.Platform.Scenes;

/// <summary>
/// Turns a press-drag-release of the pointer into one of four directions, decided once per
/// press when the drag passes a tenth of the screen's width (by default), and kept until the
/// release. Any component may read <see cref="instance"/>'s <see cref="swipeDir"/>.
/// </summary>
/// <remarks>
/// Positions are pixels of the content area with y growing upward, so <see cref="SwipeDirection.Up"/>
/// is the finger moving up the screen (the window's own y grows downward). Every press counts,
/// the ones on the interface too.
/// </remarks>
public sealed class SwipeControl : Component, IFrameUpdate
{
    public enum SwipeDirection
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    private Vector2 startPos;
    private Vector2 endPos;
    private Vector2 diff;
    public float sensitivity = 10f;
    private float distance;
    private bool isCallOnce;
    public SwipeDirection swipeDir = SwipeDirection.None;

    public static SwipeControl? instance;

    protected override void OnStarted() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnFrame()
    {
        var input = Engine.Input;
        if (input.ScreenPointerPressed) startPos = PointerPixels();
        if (input.ScreenPointerHeld)
        {
            endPos = PointerPixels();
            diff = endPos - startPos;
            distance = diff.Length();
            if (!(distance < Engine.Viewport.Content.Width / sensitivity) && !isCallOnce) FindSwipeDirection();
        }
        if (input.ScreenPointerReleased)
        {
            isCallOnce = false;
            swipeDir = SwipeDirection.None;
            diff = Vector2.Zero;
            startPos = Vector2.Zero;
            endPos = Vector2.Zero;
        }
    }

    private Vector2 PointerPixels()
    {
        var content = Engine.Viewport.Content;
        var p = Engine.Input.PointerPosition;
        return new Vector2(p.X - content.X, content.Y + content.Height - p.Y);
    }

    private void FindSwipeDirection()
    {
        isCallOnce = true;
        float dx = diff.X, dy = diff.Y;
        var r = MathF.Abs(dy / dx);
        var direction =
            dx > 1f && r < 1f ? SwipeDirection.Right
            : dx < 1f && r < 1f ? SwipeDirection.Left
            : dy > 1f && r > 1f ? SwipeDirection.Up
            : dy < 1f && r > 1f ? SwipeDirection.Down
            : SwipeDirection.None;
        swipeDir = direction;
        Log.Info(direction switch
        {
            SwipeDirection.Left => "Left",
            SwipeDirection.Right => "Right",
            SwipeDirection.Up => "Up",
            SwipeDirection.Down => "Down",
            _ => "None",
        });
    }
}
