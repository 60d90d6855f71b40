using System.Buffers;
using System.IO.Compression;

namespace Featherdrop.Replay;

/// <summary>Where bytes are written on, in order.</summary>
internal interface IByteTarget
{
    void Write(ReadOnlySpan<byte> bytes);
}

/// <summary>
/// Bytes kept in 64 KB pieces: growing never copies what is held, and no piece is large enough
/// to sit in the large-object heap, where a doubled buffer's old halves stay until a full collection.
/// </summary>
internal sealed class ByteSegments : IByteTarget, IPayloadPart
{
    public const int PieceBytes = 64 * 1024;

    private readonly List<byte[]> _pieces = [];
    private int _used = PieceBytes;

    public long Length { get; private set; }

    /// <summary>What the pieces take in memory.</summary>
    public long Held => (long)_pieces.Count * PieceBytes;

    public int Pieces => _pieces.Count;

    public ReadOnlySpan<byte> Piece(int i) => _pieces[i].AsSpan(0, i == _pieces.Count - 1 ? _used : PieceBytes);

    /// <summary>The free space at the end, never empty; <see cref="Advance"/> says how much of it was filled.</summary>
    public Span<byte> Free()
    {
        if (_used == PieceBytes)
        {
            _pieces.Add(new byte[PieceBytes]);
            _used = 0;
        }
        return _pieces[^1].AsSpan(_used);
    }

    public void Advance(int n)
    {
        _used += n;
        Length += n;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var free = Free();
            var n = Math.Min(free.Length, bytes.Length);
            bytes[..n].CopyTo(free);
            Advance(n);
            bytes = bytes[n..];
        }
    }

    public void CopyTo(Span<byte> destination)
    {
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = Piece(i);
            piece.CopyTo(destination);
            destination = destination[piece.Length..];
        }
    }

    public void WriteTo(IByteTarget sink)
    {
        for (var i = 0; i < _pieces.Count; i++) sink.Write(Piece(i));
    }
}

/// <summary>A Brotli stream written a piece at a time into <see cref="ByteSegments"/>; what it was given can be read back whole at any point.</summary>
internal sealed class BrotliSink(int quality, int window) : IByteTarget, IDisposable
{
    private BrotliEncoder _encoder = new(quality, window);
    private bool _finished;

    public ByteSegments Output { get; } = new();

    /// <summary>The bytes written in, before compression.</summary>
    public long In { get; private set; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        In += bytes.Length;
        Run(bytes, final: false);
    }

    /// <summary>Everything written so far is in <see cref="Output"/>, as a stream that decodes to it; more may follow.</summary>
    public void Flush()
    {
        OperationStatus status;
        do
        {
            status = _encoder.Flush(Output.Free(), out var written);
            Output.Advance(written);
            if (status == OperationStatus.InvalidData) throw new InvalidOperationException("The recording couldn't be packed.");
        }
        while (status == OperationStatus.DestinationTooSmall);
    }

    /// <summary>Ends the stream; nothing more can be written.</summary>
    public void Finish()
    {
        Run([], final: true);
        _finished = true;
        _encoder.Dispose();
    }

    private void Run(ReadOnlySpan<byte> source, bool final)
    {
        if (_finished) throw new InvalidOperationException("The stream is finished.");
        while (true)
        {
            var status = _encoder.Compress(source, Output.Free(), out var used, out var written, final);
            Output.Advance(written);
            source = source[used..];
            if (status == OperationStatus.InvalidData) throw new InvalidOperationException("The recording couldn't be packed.");
            if (status != OperationStatus.DestinationTooSmall && source.IsEmpty) return;
        }
    }

    /// <summary>Decodes what was written so far into <paramref name="sink"/>, as it came in.</summary>
    public void CopyTo(IByteTarget sink)
    {
        Flush();
        // Not a using variable: the decoder is a struct, and a using variable's calls would each work on a fresh copy.
        var decoder = new BrotliDecoder();
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        long total = 0;
        try
        {
            for (var i = 0; i < Output.Pieces; i++)
            {
                var source = Output.Piece(i);
                while (true)
                {
                    var status = decoder.Decompress(source, buffer, out var used, out var written);
                    source = source[used..];
                    sink.Write(buffer.AsSpan(0, written));
                    total += written;
                    if (status == OperationStatus.InvalidData) throw new InvalidOperationException("The recording held in memory doesn't unpack.");
                    // Out of input it may still hold output (it says "need more data" with the buffer full): drained until it gives none.
                    if (status == OperationStatus.Done || (source.IsEmpty && written == 0 && status == OperationStatus.NeedMoreData)) break;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            decoder.Dispose();
        }
        if (total != In) throw new InvalidOperationException($"The recording held in memory unpacks to {total} bytes of {In}.");
    }

    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        _encoder.Dispose();
    }
}
