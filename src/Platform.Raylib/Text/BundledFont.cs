using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Featherdrop.Platform.Raylib.Text;

/// <summary>
/// The Inter typeface the build ships. It travels inside a font package's assembly, which we
/// embed and read as a file (never load): its resource table holds the TTFs.
/// </summary>
internal static class BundledFont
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
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            foreach (var handle in md.ManifestResources)
            {
                var resource = md.GetManifestResource(handle);
                if (md.GetString(resource.Name) != TableName) continue;
                var dir = pe.PEHeaders.CorHeader!.ResourcesDirectory;
                var section = pe.GetSectionData(dir.RelativeVirtualAddress);
                var reader = section.GetReader((int)resource.Offset, section.Length - (int)resource.Offset);
                var length = reader.ReadInt32();
                return FindEntry(reader.ReadBytes(length), fileSuffix);
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or EndOfStreamException or IOException)
        {
            // a damaged table falls through to the system font
        }
        return null;
    }

    // Table: int32 index size, int32 version, int32 count, then (path, int32 offset, int32 size)
    // per entry, then the data the offsets point into.
    private static byte[]? FindEntry(byte[] table, string fileSuffix)
    {
        using var reader = new BinaryReader(new MemoryStream(table), Encoding.UTF8);
        var indexSize = reader.ReadInt32();
        reader.ReadInt32(); // version
        var count = reader.ReadInt32();
        var dataStart = 4 + indexSize;
        for (var i = 0; i < count; i++)
        {
            var path = reader.ReadString();
            var offset = reader.ReadInt32();
            var size = reader.ReadInt32();
            if (!path.EndsWith(fileSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            if (offset < 0 || size <= 0 || (long)dataStart + offset + size > table.Length) return null;
            var bytes = table.AsSpan(dataStart + offset, size).ToArray();
            return LooksLikeTrueType(bytes) ? bytes : null;
        }
        return null;
    }

    /// <summary>The sfnt version tag of a TrueType or OpenType file; anything else never reaches the native loader.</summary>
    internal static bool LooksLikeTrueType(ReadOnlySpan<byte> b) =>
        b.Length > 12 && ((b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) || b[..4].SequenceEqual("true"u8) || b[..4].SequenceEqual("OTTO"u8));
}
