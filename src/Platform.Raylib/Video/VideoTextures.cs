using Featherdrop.Platform.Raylib.Images;
using Featherdrop.Platform.Video;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Video;

/// <summary>
/// Brings the video players' pictures into the texture store: a new frame of the size already
/// on the GPU is copied into its texture in place, so a playing video costs no allocation.
/// </summary>
internal static unsafe class VideoTextures
{
    public static void Sync(VideoScreens screens, TextureStore textures)
    {
        while (screens.TryTakeChange(out var key, out var frame))
        {
            if (frame is null)
            {
                textures.Remove(key);
                continue;
            }
            if (textures.TryGet(key, out var loaded) && !loaded.IsPlaceholder && loaded.Width == frame.Width && loaded.Height == frame.Height)
            {
                fixed (byte* pixels = frame.Pixels) UpdateTexture(loaded.Texture, pixels);
                continue;
            }
            Texture2D texture;
            fixed (byte* pixels = frame.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = frame.Width,
                    Height = frame.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = LoadTextureFromImage(image); // copies the pixels; the image is not raylib's to free
            }
            SetTextureFilter(texture, TextureFilter.Bilinear);
            textures.Set(key, texture);
        }
    }
}
