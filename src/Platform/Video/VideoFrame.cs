namespace Featherdrop.Platform.Video;

/// <summary>A decoded picture of a video: RGBA bytes, top row first. Not changed once made.</summary>
public sealed class VideoFrame(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
}
