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
/// With a spill file, each full piece goes on to the file and its buffer is used again, so only
/// the piece under way is held; a spill that fails keeps the pieces in memory from there on.
/// </summary>
internal sealed class ByteSegments : IByteTarget, IPayloadPart
{
    public const int PieceBytes = 64 * 1024;

    private readonly List<byte[]> _pieces = [];
    private int _used = PieceBytes;
    private readonly FileStream? _spill;
    private readonly bool _pooled;
    private bool _spilling;
    private long _spilled;

    /// <param name="spill">Where full pieces go; kept in memory where null.</param>
    /// <param name="pooled">The pieces are the shared pool's, given back by <see cref="Release"/>: a file packed at each new best leaves no garbage.</param>
    public ByteSegments(FileStream? spill = null, bool pooled = false)
    {
        _spilling = (_spill = spill) is not null;
        _pooled = pooled;
    }

    public long Length { get; private set; }

    /// <summary>What the pieces take in memory.</summary>
    public long Held => (long)_pieces.Count * PieceBytes;

    /// <summary>Why the spill file stopped taking pieces, once it did; null while it takes them or where there is none.</summary>
    public string? SpillProblem { get; private set; }

    /// <summary>The free space at the end, never empty; <see cref="Advance"/> says how much of it was filled.</summary>
    public Span<byte> Free()
    {
        if (_used == PieceBytes)
        {
            if (_spilling && _pieces.Count == 1 && TrySpill(_pieces[0])) { }
            else _pieces.Add(_pooled ? ArrayPool<byte>.Shared.Rent(PieceBytes) : new byte[PieceBytes]);
            _used = 0;
        }
        return _pieces[^1].AsSpan(_used);
    }

    private bool TrySpill(byte[] piece)
    {
        try
        {
            RandomAccess.Write(_spill!.SafeFileHandle, piece, _spilled);
            _spilled += piece.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The pieces spilled so far stay readable; the rest stay in memory.
            SpillProblem = e.Message;
            _spilling = false;
            return false;
        }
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

    public void CopyTo(byte[] destination, int offset = 0) => WriteTo(new ArrayTarget(destination, offset));

    /// <summary>Writes everything held, the spilled pieces read back first; an unreadable spill file is an IOException.</summary>
    public void WriteTo(IByteTarget sink)
    {
        if (_spilled > 0)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(PieceBytes);
            try
            {
                for (long at = 0; at < _spilled; at += PieceBytes)
                {
                    var n = RandomAccess.Read(_spill!.SafeFileHandle, buffer.AsSpan(0, PieceBytes), at);
                    if (n != PieceBytes) throw new IOException("The recording's spill file was cut short.");
                    sink.Write(buffer.AsSpan(0, PieceBytes));
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        for (var i = 0; i < _pieces.Count; i++) sink.Write(_pieces[i].AsSpan(0, i == _pieces.Count - 1 ? _used : PieceBytes));
    }

    /// <summary>Gives pooled pieces back; nothing can be read after.</summary>
    public void Release()
    {
        if (_pooled) foreach (var piece in _pieces) ArrayPool<byte>.Shared.Return(piece);
        _pieces.Clear();
        _used = PieceBytes;
        Length = 0;
    }

    private sealed class ArrayTarget(byte[] destination, int at) : IByteTarget
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(destination.AsSpan(at));
            at += bytes.Length;
        }
    }
}

/// <summary>
/// A recording's spill file in the data folder: made new (never through a link), read back
/// while it is open, removed when the recording ends; one a previous run left is removed first.
/// </summary>
internal sealed class SpillFile : IDisposable
{
    private readonly string _folder;
    private readonly string _name;

    private SpillFile(string folder, string name, FileStream stream)
    {
        _folder = folder;
        _name = name;
        Stream = stream;
    }

    public FileStream Stream { get; }

    /// <summary>The spill file <paramref name="name"/> in <paramref name="folder"/>; null and why where it can't be made.</summary>
    public static SpillFile? TryCreate(string folder, string name, out string problem)
    {
        problem = "";
        try
        {
            Platform.Files.RegularFile.RemoveIfRegular(folder, folder, name);
            return new SpillFile(folder, name, Platform.Files.RegularFile.CreateNew(Path.Combine(folder, name), FileAccess.ReadWrite));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        Stream.Dispose();
        try { Platform.Files.RegularFile.RemoveIfRegular(_folder, _folder, _name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A Brotli stream written a piece at a time into <see cref="ByteSegments"/>; what it was given can be read back whole at any point.</summary>
internal sealed class BrotliSink(int quality, int window, ByteSegments? output = null) : IByteTarget, IDisposable
{
    private BrotliEncoder _encoder = new(quality, window);
    private bool _finished;

    public ByteSegments Output { get; } = output ?? new();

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
        var decoding = new Decoding(sink);
        try { Output.WriteTo(decoding); }
        finally { decoding.Dispose(); }
        if (decoding.Total != In) throw new InvalidOperationException($"The recording held unpacks to {decoding.Total} bytes of {In}.");
    }

    private sealed class Decoding(IByteTarget sink) : IByteTarget, IDisposable
    {
        // Not readonly: the decoder is a struct, and calls on a readonly copy would each start afresh.
        private BrotliDecoder _decoder = new();
        private readonly byte[] _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);

        public long Total { get; private set; }

        public void Write(ReadOnlySpan<byte> source)
        {
            while (true)
            {
                var status = _decoder.Decompress(source, _buffer, out var used, out var written);
                source = source[used..];
                sink.Write(_buffer.AsSpan(0, written));
                Total += written;
                if (status == OperationStatus.InvalidData) throw new InvalidOperationException("The recording held doesn't unpack.");
                // Out of input it may still hold output (it says "need more data" with the buffer full): drained until it gives none.
                if (status == OperationStatus.Done || (source.IsEmpty && written == 0 && status == OperationStatus.NeedMoreData)) return;
            }
        }

        public void Dispose()
        {
            _decoder.Dispose();
            ArrayPool<byte>.Shared.Return(_buffer);
        }
    }

    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        _encoder.Dispose();
    }
}
