using System.Buffers.Binary;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Pixel dimensions of encoded pictures read from their headers (PNG, JPEG, GIF, BMP), so
/// downloaded bytes can be checked before anything decodes them.
/// </summary>
public static class ImageSize
{
    /// <summary>Width and height of <paramref name="bytes"/>; false when it is none of the known formats.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4)), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4)), int.MaxValue);
            return width > 0 && height > 0;
        }
        if (bytes.Length >= 10 && (bytes[..6].SequenceEqual("GIF87a"u8) || bytes[..6].SequenceEqual("GIF89a"u8)))
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(6, 2));
            height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(8, 2));
            return width > 0 && height > 0;
        }
        if (bytes.Length >= 26 && bytes[0] == (byte)'B' && bytes[1] == (byte)'M')
        {
            width = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(18, 4)));
            height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(22, 4)));
            return width > 0 && height > 0;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) return TryReadJpeg(bytes, out width, out height);
        return false;
    }

    /// <summary>
    /// True when <paramref name="bytes"/> run to their format's end mark (PNG's IEND chunk, JPEG's
    /// end-of-image marker, GIF's trailer, BMP's stated file size): a body cut short keeps a good
    /// header, and a cached picture is never fetched again.
    /// </summary>
    public static bool IsWhole(ReadOnlySpan<byte> bytes)
    {
        if (!TryRead(bytes, out _, out _)) return false;
        if (bytes[0] == 0x89) return bytes.Length >= 45 && bytes[^12..].SequenceEqual((ReadOnlySpan<byte>)[0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82]);
        if (bytes[0] == (byte)'G') return bytes[^1] == 0x3B;
        if (bytes[0] == (byte)'B') return BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(2, 4)) <= (uint)bytes.Length;
        // Some encoders pad after the end marker: look for it near the end.
        var tail = bytes[Math.Max(0, bytes.Length - 64)..];
        for (var i = tail.Length - 2; i >= 0; i--)
            if (tail[i] == 0xFF && tail[i + 1] == 0xD9) return true;
        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF) return false;
            var marker = bytes[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 2, 2));
            if (length < 2) return false;
            // Start-of-frame markers carry the size; C4, C8 and CC are tables, not frames.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > bytes.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}
