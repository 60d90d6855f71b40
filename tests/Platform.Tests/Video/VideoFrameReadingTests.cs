/*
 * Checks the reader of JPEG pictures laid end to end, the reader of multipart bodies, the decoder
 * and the boundary parser. ReadAll drains a reader into a short text such as "F32 D E", so a whole
 * stream is compared in one assertion. Frames A and B differ in width, which is how that text
 * tells them apart. TrickleStream hands out the same bytes in small pieces, to show that results
 * do not depend on where a read stops.
 */
using Featherdrop.Platform.Video;

namespace Featherdrop.Platform.Tests.Video;

/// <summary>Frames read one at a time from JPEG pictures laid end to end, whatever the damage between them.</summary>
public sealed class VideoFrameReadingTests
{
    private static readonly byte[] A = VideoClips.Frame(32, 24, VideoClips.Colours[0]);
    private static readonly byte[] B = VideoClips.Frame(40, 30, VideoClips.Colours[1]);

    /// <summary>
    /// A run of damage counts once however long it is: the three junk bytes before the first frame
    /// give a single D.
    /// </summary>
    public static TheoryData<string, byte[], string> Layouts => new()
    {
        // F: a frame (with its width), D: damage, E: the end.
        { "frames end to end", VideoClips.Join([A, B, A]), "F32 F40 F32 E" },
        { "empty", [], "E" },
        { "junk before and between", VideoClips.Join([[1, 2, 3], A, [0xFF, 0x00, 9], B]), "D F32 D F40 E" },
        { "the last frame cut short", VideoClips.Join([A, B[..(B.Length / 2)]]), "F32 D E" },
        { "cut inside the first markers", A[..5], "D E" },
        { "a start marker followed by nonsense", VideoClips.Join([[0xFF, 0xD8, 0x12, 0x34], B]), "D F40 E" },
        { "end and start markers inside a metadata segment", VideoClips.Join([VideoClips.WithThumbnailSegment(A), B]), "F32 F40 E" },
        { "a lone byte at the end", VideoClips.Join([A, [0xFF]]), "F32 D E" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public async Task Each_frame_comes_whole_and_damage_is_skipped(string layout, byte[] video, string expected)
    {
        _ = layout;
        // Chunks of 1 split each two-byte marker across reads, 7 splits the data at other places,
        // and 64 KB is more than a whole clip.
        foreach (var chunk in (int[])[1, 7, 64 * 1024])
            Assert.Equal(expected, await ReadAll(new MjpegStreamReader(new TrickleStream(video, chunk))));
    }

    [Fact]
    public async Task A_frame_larger_than_the_limit_is_damage_and_the_next_one_still_reads()
    {
        var big = VideoClips.Frame(200, 200, VideoClips.Colours[2]);
        // Guards the premise: a picture that compressed below 1024 bytes would never meet the
        // limit. A must fit within the same limit for F32 to follow.
        Assert.True(big.Length > 1024);
        Assert.Equal("D F32 E", await ReadAll(new MjpegStreamReader(new MemoryStream(VideoClips.Join([big, A])), maxFrameBytes: 1024)));
    }

    [Fact]
    public async Task A_frame_decodes_to_its_colour_and_a_picture_declaring_a_huge_size_is_refused_before_decoding()
    {
        await using var reader = new MjpegStreamReader(new MemoryStream(VideoClips.Join([A, VideoClips.Declaring(A, 9000, 9000)])));
        var first = await reader.ReadFrameAsync();
        Assert.True(VideoDecoder.TryDecode(first, out var frame, out var problem), problem);
        Assert.Equal((32, 24), (frame.Width, frame.Height));
        var (r, g, b) = (frame.Pixels[0], frame.Pixels[1], frame.Pixels[2]);
        // JPEG is lossy, so each channel may be off by less than 12 from the 220, 40, 40 that was
        // encoded.
        Assert.True(Math.Abs(r - 220) < 12 && Math.Abs(g - 40) < 12 && Math.Abs(b - 40) < 12, $"{r},{g},{b}");

        // The reader takes the width from the frame header and still reports a frame; the decoder
        // is what refuses the size. The picture data behind the header is still that of A.
        var huge = await reader.ReadFrameAsync();
        Assert.Equal((VideoReadStatus.Frame, 9000), (huge.Status, huge.Width));
        Assert.False(VideoDecoder.TryDecode(huge, out _, out problem));
        Assert.Equal("a 9000x9000 picture (at most 4096 a side)", problem);
    }

    [Theory]
    [InlineData("multipart/x-mixed-replace; boundary=frame", "frame")]
    [InlineData("multipart/x-mixed-replace;boundary=\"--myboundary\"", "myboundary")]
    [InlineData("Multipart/X-Mixed-Replace; charset=x; Boundary=b1", "b1")]
    [InlineData("multipart/x-mixed-replace", null)]
    [InlineData("multipart/mixed; boundary=frame", null)]
    [InlineData("image/jpeg", null)]
    [InlineData("multipart/x-mixed-replace; boundary=a\u0001b", null)]
    public void The_boundary_is_read_from_the_content_type(string type, string? boundary)
    {
        // The quoted row shows that the quotes and the leading dashes are both dropped, and the
        // last row that a control character makes the boundary invalid.
        Assert.Equal(boundary is not null, MultipartFrameReader.TryGetBoundary(type, out var found));
        if (boundary is not null) Assert.Equal(boundary, found);
    }

    [Fact]
    public async Task Multipart_parts_are_read_with_and_without_their_lengths_and_a_bad_part_is_skipped()
    {
        // Without a Content-Length line the reader can find the end of the body only from what
        // follows it.
        static byte[] Part(byte[] body, bool length) => VideoClips.Join([
            System.Text.Encoding.ASCII.GetBytes($"--xb\r\nContent-Type: image/jpeg\r\n{(length ? $"Content-Length: {body.Length}\r\n" : "")}\r\n"),
            body, "\r\n"u8.ToArray()]);
        // In order: A gives F32, B without a length F40, the three bytes D, the half picture D,
        // and B again F40. The closing "--xb--" ends the stream, so the part after it is not
        // reported, and neither is the preamble.
        var body = VideoClips.Join([
            "preamble\r\n"u8.ToArray(), Part(A, true), Part(B, false), Part([1, 2, 3], true), Part(A[..(A.Length / 2)], false), Part(B, true),
            "--xb--\r\n"u8.ToArray(), Part(A, true)]);
        foreach (var chunk in (int[])[1, 5, 64 * 1024])
            Assert.Equal("F32 F40 D D F40 E", await ReadAll(new MultipartFrameReader(new TrickleStream(body, chunk), "xb")));

        // A stream cut off inside a part, and one whose part claims more than the limit.
        Assert.Equal("F32 D E", await ReadAll(new MultipartFrameReader(new MemoryStream(VideoClips.Join([Part(A, true), Part(B, true)[..60]])), "xb")));
        // The claimed length is far over the 4096 limit, so the part is damage; the reader must
        // then look for the next boundary instead of skipping that many bytes.
        Assert.Equal("D F32 E", await ReadAll(new MultipartFrameReader(
            new MemoryStream(VideoClips.Join(["--xb\r\nContent-Length: 99999999\r\n\r\n"u8.ToArray(), Part(A, true)])), "xb", maxFrameBytes: 4096)));
    }

    /// <summary>
    /// Takes over the reader and disposes it. The limit of 100 reads means a reader that never
    /// reports the end gives a wrong text instead of hanging the run.
    /// </summary>
    internal static async Task<string> ReadAll(IVideoFrameReader reader)
    {
        var seen = new List<string>();
        await using (reader)
        {
            for (var i = 0; i < 100; i++)
            {
                var read = await reader.ReadFrameAsync();
                seen.Add(read.Status switch
                {
                    VideoReadStatus.Frame => $"F{read.Width}",
                    VideoReadStatus.Damaged => "D",
                    _ => "E",
                });
                if (read.Status == VideoReadStatus.End) break;
            }
        }
        return string.Join(' ', seen);
    }
}
