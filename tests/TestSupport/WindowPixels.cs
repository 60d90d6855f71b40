using System.Numerics;
using Featherdrop.Platform.UI;
using Raylib_cs;

namespace Featherdrop.Testing;

/// <summary>Where the reference canvas (y up) lies in a window's pixels (y down), worked out apart from the engine's own mapping.</summary>
public static class WindowPixels
{
    /// <summary>The window pixel of <paramref name="canvasPoint"/>, the canvas filling <paramref name="contentArea"/>'s width.</summary>
    public static Vector2 Of(Rectangle contentArea, Vector2 canvasPoint)
    {
        var scale = contentArea.Width / Canvas.ReferenceWidth;
        return new Vector2(contentArea.X + canvasPoint.X * scale, contentArea.Y + (Canvas.ReferenceHeight - canvasPoint.Y) * scale);
    }
}
