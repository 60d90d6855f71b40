using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.Raylib;

/// <summary>A copy of the window's pixels, top row first.</summary>
public sealed class ScreenCapture(int width, int height, Colour[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Colour[] Pixels { get; } = pixels;

    public Colour this[int x, int y] => Pixels[y * Width + x];
}
