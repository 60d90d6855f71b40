/*
 * Opens videos from a local server through VideoStreaming and checks the reader that comes back,
 * or the reason given when none does. The server fixture is shared by the whole class, while the
 * constructor runs before each test, clears the server's faults and writes the clip again. Tests
 * then read frames, or expect a VideoUnavailableException whose message begins with the reason.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Video;
using Featherdrop.Testing;

namespace Featherdrop.Platform.Tests.Video;

/// <summary>Videos from the real studio server on loopback: a multipart stream part by part, a plain body as frames end to end.</summary>
public sealed class VideoStreamTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private readonly StudioServerFixture _studio;
    private readonly VideoStreaming _streaming;

    public VideoStreamTests(StudioServerFixture studio)
    {
        _studio = studio;
        // A fault left set by an earlier test would otherwise carry over, since the server
        // outlives the test.
        _studio.ClearFaults();
        _streaming = new VideoStreaming(new Log(), new NetworkSettings(trustedCertificateFile: studio.CertificateFile)) { StallTimeout = TimeSpan.FromSeconds(5) };
        var a = VideoClips.Frame(32, 24, VideoClips.Colours[0]);
        var b = VideoClips.Frame(40, 30, VideoClips.Colours[1]);
        // Two whole frames, half of b and a again, which reads as F32 F40 D F32.
        _studio.WriteFile("videos/clip.mjpg", VideoClips.Join([a, b, b[..(b.Length / 2)], a]));
    }

    public void Dispose() => _streaming.Dispose();

    [Theory]
    [InlineData("videos/clip.stream?fps=60", "F32 F40 D F32 E")]
    [InlineData("videos/clip.stream?fps=60&nolength=1", "F32 F40 D F32 E")]
    [InlineData("videos/clip.mjpg", "F32 F40 D F32 E")]
    public async Task A_stream_and_a_file_body_give_the_same_frames_and_the_same_damage(string path, string expected)
    {
        var reader = await _streaming.OpenAsync(_studio.Url(path), CancellationToken.None);
        // The reader's type shows how the answer was understood: the .stream addresses as
        // multipart, the plain file as pictures end to end.
        Assert.IsType(path.Contains(".stream") ? typeof(MultipartFrameReader) : typeof(MjpegStreamReader), reader);
        Assert.Equal(expected, await VideoFrameReadingTests.ReadAll(reader));
    }

    [Fact]
    public async Task A_stream_that_never_ends_is_read_frame_by_frame_as_it_arrives()
    {
        // Looped, the body has no end: only reading part by part gets any frame out of it.
        await using var reader = await _streaming.OpenAsync(_studio.Url("videos/clip.stream?fps=30&loop=1"), CancellationToken.None);
        var widths = new List<int>();
        // One pass holds three good frames, so seven cover two passes and the start of a third.
        // Damaged reads are passed over, and an end fails the test.
        while (widths.Count < 7)
        {
            var read = await reader.ReadFrameAsync();
            Assert.NotEqual(VideoReadStatus.End, read.Status);
            if (read.Status == VideoReadStatus.Frame) widths.Add(read.Width);
        }
        Assert.Equal([32, 40, 32, 32, 40, 32, 32], widths);
    }

    [Theory]
    [InlineData("videos/missing.stream", "the server answered 404")]
    [InlineData("videos/clip.stream?fps=0", "the server answered 400")]
    [InlineData("videos/clip.mjpg?fault=reset", "the server can't be reached")]
    [InlineData("videos/clip.mjpg?fault=hang", "the server did not answer in time")]
    [InlineData("videos/clip.mjpg?fault=redirect", "the server answered 302")]
    public async Task An_address_that_cannot_be_played_says_why(string path, string reason)
    {
        // Shortened from five seconds so that the hanging row fails quickly; it has to be set
        // before the address is opened.
        _streaming.StallTimeout = TimeSpan.FromSeconds(1);
        var e = await Assert.ThrowsAsync<VideoUnavailableException>(() => _streaming.OpenAsync(_studio.Url(path), CancellationToken.None));
        // Only the start is compared, so the message may go on with details. The redirect row
        // shows that a 302 is reported and not followed.
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public async Task The_development_certificate_is_trusted_only_when_named_and_offline_nothing_is_asked()
    {
        // No certificate is named here, so the secure connection fails and is reported like a
        // server that can't be reached.
        using var plain = new VideoStreaming(new Log(), new NetworkSettings());
        var refused = await Assert.ThrowsAsync<VideoUnavailableException>(() => plain.OpenAsync(_studio.Url("videos/clip.mjpg"), CancellationToken.None));
        Assert.StartsWith("the server can't be reached", refused.Message);

        // Counted after the refused attempt, so that only the offline call could change the
        // number.
        var before = _studio.RequestCount;
        // The certificate is named this time, which leaves being offline as the only reason to
        // refuse.
        using var offline = new VideoStreaming(new Log(), new NetworkSettings(offline: true, trustedCertificateFile: _studio.CertificateFile));
        var e = await Assert.ThrowsAsync<VideoUnavailableException>(() => offline.OpenAsync(_studio.Url("videos/clip.mjpg"), CancellationToken.None));
        Assert.Equal("the game runs offline", e.Message);
        Assert.Equal(before, _studio.RequestCount);
    }
}
