namespace Featherdrop.Platform.Video;

/// <summary>
/// A window onto a stream for the frame readers: bytes read ahead and not yet consumed, kept in
/// one buffer that grows up to a limit and is compacted rather than reallocated.
/// </summary>
internal sealed class StreamBuffer
{
    private const int ReadSize = 16 * 1024;

    private readonly Stream _stream;
    private readonly int _limit;
    private byte[] _buffer;
    private int _start;
    private int _end;

    public StreamBuffer(Stream stream, int limit)
    {
        _stream = stream;
        _limit = limit;
        _buffer = new byte[Math.Min(limit, 64 * 1024)];
    }

    /// <summary>The stream has ended: no read will add bytes.</summary>
    public bool AtEnd { get; private set; }

    public int Count => _end - _start;

    /// <summary>The unconsumed bytes; valid until the next fill or consume.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(_start, _end - _start);

    public ReadOnlyMemory<byte> Memory(int offset, int count) => _buffer.AsMemory(_start + offset, count);

    public bool IsFull => Count >= _limit;

    public void Consume(int count) => _start += Math.Min(count, Count);

    /// <summary>Reads more of the stream; false once it has ended (or the buffer holds the limit).</summary>
    public async ValueTask<bool> FillAsync(CancellationToken cancellation)
    {
        if (AtEnd || IsFull) return false;
        if (_start > 0 && (_end == _buffer.Length || _start == _end))
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length)
        {
            var grown = new byte[Math.Min(_limit, _buffer.Length * 2)];
            Buffer.BlockCopy(_buffer, 0, grown, 0, _end);
            _buffer = grown;
        }
        var read = await _stream.ReadAsync(_buffer.AsMemory(_end, Math.Min(ReadSize, _buffer.Length - _end)), cancellation).ConfigureAwait(false);
        if (read == 0)
        {
            AtEnd = true;
            return false;
        }
        _end += read;
        return true;
    }
}
