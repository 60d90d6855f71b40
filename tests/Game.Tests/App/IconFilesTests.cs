/*
 * Checks the icons in the source tree, found by walking up from the test binaries to the solution
 * file. One test decodes the PNGs to prove their size and transparency; the other two walk the
 * .ico and .icns layouts by hand and compare each embedded image with the PNG of its size. That
 * comparison is byte for byte, so an image compressed anew fails even if its pixels are equal.
 */
using System.Buffers.Binary;
using System.Text;
using StbImageSharp;

namespace Featherdrop.Game.Tests.App;

/// <summary>
/// The icon files the repository keeps for the release: each container holds the same drawing as
/// the PNG of its size, so a redrawn set can't ship beside a stale .ico or .icns.
/// </summary>
public sealed class IconFilesTests
{
    private static readonly string Folder = Path.Combine(FindRepositoryRoot(), "src", "Featherdrop", "icon");

    private static byte[] Png(int size) => File.ReadAllBytes(Path.Combine(Folder, $"featherdrop-{size}.png"));

    /// <summary>
    /// Parent is null at the root of the drive, which ends the loop and leads to the throw. Folder
    /// calls this while the type initialises, so a failed search surfaces as a
    /// TypeInitializationException.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Featherdrop.sln"))) return dir.FullName;
        throw new InvalidOperationException("Featherdrop.sln not found above the test folder.");
    }

    [Fact]
    public void Each_png_is_square_at_the_size_its_name_gives_and_the_window_icon_is_the_256_one()
    {
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512, 1024 })
        {
            var image = ImageResult.FromMemory(Png(size), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (image.Width, image.Height));
            Assert.Equal(0, image.Data[3]); // a corner outside the rounded tile is clear
            // Pixels lie row by row, four bytes each with alpha last: at size 16 the middle pixel
            // is 8 * 16 + 8 = 136, its alpha byte 547.
            Assert.Equal(255, image.Data[(size / 2 * size + size / 2) * 4 + 3]); // the middle is opaque
        }
        Assert.Equal(Png(256), File.ReadAllBytes(WindowLauncher.IconFile));
    }

    [Fact]
    public void The_ico_holds_the_pngs_from_16_to_256_as_windows_reads_them()
    {
        var ico = File.ReadAllBytes(Path.Combine(Folder, "featherdrop.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width is a single byte and can't hold 256, so the format writes 0 for it.
            var size = entry[0] == 0 ? 256 : entry[0];
            var (length, offset) = (BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), BinaryPrimitives.ReadInt32LittleEndian(entry[12..]));
            Assert.Equal(Png(size), ico.AsSpan(offset, length).ToArray());
            sizes.Add(size);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_icns_holds_a_png_of_the_right_size_for_each_of_its_types_and_its_lengths_add_up()
    {
        var icns = File.ReadAllBytes(Path.Combine(Folder, "featherdrop.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic10"] = 1024, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        var found = new Dictionary<string, int>();
        // Entries follow the 8-byte file header. Each length counts the entry's own 8-byte header
        // too, so the image takes length - 8 bytes and adding length lands on the next entry.
        for (var at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var size = expected[type];
            Assert.Equal(Png(size), icns.AsSpan(at + 8, length - 8).ToArray());
            found[type] = size;
            at += length;
        }
        Assert.Equal(expected, found);
    }
}
