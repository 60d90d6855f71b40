using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// The root of a user interface: its object's subtree is laid out in canvas units on a fixed
/// 1080 × 1920 portrait picture, origin bottom-left, y up. The picture keeps its 9:16 shape on
/// any window: it is scaled to fit and centred, and the host letterboxes the rest.
/// Canvases with a higher <see cref="SortOrder"/> draw above and take the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int _sortOrder;
    [NonCloned] private UISystem? _system;

    /// <summary>The whole picture in canvas units.</summary>
    public static RectF ReferenceRect => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            _system?.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Window size in pixels the canvas was last fitted to.</summary>
    public Vector2 ScreenSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Where the picture lands on the screen, in pixels (origin top-left, y down).</summary>
    public RectF ScreenRect { get; private set; } = new(0f, 0f, ReferenceWidth, ReferenceHeight);

    /// <summary>Fits the picture to a window; a zero or negative size (minimised window) is ignored.</summary>
    public void SetScreenSize(float width, float height)
    {
        if (!(width > 0f) || !(height > 0f)) return;
        ScreenSize = new Vector2(width, height);
        ScaleFactor = FitScale(width, height);
        var w = ReferenceWidth * ScaleFactor;
        var h = ReferenceHeight * ScaleFactor;
        ScreenRect = new RectF((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    /// <summary>A screen pixel position (y down) as a canvas point (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => ScreenToCanvas(screen, ScreenRect, ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(
        ScreenRect.X + canvas.X * ScaleFactor,
        ScreenRect.Y + (ReferenceHeight - canvas.Y) * ScaleFactor);

    /// <summary>A canvas rectangle as a screen rectangle in pixels, corner at its top-left.</summary>
    public RectF CanvasToScreen(RectF canvas) => new(
        ScreenRect.X + canvas.X * ScaleFactor,
        ScreenRect.Y + (ReferenceHeight - canvas.YMax) * ScaleFactor,
        canvas.Width * ScaleFactor,
        canvas.Height * ScaleFactor);

    internal static float FitScale(float width, float height) =>
        MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    internal static Vector2 ScreenToCanvas(Vector2 screen, RectF screenRect, float scale) => new(
        (screen.X - screenRect.X) / scale,
        ReferenceHeight - (screen.Y - screenRect.Y) / scale);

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
