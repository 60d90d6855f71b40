using System.Buffers.Binary;
using Featherdrop.Platform.Raylib.Text;

namespace Featherdrop.Platform.Tests.Text;

public sealed class BundledFontTests
{
    private static byte[] Package()
    {
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(BundledFont.ResourceName)!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void The_shipped_package_gives_the_regular_face_and_an_absent_name_gives_nothing()
    {
        var face = BundledFont.TryRead();
        Assert.NotNull(face);
        Assert.True(BundledFont.LooksLikeTrueType(face));
        Assert.Equal(face, BundledFont.Read(Package(), "Inter-Regular.ttf"));
        Assert.Null(BundledFont.Read(Package(), "NoSuchFace.ttf"));
    }

    public static TheoryData<string> Damages => ["empty", "headers only", "cut in the middle", "no PE signature", "section table pointing away", "resources past the end"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_package_gives_no_face_and_throws_nothing(string damage)
    {
        var bytes = Package();
        var pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
        var optional = pe + 24;
        var sections = optional + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 20));
        var damaged = damage switch
        {
            "empty" => [],
            "headers only" => bytes[..0x200],
            "cut in the middle" => bytes[..(bytes.Length / 2)],
            "no PE signature" => With(bytes, pe, 0),
            "section table pointing away" => With(bytes, sections + 20, int.MaxValue - 16),
            _ => ResourcesPastTheEnd(bytes, optional),
        };
        Assert.Null(BundledFont.Read(damaged, "Inter-Regular.ttf"));
    }

    private static byte[] With(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    // The CLI header's resource size made larger than the file.
    private static byte[] ResourcesPastTheEnd(byte[] bytes, int optional)
    {
        var magic = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(optional));
        var cliRva = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(optional + (magic == 0x20B ? 112 : 96) + 14 * 8));
        var pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
        var table = optional + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 20));
        for (var i = 0; ; i++)
        {
            var s = table + i * 40;
            var address = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(s + 12));
            var size = Math.Max(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(s + 8)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(s + 16)));
            if (cliRva < address || cliRva - address >= size) continue;
            var cli = cliRva - address + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(s + 20));
            return With(bytes, cli + 28, bytes.Length);
        }
    }
}
