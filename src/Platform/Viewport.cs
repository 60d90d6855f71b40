using System.Numerics;

namespace Featherdrop.Platform;

/// <summary>
/// Where the picture is, written by the host once per frame before the tick: the content area
/// the game draws into and the whole window (both in window pixels, origin top-left, y down),
/// the part of the window nothing of the device covers, and the device's pixel scale (1 at 96 dpi).
/// Input, the UI and the screen info service all read this one value.
/// </summary>
public readonly record struct Viewport(RectF Content, int WindowWidth, int WindowHeight, RectF SafeArea, float Scale)
{
    /// <summary>A phone-shaped portrait window, for hosts that have no real one.</summary>
    private const int HeadlessWidth = 540;
    private const int HeadlessHeight = 1170;

    private const float BaseDpi = 96f;

    /// <summary>What a headless host writes: the phone-shaped window, all of it content and safe.</summary>
    public static Viewport Headless => Whole(HeadlessWidth, HeadlessHeight);

    /// <summary>A window whose content fills all of it.</summary>
    public static Viewport Whole(int width, int height, float scale = 1f)
    {
        var all = new RectF(0f, 0f, Math.Max(0, width), Math.Max(0, height));
        return new Viewport(all, Math.Max(0, width), Math.Max(0, height), all, scale).Normalised();
    }

    public float Dpi => BaseDpi * Scale;

    /// <summary>True when the content area has room to draw in (a minimised window has none).</summary>
    public bool HasContent => Content.Width > 0f && Content.Height > 0f;

    /// <summary>A window pixel as a point of the content area, 0 to 1 across and down.</summary>
    public Vector2 ToContentFraction(Vector2 windowPoint) => HasContent
        ? new Vector2((windowPoint.X - Content.X) / Content.Width, (windowPoint.Y - Content.Y) / Content.Height)
        : new Vector2(0.5f, 0.5f);

    /// <summary>
    /// The same viewport with anything a host got wrong made harmless: negative sizes become 0,
    /// a non-finite content area becomes the whole window, a safe area outside it the content
    /// area, and a scale that is not a positive number 1.
    /// </summary>
    public Viewport Normalised()
    {
        var w = Math.Max(0, WindowWidth);
        var h = Math.Max(0, WindowHeight);
        var whole = new RectF(0f, 0f, w, h);
        var content = IsUsable(Content) ? Content : whole;
        var safe = IsUsable(SafeArea) ? SafeArea : content;
        var scale = Scale > 0f && float.IsFinite(Scale) ? Scale : 1f;
        return new Viewport(content, w, h, safe, scale);
    }

    private static bool IsUsable(RectF r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
        && r.Width >= 0f && r.Height >= 0f;
}
