using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Featherdrop.Platform.Raylib.Text;

/// <summary>
/// The Inter typeface the build ships. It travels inside a font package's assembly, which we
/// embed and read as a file (never load): its resource table holds the TTFs.
/// </summary>
internal static unsafe class BundledFont
{
    public const string ResourceName = "Featherdrop.Fonts.Inter.dll";
    private const string TableName = "!AvaloniaResources";

    /// <summary>The bytes of the face whose file name ends with <paramref name="fileSuffix"/>; null when absent.</summary>
    public static byte[]? TryRead(string fileSuffix = "Inter-Regular.ttf")
    {
        try
        {
            using var stream = typeof(BundledFont).Assembly.GetManifestResourceStream(ResourceName);
            if (stream is null) return null;
            // Read in place where the resource lies in memory: copying the whole package (1.9 MB,
            // twice) to take one face out of it only held memory.
            if (stream is UnmanagedMemoryStream { PositionPointer: var at } && stream.Length <= int.MaxValue)
            {
                using var mapped = new PEReader(at, (int)stream.Length);
                return Read(mapped, fileSuffix);
            }
            using var copied = new PEReader(stream);
            return Read(copied, fileSuffix);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or EndOfStreamException or IOException)
        {
            // a damaged table falls through to the system font
        }
        return null;
    }

    private static byte[]? Read(PEReader pe, string fileSuffix)
    {
        var md = pe.GetMetadataReader();
        foreach (var handle in md.ManifestResources)
        {
            var resource = md.GetManifestResource(handle);
            if (md.GetString(resource.Name) != TableName) continue;
            var dir = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            var section = pe.GetSectionData(dir.RelativeVirtualAddress);
            var reader = section.GetReader((int)resource.Offset, section.Length - (int)resource.Offset);
            var length = reader.ReadInt32();
            if (length < 0 || length > reader.RemainingBytes) return null;
            return FindEntry(new ReadOnlySpan<byte>(reader.CurrentPointer, length), fileSuffix);
        }
        return null;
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
