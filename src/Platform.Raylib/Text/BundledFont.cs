using System.Buffers.Binary;
using System.Text;

namespace Featherdrop.Platform.Raylib.Text;

/// <summary>
/// The Inter typeface the build ships. It travels inside a font package's assembly, which we
/// embed and read as a file (never load): its resource table holds the TTFs.
/// </summary>
internal static unsafe class BundledFont
{
    public const string ResourceName = "Featherdrop.Fonts.Inter.dll";

    /// <summary>The bytes of the face whose file name ends with <paramref name="fileSuffix"/>; null when absent.</summary>
    public static byte[]? TryRead(string fileSuffix = "Inter-Regular.ttf")
    {
        try
        {
            using var stream = typeof(BundledFont).Assembly.GetManifestResourceStream(ResourceName);
            if (stream is null || stream.Length > int.MaxValue) return null;
            // Read in place where the resource lies in memory: copying the whole package (1.9 MB,
            // twice) to take one face out of it only held memory.
            if (stream is UnmanagedMemoryStream { PositionPointer: var at })
                return Read(new ReadOnlySpan<byte>(at, (int)stream.Length), fileSuffix);
            var copied = new byte[stream.Length];
            stream.ReadExactly(copied);
            return Read(copied, fileSuffix);
        }
        catch (IOException)
        {
            // a damaged package falls through to the system font
        }
        return null;
    }

    // The package's managed resources, walked from its headers by hand: a metadata reader would
    // load two assemblies and their code at every start for this one look.
    internal static byte[]? Read(ReadOnlySpan<byte> pe, string fileSuffix)
    {
        try { return Walk(pe, fileSuffix); }
        catch (EndOfStreamException) { return null; }
    }

    private static byte[]? Walk(ReadOnlySpan<byte> pe, string fileSuffix)
    {
        if (pe.Length < 0x40 || pe[0] != (byte)'M' || pe[1] != (byte)'Z') return null;
        var header = At(pe, 0x3C);
        if (At(pe, header) != 0x00004550) return null; // "PE\0\0"
        var sections = ushort.CreateTruncating(At(pe, header + 6) & 0xFFFF);
        var optionalSize = At(pe, header + 20) & 0xFFFF;
        var optional = header + 24;
        var directories = (At(pe, optional) & 0xFFFF) switch { 0x10B => optional + 96, 0x20B => optional + 112, _ => -1 };
        if (directories < 0) return null;
        var cli = Offset(pe, At(pe, directories + 14 * 8), optional + optionalSize, sections);
        if (cli < 0) return null;
        var resources = Offset(pe, At(pe, cli + 24), optional + optionalSize, sections);
        var resourcesSize = At(pe, cli + 28);
        if (resources < 0 || resourcesSize < 0 || resources + (long)resourcesSize > pe.Length) return null;
        // Each resource: its int32 length, then its bytes. The font table is the one that holds the face.
        var all = pe.Slice(resources, resourcesSize);
        for (var at = 0; at + 4 <= all.Length;)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(all[at..]);
            at += 4;
            if (length < 0 || length > all.Length - at) return null;
            try
            {
                if (FindEntry(all.Slice(at, length), fileSuffix) is { } face) return face;
            }
            catch (EndOfStreamException)
            {
                // another kind of resource
            }
            at += length;
        }
        return null;
    }

    private static int At(ReadOnlySpan<byte> pe, int at) =>
        at >= 0 && at <= pe.Length - 4 ? BinaryPrimitives.ReadInt32LittleEndian(pe[at..]) : throw new EndOfStreamException();

    /// <summary>The file offset of a relative virtual address, found in the section table; -1 outside every section.</summary>
    private static int Offset(ReadOnlySpan<byte> pe, int rva, int table, int sections)
    {
        for (var i = 0; i < sections; i++)
        {
            var section = table + i * 40;
            var size = Math.Max(At(pe, section + 8), At(pe, section + 16));
            var address = At(pe, section + 12);
            if (rva >= address && rva - address < size) return rva - address + At(pe, section + 20);
        }
        return -1;
    }

    // Table: int32 index size, int32 version, int32 count, then (path, int32 offset, int32 size)
    // per entry, then the data the offsets point into. A path is a 7-bit length and UTF-8.
    private static byte[]? FindEntry(ReadOnlySpan<byte> table, string fileSuffix)
    {
        var at = 0;
        var indexSize = Int32(table, ref at);
        Int32(table, ref at); // version
        var count = Int32(table, ref at);
        var dataStart = 4L + indexSize;
        for (var i = 0; i < count; i++)
        {
            var pathLength = Length7Bit(table, ref at);
            if (pathLength < 0 || at + pathLength > table.Length) throw new EndOfStreamException();
            var path = Encoding.UTF8.GetString(table.Slice(at, pathLength));
            at += pathLength;
            var offset = Int32(table, ref at);
            var size = Int32(table, ref at);
            if (!path.EndsWith(fileSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            if (offset < 0 || size <= 0 || dataStart + offset + size > table.Length) return null;
            var bytes = table.Slice((int)(dataStart + offset), size);
            return LooksLikeTrueType(bytes) ? bytes.ToArray() : null;
        }
        return null;
    }

    private static int Int32(ReadOnlySpan<byte> table, ref int at)
    {
        if (at + 4 > table.Length) throw new EndOfStreamException();
        var value = BinaryPrimitives.ReadInt32LittleEndian(table[at..]);
        at += 4;
        return value;
    }

    private static int Length7Bit(ReadOnlySpan<byte> table, ref int at)
    {
        var value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= table.Length) throw new EndOfStreamException();
            var b = table[at++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new EndOfStreamException();
    }

    /// <summary>The sfnt version tag of a TrueType or OpenType file; anything else never reaches the native loader.</summary>
    internal static bool LooksLikeTrueType(ReadOnlySpan<byte> b) =>
        b.Length > 12 && ((b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) || b[..4].SequenceEqual("true"u8) || b[..4].SequenceEqual("OTTO"u8));
}
