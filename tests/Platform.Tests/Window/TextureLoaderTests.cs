/*
 * Tests image bytes on their way to a texture. TryDecode is called alone, without a window, and
 * must answer bad bytes with false and a reason. FromBytes also uploads, so its tests join the
 * shared window, expect a placeholder for bad bytes, and unload each texture they receive.
 */
using System.Text;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib.Images;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>Decoding is managed and needs no window; uploading does.</summary>
public sealed class ImageDecodingTests
{
    /// <summary>
    /// The label doubles as the assertion message, naming the failed case. The "random" bytes come
    /// from a formula (11, 48, 85 and so on), so each run sees the same ones. The PNG signature
    /// followed by junk would pass a check of the signature alone, so decoding itself has to refuse
    /// it.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage() => new()
    {
        { "empty", [] },
        { "random", Enumerable.Range(0, 512).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "png signature then junk", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "html error page", Encoding.UTF8.GetBytes("<html><body>404 Not Found</body></html>") },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Undecodable_bytes_are_refused_with_a_reason(string label, byte[] bytes)
    {
        Assert.False(TextureLoader.TryDecode(bytes, out _, out var reason), label);
        Assert.False(string.IsNullOrEmpty(reason));
    }

    /// <summary>
    /// Null is a case apart from the empty array above: it too must give false and not an
    /// exception.
    /// </summary>
    [Fact]
    public void No_bytes_at_all_are_refused() => Assert.False(TextureLoader.TryDecode(null, out _, out _));
}

[Collection(WindowCollection.Name)]
public sealed class TextureLoaderTests(WindowFixture fx)
{
    [WindowFact]
    public void Undecodable_bytes_give_the_placeholder_and_one_warning()
    {
        // Host is lazy, so reading it opens the window if no earlier test has; the upload needs
        // its graphics context.
        _ = fx.Host;
        // A log of its own, not the fixture's, so that Assert.Single sees only what this call
        // writes.
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var loaded = TextureLoader.FromBytes(Encoding.UTF8.GetBytes("<html>nope</html>"), log, "banner.png");
        try
        {
            Assert.True(loaded.IsPlaceholder);
            Assert.NotEqual(0u, loaded.Texture.Id);
            Assert.Equal(TextureLoader.PlaceholderSize, loaded.Width);
            var warning = Assert.Single(memory.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("banner.png", warning.Message);
        }
        finally { UnloadTexture(loaded.Texture); }
    }

    [WindowFact]
    public void A_truncated_png_gives_the_placeholder_and_the_whole_one_a_texture()
    {
        _ = fx.Host;
        // Width and height differ, so swapping them would show. The first half keeps the PNG
        // signature but loses the end of the image.
        var png = PngBytes(24, 16);
        var truncated = TextureLoader.FromBytes(png[..(png.Length / 2)]);
        var whole = TextureLoader.FromBytes(png);
        try
        {
            Assert.True(truncated.IsPlaceholder);
            Assert.False(whole.IsPlaceholder);
            Assert.Equal((24, 16), (whole.Width, whole.Height));
        }
        finally
        {
            UnloadTexture(truncated.Texture);
            UnloadTexture(whole.Texture);
        }
    }

    /// <summary>
    /// ExportImage writes to a path and picks the format by its extension, hence the temporary
    /// file. The GUID keeps simultaneous runs apart, and the finally block frees the native image
    /// and deletes the file even when the export fails.
    /// </summary>
    private static byte[] PngBytes(int width, int height)
    {
        var image = GenImageColor(width, height, new Raylib_cs.Color(10, 200, 30, 255));
        var path = Path.Combine(Path.GetTempPath(), $"featherdrop-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(ExportImage(image, path));
            return File.ReadAllBytes(path);
        }
        finally
        {
            UnloadImage(image);
            File.Delete(path);
        }
    }
}
