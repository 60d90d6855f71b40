namespace Featherdrop.Platform.Video;

/// <summary>What a look at bytes that should start a JPEG found.</summary>
internal enum JpegScanResult
{
    /// <summary>A whole picture, start to end marker.</summary>
    Complete,

    /// <summary>A picture so far, not yet ended: more bytes are needed.</summary>
    NeedMore,

    /// <summary>Not a JPEG, or one whose markers don't hold together.</summary>
    Broken,
}

/// <summary>
/// Finds where a JPEG ends by walking its marker segments and, inside a scan, its entropy-coded
/// bytes (where 0xFF is always followed by 0x00 or a restart marker), so an end marker inside a
/// thumbnail or metadata segment is not taken for the picture's end. Also reads the frame size.
/// </summary>
internal static class JpegScan
{
    public static JpegScanResult Scan(ReadOnlySpan<byte> data, out int length, out int width, out int height)
    {
        length = 0;
        width = 0;
        height = 0;
        if (data.Length < 2) return data.Length == 0 || data[0] == 0xFF ? JpegScanResult.NeedMore : JpegScanResult.Broken;
        if (data[0] != 0xFF || data[1] != 0xD8) return JpegScanResult.Broken;
        var pos = 2;
        while (true)
        {
            // A marker: 0xFF, maybe fill bytes of 0xFF, then its code.
            if (pos >= data.Length) return JpegScanResult.NeedMore;
            if (data[pos] != 0xFF) return JpegScanResult.Broken;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return JpegScanResult.NeedMore;
            var marker = data[pos++];
            if (marker == 0xD9)
            {
                length = pos;
                return width > 0 && height > 0 ? JpegScanResult.Complete : JpegScanResult.Broken;
            }
            if (marker == 0x00 || marker == 0xD8) return JpegScanResult.Broken;
            if (marker is >= 0xD0 and <= 0xD7 || marker == 0x01) continue; // stand-alone markers

            if (pos + 2 > data.Length) return JpegScanResult.NeedMore;
            var segment = (data[pos] << 8) | data[pos + 1];
            if (segment < 2) return JpegScanResult.Broken;
            if (IsFrameHeader(marker))
            {
                if (pos + 7 > data.Length) return JpegScanResult.NeedMore;
                if (segment < 8) return JpegScanResult.Broken;
                height = (data[pos + 3] << 8) | data[pos + 4];
                width = (data[pos + 5] << 8) | data[pos + 6];
            }
            pos += segment;
            if (marker != 0xDA) continue;

            // Entropy-coded data up to the next real marker.
            while (true)
            {
                var next = pos < data.Length ? data[pos..].IndexOf((byte)0xFF) : -1;
                if (next < 0) return JpegScanResult.NeedMore;
                pos += next;
                if (pos + 1 >= data.Length) return JpegScanResult.NeedMore;
                var after = data[pos + 1];
                if (after == 0x00 || after is >= 0xD0 and <= 0xD7)
                {
                    pos += 2;
                    continue;
                }
                if (after == 0xFF)
                {
                    pos++;
                    continue;
                }
                break; // a marker: back to the segments
            }
        }
    }

    // SOF0 to SOF15, less DHT (C4), JPG (C8) and DAC (CC), which share the range.
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
}
