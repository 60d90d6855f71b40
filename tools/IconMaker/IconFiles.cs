using System.Buffers.Binary;
using System.Text;

namespace Featherdrop.IconMaker;

/// <summary>The icon containers, each a list of PNG pictures: Windows' .ico and macOS' .icns.</summary>
public static class IconFiles
{
    /// <summary>An .ico whose entries are PNGs (read by Windows Vista and later); 256 is written as 0, as the format has it.</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngs, int[] sizes)
    {
        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sizes.Length);
        var offset = 6 + 16 * sizes.Length;
        foreach (var size in sizes)
        {
            var png = pngs[size];
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var size in sizes) w.Write(pngs[size]);
        w.Flush();
        return output.ToArray();
    }

    /// <summary>The .icns types that hold a PNG, with the picture's size in pixels (the @2x ones are the larger).</summary>
    private static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An .icns: big-endian lengths, a four-letter type per picture.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var body = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        foreach (var (type, size) in IcnsTypes)
        {
            var png = pngs[size];
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(length, 8 + png.Length);
            body.Write(length);
            body.Write(png);
        }
        var output = new MemoryStream();
        output.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(length, 8 + (int)body.Length);
        output.Write(length);
        body.WriteTo(output);
        return output.ToArray();
    }
}
