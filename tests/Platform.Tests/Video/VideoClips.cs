using Featherdrop.Platform.Rendering;
using StbImageWriteSharp;

namespace Featherdrop.Platform.Tests.Video;

/// <summary>Small Motion-JPEG pieces for the video tests: real encoded frames, and damaged ones.</summary>
internal static class VideoClips
{
    public static readonly Colour[] Colours = [new(220, 40, 40), new(40, 200, 60), new(50, 80, 230), new(240, 220, 30)];

    /// <summary>A JPEG picture of one colour.</summary>
    public static byte[] Frame(int width, int height, Colour colour)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = colour.R;
            pixels[i + 1] = colour.G;
            pixels[i + 2] = colour.B;
            pixels[i + 3] = 255;
        }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>Frames of the test colours in turn, laid end to end.</summary>
    public static byte[] Video(int frames, int width = 32, int height = 24) =>
        Join(Enumerable.Range(0, frames).Select(i => Frame(width, height, Colours[i % Colours.Length])));

    public static byte[] Join(IEnumerable<byte[]> pieces) => pieces.SelectMany(p => p).ToArray();

    /// <summary>A frame with an APP1 segment whose bytes hold an end marker and a start marker, as an embedded thumbnail would.</summary>
    public static byte[] WithThumbnailSegment(byte[] frame)
    {
        byte[] payload = [(byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0, 0xFF, 0xD8, 0xFF, 0xD9, 0xFF, 0xD9];
        var length = payload.Length + 2;
        return [.. frame[..2], 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload, .. frame[2..]];
    }

    /// <summary>The frame as it would declare another size in its frame header.</summary>
    public static byte[] Declaring(byte[] frame, int width, int height)
    {
        var copy = (byte[])frame.Clone();
        for (var i = 2; i + 9 < copy.Length; i++)
        {
            if (copy[i] != 0xFF || copy[i + 1] is not (0xC0 or 0xC1 or 0xC2)) continue;
            copy[i + 5] = (byte)(height >> 8);
            copy[i + 6] = (byte)height;
            copy[i + 7] = (byte)(width >> 8);
            copy[i + 8] = (byte)width;
            return copy;
        }
        throw new InvalidOperationException("no frame header");
    }
}

/// <summary>A stream that hands out at most a few bytes per read, as a slow network does.</summary>
internal sealed class TrickleStream(byte[] data, int chunk) : MemoryStream(data, writable: false)
{
    public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        base.ReadAsync(buffer[..Math.Min(buffer.Length, chunk)], cancellationToken);
}
