/*
 * Turns one read of a frame reader into RGBA pixels that outlast the reader's buffer, or returns
 * false with a reason, which the player's pump counts as a damaged frame before reading on.
 */
using StbImageSharp;

namespace Featherdrop.Platform.Video;

/// <summary>Decodes a frame's JPEG bytes in managed code; a picture larger than the limit is refused before it is decoded.</summary>
public static class VideoDecoder
{
    public const int MaxSide = 4096;

    public static bool TryDecode(in VideoFrameRead read, out VideoFrame frame, out string problem)
    {
        // Stays null on every false return, despite the non-nullable type.
        frame = null!;
        if (read.Status != VideoReadStatus.Frame)
        {
            problem = "no frame";
            return false;
        }
        // The size comes from the header JpegScan walked, so nothing is decoded yet; it bounds the
        // pixels to 4096 x 4096 x 4 = 67,108,864 bytes.
        if (read.Width is < 1 or > MaxSide || read.Height is < 1 or > MaxSide)
        {
            problem = $"a {read.Width}x{read.Height} picture (at most {MaxSide} a side)";
            return false;
        }
        try
        {
            // Array-backed memory is wrapped without a copy, so decoding must finish before the
            // reader's next read reuses those bytes.
            using var stream = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(read.Jpeg, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(read.Jpeg.ToArray(), writable: false);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != read.Width || image.Height != read.Height || image.Data.Length < image.Width * image.Height * 4)
            {
                problem = "a picture that decodes to another size than it declares";
                return false;
            }
            frame = new VideoFrame(image.Width, image.Height, image.Data);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException
                                      or NotSupportedException or EndOfStreamException or NullReferenceException)
        {
            // Line breaks are flattened because the player puts this text into a log warning.
            problem = $"a picture that doesn't decode ({e.Message.ReplaceLineEndings(" ")})";
            return false;
        }
    }
}
