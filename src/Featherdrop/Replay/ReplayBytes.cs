/*
 * Holds the byte forms that the replay file and its frame stream are built from. The writer
 * appends to one array that grows as needed, and the reader walks a span with a position that only
 * moves forward. Nothing written carries a type or field tag, so reads must come in the same order
 * and forms as the writes. On both sides the other methods go through Take, which makes room when
 * writing and checks bounds when reading.
 */
using System.Buffers.Binary;
using System.Text;

namespace Featherdrop.Replay;

/// <summary>A growing byte buffer with the replay's little-endian and variable-length forms.</summary>
internal sealed class ByteWriter(int capacity = 256)
{
    private byte[] _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: use it before the next write, Clear or Trim, which
    /// may overwrite or replace that array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public int Capacity => _bytes.Length;

    public void Clear() => Length = 0;

    /// <summary>Lets go of a buffer grown past <paramref name="keep"/> bytes once what it holds fits again.</summary>
    public void Trim(int keep)
    {
        // The test on Length keeps the resize from cutting off bytes still held.
        if (_bytes.Length > keep && Length <= keep) Array.Resize(ref _bytes, Math.Max(16, keep));
    }

    private Span<byte> Take(int n)
    {
        if (Length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + n));
        var span = _bytes.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;

    public void UInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void UInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void VarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            // Low seven bits go first, with the high bit set while more follow: 300 becomes AC 02.
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negatives stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3.
    /// </summary>
    public void VarInt(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        VarUInt((ulong)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void String(string? text)
    {
        if (text is null)
        {
            VarUInt(0);
            return;
        }
        var n = Encoding.UTF8.GetByteCount(text);
        // The length is stored plus one, leaving 0 for null, so an empty text (1) reads back as
        // empty.
        VarUInt((ulong)n + 1);
        Encoding.UTF8.GetBytes(text, Take(n));
    }
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; anything out of bounds is a <see cref="ReplayDamagedException"/>.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;

    public int Position { get; private set; }

    public readonly int Remaining => _bytes.Length - Position;

    public readonly bool AtEnd => Position >= _bytes.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new ReplayDamagedException("it ends in the middle of a record");
        var span = _bytes.Slice(Position, n);
        Position += n;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public ulong VarUInt()
    {
        ulong value = 0;
        // Ten bytes at most, which is what a full 64-bit value takes.
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new ReplayDamagedException("a number in it runs on too long");
    }

    public long VarInt()
    {
        var raw = VarUInt();
        // Undoes the writer's fold: raw 3 gives 1 ^ -1 = -2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count or length no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        var n = VarUInt();
        // Compared before the cast, so a huge value can't wrap into a small or negative int.
        if (n > (ulong)max) throw new ReplayDamagedException($"it claims {n} items where at most {max} fit");
        return (int)n;
    }

    /// <summary>
    /// The claimed length is bounded before anything is allocated; Take then checks it against what
    /// is left after the length itself.
    /// </summary>
    public byte[] Bytes(int max) => Take(Count(Math.Min(max, Remaining))).ToArray();

    public string? String(int max = 64 * 1024)
    {
        var n = VarUInt();
        if (n == 0) return null;
        // The limit counts UTF-8 bytes, not characters.
        if (n - 1 > (ulong)Math.Min(max, Remaining)) throw new ReplayDamagedException("a text in it runs past its end");
        // The strict decoder throws on malformed bytes instead of putting replacement characters
        // in their place.
        try { return new UTF8Encoding(false, true).GetString(Take((int)(n - 1))); }
        catch (DecoderFallbackException) { throw new ReplayDamagedException("a text in it is not UTF-8"); }
    }
}

/// <summary>A replay's bytes don't hold what the format says; the message says what.</summary>
internal sealed class ReplayDamagedException(string message) : Exception(message);
