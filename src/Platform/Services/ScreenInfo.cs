namespace Featherdrop.Platform.Services;

/// <summary>The window's current size and pixel density, kept up to date by the host.</summary>
public sealed class ScreenInfo(int width = ScreenInfo.DefaultWidth, int height = ScreenInfo.DefaultHeight, float dpi = ScreenInfo.DefaultDpi)
{
    // A phone-shaped portrait window, for hosts that have no real one.
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 1170;
    public const float DefaultDpi = 96f;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public float Dpi { get; private set; } = dpi;

    public void Update(int width, int height, float dpi)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Dpi = dpi > 0 && float.IsFinite(dpi) ? dpi : DefaultDpi;
    }
}
