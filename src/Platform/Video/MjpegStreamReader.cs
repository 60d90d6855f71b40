namespace Featherdrop.Platform.Video;

/// <summary>
/// Frames from a stream of JPEG pictures laid end to end (a Motion-JPEG file, or a body served
/// as one). Bytes that are not a picture, a picture whose markers don't hold together, one
/// larger than the limit or one cut off by the end come back as damaged, and reading goes on
/// at the next picture's start.
/// </summary>
public sealed class MjpegStreamReader : IVideoFrameReader
{
    public const int DefaultMaxFrameBytes = 4 * 1024 * 1024;

    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly StreamBuffer _buffer;
    private readonly int _maxFrameBytes;
    private int _pending;
    // Bytes skipped while looking for a picture's start: none, not yet reported, or already reported.
    private int _junk;
    private const int NoJunk = 0, UnreportedJunk = 1, ReportedJunk = 2;

    public MjpegStreamReader(Stream stream, int maxFrameBytes = DefaultMaxFrameBytes, bool leaveOpen = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameBytes, 64);
        _stream = stream;
        _leaveOpen = leaveOpen;
        _maxFrameBytes = maxFrameBytes;
        // Room for one whole frame and the start of the next.
        _buffer = new StreamBuffer(stream, maxFrameBytes + 16 * 1024);
    }

    public async ValueTask<VideoFrameRead> ReadFrameAsync(CancellationToken cancellation = default)
    {
        _buffer.Consume(_pending);
        _pending = 0;
        while (true)
        {
            if (_buffer.Count < 2 && !_buffer.AtEnd)
            {
                await _buffer.FillAsync(cancellation).ConfigureAwait(false);
                continue;
            }
            if (_buffer.Count == 0)
            {
                var unreported = _junk == UnreportedJunk;
                _junk = NoJunk;
                return unreported ? VideoFrameRead.Damage("bytes that are not a frame") : VideoFrameRead.Ended;
            }
            if (_buffer.Count < 2)
            {
                _buffer.Consume(1);
                return VideoFrameRead.Damage("the video ends inside a frame");
            }

            var span = _buffer.Span;
            if (span[0] != 0xFF || span[1] != 0xD8)
            {
                // Not a picture's start: everything up to the next one is damage.
                var next = NextStart(span, 1);
                if (next < 0)
                {
                    if (_buffer.AtEnd)
                    {
                        _buffer.Consume(_buffer.Count);
                        if (_junk == NoJunk) _junk = UnreportedJunk;
                        continue;
                    }
                    // Keep a last 0xFF: it may begin the next start marker.
                    var keep = span[^1] == 0xFF ? 1 : 0;
                    _buffer.Consume(_buffer.Count - keep);
                    if (_junk == NoJunk) _junk = UnreportedJunk;
                    await _buffer.FillAsync(cancellation).ConfigureAwait(false);
                    continue;
                }
                _buffer.Consume(next);
                if (_junk == NoJunk) _junk = UnreportedJunk;
                continue;
            }
            if (_junk != NoJunk)
            {
                var unreported = _junk == UnreportedJunk;
                _junk = NoJunk;
                if (unreported) return VideoFrameRead.Damage("bytes that are not a frame");
            }

            switch (JpegScan.Scan(span, out var length, out var width, out var height))
            {
                case JpegScanResult.Complete when length <= _maxFrameBytes:
                    _pending = length;
                    return new VideoFrameRead(VideoReadStatus.Frame, _buffer.Memory(0, length), width, height, "");
                case JpegScanResult.Complete:
                    _buffer.Consume(length);
                    return VideoFrameRead.Damage($"a frame larger than {_maxFrameBytes} bytes");
                case JpegScanResult.Broken:
                    SkipToNextStart();
                    return VideoFrameRead.Damage("a frame whose markers don't hold together");
                default:
                    if (_buffer.Count > _maxFrameBytes)
                    {
                        SkipToNextStart();
                        return VideoFrameRead.Damage($"a frame larger than {_maxFrameBytes} bytes");
                    }
                    if (_buffer.AtEnd)
                    {
                        _buffer.Consume(_buffer.Count);
                        return VideoFrameRead.Damage("the video ends inside a frame");
                    }
                    await _buffer.FillAsync(cancellation).ConfigureAwait(false);
                    continue;
            }
        }
    }

    /// <summary>After a damaged frame has been reported: on to the next start, the skipped bytes counting as that damage.</summary>
    private void SkipToNextStart()
    {
        var next = NextStart(_buffer.Span, 2);
        _buffer.Consume(next < 0 ? _buffer.Count : next);
        if (next < 0) _junk = ReportedJunk;
    }

    private static int NextStart(ReadOnlySpan<byte> span, int from)
    {
        for (var i = from; i + 1 < span.Length; i++)
        {
            var at = span[i..].IndexOf((byte)0xFF);
            if (at < 0) return -1;
            i += at;
            if (i + 1 < span.Length && span[i + 1] == 0xD8) return i;
        }
        return -1;
    }

    public ValueTask DisposeAsync()
    {
        if (!_leaveOpen) return _stream.DisposeAsync();
        return ValueTask.CompletedTask;
    }
}
