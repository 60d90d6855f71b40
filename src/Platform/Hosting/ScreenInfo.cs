using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Hosting;

/// <summary>The window's current size, safe area and pixel density, as the host wrote them for this frame.</summary>
public sealed class ScreenInfo(Engine engine)
{
    public int Width => engine.Viewport.WindowWidth;
    public int Height => engine.Viewport.WindowHeight;
    public float Dpi => engine.Viewport.Dpi;

    /// <summary>Device pixels per layout pixel (1 at 96 dpi, 2 on a typical phone or a high-density screen).</summary>
    public float Scale => engine.Viewport.Scale;

    /// <summary>The part of the window no notch or bar covers, in window pixels (origin top-left).</summary>
    public RectF SafeArea => engine.Viewport.SafeArea;
}
