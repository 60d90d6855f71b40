using Raylib_cs;

namespace Featherdrop.Platform.Raylib.Images;

/// <summary>A texture on the GPU; <see cref="IsPlaceholder"/> when its bytes couldn't be decoded.</summary>
public readonly record struct LoadedTexture(Texture2D Texture, bool IsPlaceholder)
{
    public int Width => Texture.Width;
    public int Height => Texture.Height;
}
