using Featherdrop.Platform.Logging;
using Raylib_cs;
using StbImageSharp;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Images;

/// <summary>
/// Turns image bytes from outside (downloads, files) into textures. Decoding runs in managed
/// code, never in the native loader; bytes that won't decode give a magenta and grey checker
/// and one log line. Uploading needs an open window.
/// </summary>
public static unsafe class TextureLoader
{
    public const int PlaceholderSize = 64;
    private static readonly Color PlaceholderA = new(255, 0, 255, 255);
    private static readonly Color PlaceholderB = new(128, 128, 128, 255);

    public static LoadedTexture FromBytes(byte[]? bytes, Log? log = null, string? label = null)
    {
        if (TryDecode(bytes, out var image, out var reason))
        {
            var texture = LoadTextureFromImage(image);
            UnloadImage(image);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            return new LoadedTexture(texture, false);
        }
        log?.Warning($"The image '{label ?? "(bytes)"}' couldn't be decoded ({reason}), so a placeholder is shown.");
        return new LoadedTexture(Placeholder(), true);
    }

    /// <summary>Decodes PNG, JPEG, GIF, BMP, TGA and the like into an RGBA raylib image the caller unloads.</summary>
    public static bool TryDecode(byte[]? bytes, out Image image, out string reason)
    {
        image = default;
        if (bytes is null || bytes.Length == 0)
        {
            reason = "no bytes";
            return false;
        }
        ImageResult decoded;
        try { decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
        if (decoded.Width <= 0 || decoded.Height <= 0 || decoded.Data.Length < decoded.Width * decoded.Height * 4)
        {
            reason = "empty image";
            return false;
        }

        // raylib frees the pixels with its own allocator, so they must come from it.
        var size = decoded.Width * decoded.Height * 4;
        var pixels = MemAlloc((uint)size);
        fixed (byte* src = decoded.Data) Buffer.MemoryCopy(src, pixels, size, size);
        image = new Image
        {
            Data = pixels,
            Width = decoded.Width,
            Height = decoded.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        reason = "";
        return true;
    }

    public static Texture2D Placeholder()
    {
        var image = GenImageChecked(PlaceholderSize, PlaceholderSize, PlaceholderSize / 8, PlaceholderSize / 8, PlaceholderA, PlaceholderB);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        return texture;
    }
}
