using System.Buffers.Binary;

namespace Featherdrop.Platform.Audio;

/// <summary>
/// Streams 16-bit PCM samples into a WAV file as they come, so a long run costs no memory.
/// The header's sizes are written again every few seconds and on <see cref="Dispose"/>, so a
/// file left by a killed process still plays up to about then.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private const int BlockSamples = 4096;

    private readonly FileStream _file;
    private readonly byte[] _block = new byte[BlockSamples * sizeof(short)];
    private readonly byte[] _header = new byte[HeaderBytes];
    private readonly long _headerEvery;
    private long _sinceHeader;
    private bool _disposed;

    private WavFileWriter(FileStream file, int sampleRate, int channels)
    {
        _file = file;
        SampleRate = sampleRate;
        Channels = channels;
        _headerEvery = (long)sampleRate * channels * 5;
        WriteHeader();
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples written so far (all channels).</summary>
    public long SampleCount { get; private set; }

    /// <summary>
    /// Creates (or empties) the file at <paramref name="path"/>. Its folder must exist: nothing
    /// is made anywhere else. False, with one line in <paramref name="error"/>, when it can't be written.
    /// </summary>
    public static bool TryCreate(string path, int sampleRate, int channels, out WavFileWriter? writer, out string error)
    {
        writer = null;
        error = "";
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono or stereo.");
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                error = $"The sound file '{path}' can't be written: it is a folder.";
                return false;
            }
            var folder = Path.GetDirectoryName(full);
            if (folder is null || !Directory.Exists(folder))
            {
                error = $"The sound file '{path}' can't be written: the folder '{folder}' does not exist.";
                return false;
            }
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            writer = new WavFileWriter(stream, sampleRate, channels);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The sound file '{path}' can't be written: {e.Message}";
            return false;
        }
    }

    /// <summary>Appends samples from -1 to 1 (interleaved when stereo); values beyond are held at full scale.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (samples.Length > 0)
        {
            var n = Math.Min(samples.Length, BlockSamples);
            for (var i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_block.AsSpan(i * 2), ToPcm(samples[i]));
            _file.Write(_block, 0, n * 2);
            samples = samples[n..];
            SampleCount += n;
            _sinceHeader += n;
        }
        if (_sinceHeader >= _headerEvery)
        {
            _sinceHeader = 0;
            WriteHeader();
        }
    }

    /// <summary>Appends silence.</summary>
    public void WriteSilence(long samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Array.Clear(_block);
        while (samples > 0)
        {
            var n = (int)Math.Min(samples, BlockSamples);
            _file.Write(_block, 0, n * 2);
            samples -= n;
            SampleCount += n;
            _sinceHeader += n;
        }
    }

    public static short ToPcm(float sample)
    {
        var s = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(s * short.MaxValue);
    }

    private void WriteHeader()
    {
        // Past 4 GB the sizes stop growing: players read on to the end of the file.
        var dataBytes = (uint)Math.Min(SampleCount * 2, uint.MaxValue - HeaderBytes);
        var h = _header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataBytes + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        var end = _file.Position;
        _file.Position = 0;
        _file.Write(_header, 0, HeaderBytes);
        _file.Position = end == 0 ? HeaderBytes : end;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            WriteHeader();
            _file.Flush();
            _file.Dispose();
        }
        catch (IOException)
        {
            // A full disk keeps what it took; the header says as much as was last written.
            try { _file.Dispose(); }
            catch (IOException) { }
        }
    }
}
