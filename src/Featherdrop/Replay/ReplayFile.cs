using System.IO.Compression;
using Featherdrop.Platform.Ads;

namespace Featherdrop.Replay;

/// <summary>
/// A recorded run, as the replay file holds it. The file is a header (magic "FDREPLAY", the
/// format version, the game version, the length and FNV-1a hash of what follows) and a
/// Brotli-compressed payload: the configuration that changes play, the stored files the run
/// started from, the input actions' names, the frame stream (each frame's time step when it
/// changed and the outside events before it), one 16-bit state checksum per frame, the ad
/// network's load outcomes and the wall clock's reads in the order the game asked, and the end
/// state. A file of another format or game version is refused whole: the engine's behaviour
/// changes between versions, so an old recording would only diverge.
/// </summary>
internal sealed class ReplayFile
{
    public const ushort FormatVersion = 1;
    public static ReadOnlySpan<byte> Magic => "FDREPLAY"u8;

    /// <summary>The largest file read: far above hours of play (about 10 KB a minute), far below what hurts.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;
    private const int MaxPayloadBytes = 256 * 1024 * 1024;
    private const int MaxItems = 1 << 24;

    public string GameVersion = "";
    public SortedDictionary<string, string> Config { get; } = new(StringComparer.Ordinal);
    public List<(string Name, byte[] Bytes)> Files { get; } = [];
    public string[] Actions = [];
    public byte[] Frames = [];
    public ushort[] Checksums = [];
    public List<(AdKind Kind, AdError? Error)> AdOutcomes { get; } = [];
    public long[] ClockReads = [];
    public ReplayEnd End;

    public string ConfigValue(string key, string fallback = "") => Config.TryGetValue(key, out var v) ? v : fallback;

    public byte[] Encode() => Encode(new ArrayPart(Frames), Checksums.Length, new ChecksumPart(Checksums));

    /// <summary>What is done with a file's bytes, which are lent for the call only.</summary>
    public delegate void FileUse(ReadOnlySpan<byte> file);

    internal byte[] Encode(IPayloadPart frames, long checksumCount, IPayloadPart checksums)
    {
        byte[] whole = [];
        Encode(frames, checksumCount, checksums, file => whole = file.ToArray());
        return whole;
    }

    /// <summary>
    /// The file, with the frame stream and the checksums (<paramref name="checksumCount"/> of them,
    /// as little-endian pairs) taken from where they are kept: packed as they are read, so a long
    /// recording never sits whole in memory unpacked.
    /// </summary>
    internal void Encode(IPayloadPart frames, long checksumCount, IPayloadPart checksums, FileUse use)
    {
        // Quality 5: near the best size for this kind of stream, quick enough to write at a death in play.
        using var packer = new BrotliSink(quality: 5, window: 22, new ByteSegments(pooled: true));
        var p = new ByteWriter(4096);
        p.VarUInt((ulong)Config.Count);
        foreach (var (key, value) in Config)
        {
            p.String(key);
            p.String(value);
        }
        p.VarUInt((ulong)Files.Count);
        foreach (var (name, bytes) in Files)
        {
            p.String(name);
            p.Bytes(bytes);
        }
        p.VarUInt((ulong)Actions.Length);
        foreach (var action in Actions) p.String(action);
        p.VarUInt((ulong)frames.Length);
        packer.Write(p.Written);
        p.Clear();
        frames.WriteTo(packer);
        p.VarUInt((ulong)checksumCount);
        packer.Write(p.Written);
        p.Clear();
        checksums.WriteTo(packer);
        p.VarUInt((ulong)AdOutcomes.Count);
        foreach (var (kind, error) in AdOutcomes)
        {
            p.Byte((byte)kind);
            p.Byte(error is null ? (byte)0 : (byte)(error.Code + 1));
            if (error is not null) p.String(error.Message);
        }
        p.VarUInt((ulong)ClockReads.Length);
        long last = 0;
        foreach (var t in ClockReads)
        {
            p.VarInt(t - last);
            last = t;
        }
        p.VarUInt((ulong)End.Frames);
        p.VarInt(End.Coins);
        p.VarInt(End.Level);
        p.VarInt(End.Lives);
        p.VarInt(End.Distance);
        p.VarUInt((ulong)End.AttemptStart);
        packer.Write(p.Written);
        packer.Finish();

        var packed = packer.Output;
        var head = new ByteWriter(64);
        head.Raw(Magic);
        head.UInt16(FormatVersion);
        head.String(GameVersion);
        head.VarUInt((ulong)packed.Length);
        head.UInt64(0);
        // Lent from the shared pool, as the packed pieces are: a long session's many new bests leave no large garbage behind.
        var length = (int)(head.Length + packed.Length);
        var file = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            head.Written.CopyTo(file);
            packed.CopyTo(file, head.Length);
            packed.Release();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(head.Length - 8), Hash(file.AsSpan(head.Length, length - head.Length)));
            use(file.AsSpan(0, length));
        }
        finally
        {
            packed.Release();
            System.Buffers.ArrayPool<byte>.Shared.Return(file);
        }
    }

    /// <summary>Reads a replay of this game's version; false and what is wrong (a short phrase about the file) otherwise.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, string gameVersion, out ReplayFile file, out string problem)
    {
        file = new ReplayFile();
        problem = "";
        try
        {
            if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
                return Fail("is not a Featherdrop replay", out problem);
            var r = new ByteReader(bytes[Magic.Length..]);
            var format = r.UInt16();
            if (format != FormatVersion)
                return Fail($"is a replay of format {format}; this game plays format {FormatVersion}", out problem);
            var version = r.String(256) ?? "";
            if (version != gameVersion)
                return Fail($"was recorded by Featherdrop {Shown(version)}; this is {gameVersion}, which plays only its own recordings", out problem);
            var length = r.VarUInt();
            var hash = r.UInt64();
            if (length > (ulong)r.Remaining)
                return Fail($"is cut short: its recording holds {length} bytes, {r.Remaining} are there", out problem);
            if (length < (ulong)r.Remaining)
                return Fail("is damaged: bytes follow the end of its recording", out problem);
            var packed = bytes[^(int)length..];
            if (Hash(packed) != hash) return Fail("is damaged: its content doesn't match its check", out problem);
            file.GameVersion = version;
            file.ReadPayload(Unpack(packed));
            return true;
        }
        catch (ReplayDamagedException e)
        {
            return Fail($"is damaged: {e.Message}", out problem);
        }
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var brotli = new BrotliStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = brotli.Read(chunk)) > 0)
            {
                if (output.Length + n > MaxPayloadBytes) throw new ReplayDamagedException($"it unpacks to more than {MaxPayloadBytes >> 20} MB");
                output.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException) { throw new ReplayDamagedException("its recording doesn't unpack"); }
        return output.ToArray();
    }

    private void ReadPayload(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        for (var n = r.Count(1024); n > 0; n--)
        {
            var key = r.String(256) ?? throw new ReplayDamagedException("a setting has no name");
            Config[key] = r.String() ?? "";
        }
        for (var n = r.Count(16); n > 0; n--)
        {
            var name = r.String(256) ?? throw new ReplayDamagedException("a stored file has no name");
            Files.Add((name, r.Bytes(MaxPayloadBytes)));
        }
        Actions = new string[r.Count(64)];
        for (var i = 0; i < Actions.Length; i++) Actions[i] = r.String(256) ?? throw new ReplayDamagedException("an action has no name");
        Frames = r.Bytes(MaxPayloadBytes);
        Checksums = new ushort[r.Count(Math.Min(MaxItems, r.Remaining / 2))];
        for (var i = 0; i < Checksums.Length; i++) Checksums[i] = r.UInt16();
        for (var n = r.Count(Math.Min(MaxItems, r.Remaining / 2)); n > 0; n--)
        {
            var kind = (AdKind)r.Byte();
            if (!Enum.IsDefined(kind)) throw new ReplayDamagedException($"an ad outcome names kind {(int)kind}");
            var code = r.Byte();
            if (code == 0)
            {
                AdOutcomes.Add((kind, null));
                continue;
            }
            var error = (AdErrorCode)(code - 1);
            if (!Enum.IsDefined(error)) throw new ReplayDamagedException($"an ad outcome names error {code - 1}");
            AdOutcomes.Add((kind, new AdError(error, r.String() ?? "")));
        }
        ClockReads = new long[r.Count(Math.Min(MaxItems, r.Remaining))];
        long last = 0;
        for (var i = 0; i < ClockReads.Length; i++)
        {
            last += r.VarInt();
            if (last < DateTime.MinValue.Ticks || last > DateTime.MaxValue.Ticks) throw new ReplayDamagedException("a clock read is no date");
            ClockReads[i] = last;
        }
        End = new ReplayEnd((long)r.VarUInt(), (int)r.VarInt(), (int)r.VarInt(), (int)r.VarInt(), (int)r.VarInt(), (long)r.VarUInt());
        if (!r.AtEnd) throw new ReplayDamagedException("bytes follow its end state");
        if (End.Frames != Checksums.Length) throw new ReplayDamagedException($"it ends at frame {End.Frames} but checks {Checksums.Length} frames");
        var walked = FrameStream.Validate(Frames, Actions.Length);
        if (walked != End.Frames) throw new ReplayDamagedException($"its frames run to {walked}, its end state says {End.Frames}");
    }

    private static string Shown(string text) => Platform.Text.Quoted.Text(text);

    /// <summary>FNV-1a, 64 bits: a check against damage, not against anyone.</summary>
    internal static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }
}

/// <summary>A part of the payload written on as it is kept; <see cref="Length"/> is what it writes.</summary>
internal interface IPayloadPart
{
    long Length { get; }
    void WriteTo(IByteTarget target);
}

internal sealed class ArrayPart(byte[] bytes) : IPayloadPart
{
    public long Length => bytes.Length;
    public void WriteTo(IByteTarget target) => target.Write(bytes);
}

internal sealed class ChecksumPart(ushort[] checksums) : IPayloadPart
{
    public long Length => checksums.Length * 2L;

    public void WriteTo(IByteTarget target)
    {
        Span<byte> run = stackalloc byte[4096];
        for (var at = 0; at < checksums.Length; at += run.Length / 2)
        {
            var n = Math.Min(run.Length / 2, checksums.Length - at);
            for (var i = 0; i < n; i++) System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(run[(2 * i)..], checksums[at + i]);
            target.Write(run[..(2 * n)]);
        }
    }
}

/// <summary>Where a recording ended: its frame count and what the game held then; the frame its last attempt began.</summary>
internal readonly record struct ReplayEnd(long Frames, int Coins, int Level, int Lives, int Distance, long AttemptStart);
