using System.Globalization;
using System.Text;

namespace Featherdrop.Platform.Video;

/// <summary>
/// Frames from an HTTP <c>multipart/x-mixed-replace</c> body, one part at a time as the server
/// sends it: the boundary line, the part's headers, then its picture, taken by its
/// Content-Length or, without one, up to the next boundary. A part that is not a whole JPEG
/// comes back as damaged; the closing boundary or the end of the body ends the video.
/// </summary>
public sealed class MultipartFrameReader : IVideoFrameReader
{
    private const int MaxHeaderBytes = 8 * 1024;

    private readonly Stream _stream;
    private readonly StreamBuffer _buffer;
    private readonly byte[] _delimiter;
    private readonly int _maxFrameBytes;
    private int _pending;
    private bool _ended;

    public MultipartFrameReader(Stream stream, string boundary, int maxFrameBytes = MjpegStreamReader.DefaultMaxFrameBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(boundary);
        _stream = stream;
        _maxFrameBytes = maxFrameBytes;
        _delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        _buffer = new StreamBuffer(stream, maxFrameBytes + MaxHeaderBytes + 1024);
    }

    /// <summary>The boundary of a <c>multipart/x-mixed-replace; boundary=...</c> content type; false for any other type.</summary>
    public static bool TryGetBoundary(string? contentType, out string boundary)
    {
        boundary = "";
        if (string.IsNullOrEmpty(contentType)) return false;
        var parts = contentType.Split(';');
        if (!parts[0].Trim().Equals("multipart/x-mixed-replace", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=');
            if (eq < 0 || !part[..eq].Trim().Equals("boundary", StringComparison.OrdinalIgnoreCase)) continue;
            var value = part[(eq + 1)..].Trim().Trim('"');
            // Some servers write the dashes into the parameter as well.
            if (value.StartsWith("--", StringComparison.Ordinal)) value = value[2..];
            if (value.Length is 0 or > 70 || value.Any(c => c < 0x20 || c > 0x7E)) return false;
            boundary = value;
            return true;
        }
        return false;
    }

    public async ValueTask<VideoFrameRead> ReadFrameAsync(CancellationToken cancellation = default)
    {
        _buffer.Consume(_pending);
        _pending = 0;
        if (_ended) return VideoFrameRead.Ended;

        // The delimiter line of the next part (anything before it is the preamble or a part's tail).
        int at;
        while ((at = _buffer.Span.IndexOf(_delimiter)) < 0 || !HasLineAfter(at + _delimiter.Length))
        {
            if (at < 0 && _buffer.Count > _delimiter.Length) _buffer.Consume(_buffer.Count - _delimiter.Length);
            if (!await _buffer.FillAsync(cancellation).ConfigureAwait(false)) return End();
        }
        var lineEnd = LineEnd(at + _delimiter.Length);
        var rest = _buffer.Span[(at + _delimiter.Length)..lineEnd];
        _buffer.Consume(NextLine(at + _delimiter.Length));
        if (rest.StartsWith("--"u8)) return End();

        // The part's headers, up to an empty line.
        long? length = null;
        while (true)
        {
            while (!HasLineAfter(0))
            {
                if (_buffer.Count > MaxHeaderBytes) return Resync("a part whose headers never end");
                if (!await _buffer.FillAsync(cancellation).ConfigureAwait(false)) return End();
            }
            var end = LineEnd(0);
            var line = Encoding.ASCII.GetString(_buffer.Span[..end]);
            _buffer.Consume(NextLine(0));
            if (line.Length == 0) break;
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!long.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    return Resync("a part whose length is not a number");
                length = n;
            }
        }

        int size;
        if (length is { } declared)
        {
            if (declared > _maxFrameBytes) return Resync($"a frame larger than {_maxFrameBytes} bytes");
            size = (int)declared;
            while (_buffer.Count < size)
                if (!await _buffer.FillAsync(cancellation).ConfigureAwait(false))
                {
                    _buffer.Consume(_buffer.Count);
                    _ended = true;
                    return VideoFrameRead.Damage("the stream ends inside a frame");
                }
        }
        else
        {
            // No length: the picture runs to the line break before the next delimiter.
            while ((size = _buffer.Span.IndexOf(_delimiter)) < 0)
            {
                if (_buffer.Count > _maxFrameBytes) return Resync($"a frame larger than {_maxFrameBytes} bytes");
                if (!await _buffer.FillAsync(cancellation).ConfigureAwait(false))
                {
                    _buffer.Consume(_buffer.Count);
                    _ended = true;
                    return VideoFrameRead.Damage("the stream ends inside a frame");
                }
            }
            if (size >= 2 && _buffer.Span[size - 2] == '\r' && _buffer.Span[size - 1] == '\n') size -= 2;
            else if (size >= 1 && _buffer.Span[size - 1] == '\n') size -= 1;
        }

        var picture = _buffer.Span[..size];
        if (JpegScan.Scan(picture, out var jpegLength, out var width, out var height) != JpegScanResult.Complete)
        {
            _buffer.Consume(size);
            return VideoFrameRead.Damage("a part that is not a whole JPEG picture");
        }
        _pending = size;
        return new VideoFrameRead(VideoReadStatus.Frame, _buffer.Memory(0, jpegLength), width, height, "");
    }

    private VideoFrameRead End()
    {
        _ended = true;
        return VideoFrameRead.Ended;
    }

    /// <summary>A bad part: the next read's search for a delimiter skips what is left of it.</summary>
    private static VideoFrameRead Resync(string problem) => VideoFrameRead.Damage(problem);

    private bool HasLineAfter(int from) => _buffer.Span[from..].IndexOf((byte)'\n') >= 0;

    /// <summary>Where the line starting at <paramref name="from"/> ends, before its CR LF or LF.</summary>
    private int LineEnd(int from)
    {
        var n = from + _buffer.Span[from..].IndexOf((byte)'\n');
        return n > from && _buffer.Span[n - 1] == '\r' ? n - 1 : n;
    }

    private int NextLine(int from) => from + _buffer.Span[from..].IndexOf((byte)'\n') + 1;

    public ValueTask DisposeAsync() => _stream.DisposeAsync();
}
