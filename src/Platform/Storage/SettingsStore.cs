using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers and strings. Every change is written through
/// to one JSON file at once: the new content goes to a temp file in the same folder, is
/// flushed to disk, then replaces the old file in one rename, so a process killed at any
/// moment leaves either the previous or the new state on disk, never a torn one. A complete
/// temp file found at start is a write killed just before its rename, and is taken.
/// A key holds one value of one type; setting it with the other type replaces it.
/// A file that exists but can't be read is never overwritten: the store then keeps its
/// values for this run only. Thread-safe; nothing here throws to a caller except for a null key.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string DefaultFileName = "settings.json";

    // Far above anything the game stores: a bigger file is not one of ours (or an endless device).
    internal const int MaxFileBytes = 64 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Notices? _notices;
    private readonly Func<string, byte[]?> _read;
    private readonly string _tempPath;
    private int _failedWrites;
    private int _writeNotice;

    /// <summary>Opens (or starts) the store in <paramref name="dataFolder"/>. A corrupt file is moved aside.</summary>
    public SettingsStore(string dataFolder, Log log, string fileName = DefaultFileName)
        : this(dataFolder, log, null, fileName, null)
    {
    }

    /// <param name="notices">Where the player is told when progress can't be saved; null tells only the log.</param>
    public SettingsStore(string dataFolder, Log log, Notices? notices, string fileName = DefaultFileName)
        : this(dataFolder, log, notices, fileName, null)
    {
    }

    /// <param name="read">Reads a whole file, null when it is too big; tests pass their own to fail a read.</param>
    internal SettingsStore(string dataFolder, Log log, Notices? notices, string fileName, Func<string, byte[]?>? read)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        _notices = notices;
        _read = read ?? ReadFile;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), fileName);
        _tempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>The committed file.</summary>
    public string FilePath { get; }

    /// <summary>Where a corrupt file found at start was moved to, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when the file found at start couldn't be read: it is left as it was and nothing is written.</summary>
    public bool IsSaving { get; private set; } = true;

    /// <summary>Writes that failed since the last one that worked.</summary>
    public int FailedWriteCount
    {
        get { lock (_gate) return _failedWrites; }
    }

    public int Count
    {
        get { lock (_gate) return _values.Count; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or holding a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; the default when absent or holding an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) Commit();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Commit();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            Commit();
        }
    }

    /// <summary>
    /// The end of the run: if writes are still failing, one line says how many changes never
    /// reached the disk. Nothing else is held, so the store goes on working if used after.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_failedWrites == 0) return;
            _log.Error($"Stored settings: the last {_failedWrites} change{(_failedWrites == 1 ? "" : "s")} couldn't be written to {FilePath} and {(_failedWrites == 1 ? "is" : "are")} lost.");
            _failedWrites = 0;
            _notices?.Withdraw(_writeNotice);
        }
    }

    private static byte[]? ReadFile(string path) =>
        RegularFile.TryReadAll(path, MaxFileBytes, out var bytes) ? bytes : null;

    private enum Found { Missing, Readable, Unreadable }

    private Found Read(string path, out byte[]? bytes, out string problem)
    {
        bytes = null;
        problem = "";
        try
        {
            bytes = _read(path);
            if (bytes is null) problem = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB";
            return Found.Readable;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Found.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return Found.Unreadable;
        }
    }

    private void Load()
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading tells whether anything is there; a write that fails is reported then.
        }

        var found = Read(FilePath, out var bytes, out var problem);
        if (found == Found.Unreadable)
        {
            // Never replace what we couldn't read: it may hold the player's whole progress.
            IsSaving = false;
            Say($"Stored settings {FilePath} can't be read ({problem}); they are left as they are and nothing is saved in this run.",
                "Progress can't be saved in this run: the save file can't be read.");
            return;
        }

        string? corrupt = null;
        var clamped = new List<string>();
        if (found == Found.Readable)
        {
            if (bytes is null) corrupt = problem;
            else if (!TryParse(bytes, _values, out var why, clamped))
            {
                _values.Clear();
                corrupt = why;
            }
        }
        if (TakeInterruptedWrite(storeLost: found == Found.Missing || corrupt is not null, corrupt)) return;
        if (corrupt is not null) MoveAside(corrupt);
        else foreach (var line in clamped) _log.Warning($"Stored settings {FilePath}: {line}");
    }

    /// <summary>
    /// A temp file that parses and is not older than the store holds the complete next state of
    /// a write killed before its rename: it becomes the store. Any other temp file is removed.
    /// </summary>
    private bool TakeInterruptedWrite(bool storeLost, string? corrupt)
    {
        if (!Path.Exists(_tempPath)) return false;
        var next = new Dictionary<string, object>(StringComparer.Ordinal);
        // A write of ours is never a link: what one leads to is not read, and only the link is removed.
        var link = RegularFile.IsLink(_tempPath);
        if (link) _log.Warning($"Stored settings: {_tempPath} is a link, not a write of this game; it is removed and what it leads to is left alone.");
        var complete = !link && Read(_tempPath, out var bytes, out _) == Found.Readable && bytes is not null && TryParse(bytes, next, out _);
        if (complete && (storeLost || !IsOlderThanStore(_tempPath)))
        {
            if (corrupt is not null) MoveAside(corrupt);
            _values.Clear();
            foreach (var (key, value) in next) _values[key] = value;
            try
            {
                File.Move(_tempPath, FilePath, overwrite: true);
                _log.Info($"Stored settings {FilePath}: took the complete write that was interrupted before it was committed.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values are in memory; the next change writes them.
                _log.Warning($"Stored settings {FilePath}: the interrupted write in {_tempPath} is used but couldn't be committed ({e.Message}).");
            }
            return true;
        }
        try { File.Delete(_tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Stored settings: the leftover {_tempPath} couldn't be removed ({e.Message}).");
        }
        return false;
    }

    private bool IsOlderThanStore(string path)
    {
        try { return File.GetLastWriteTimeUtc(path) < File.GetLastWriteTimeUtc(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; Path.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            MovedAsidePath = target;
            _log.Error($"Stored settings {FilePath} are unreadable ({problem}); moved to {target}, starting with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Stored settings {FilePath} are unreadable ({problem}) and couldn't be moved aside ({e.Message}); starting with empty settings.");
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // A JSON number without a fraction or an exponent.
    private static bool IsWholeNumber(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    /// <param name="clamped">Receives a line for each whole number past the integer range, read as the nearest integer.</param>
    private static bool TryParse(byte[] bytes, Dictionary<string, object> into, out string problem, List<string>? clamped = null)
    {
        try
        {
            // An editor may save the file with a byte-order mark; the next change writes it without one.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        into[p.Name] = i;
                        break;
                    case JsonValueKind.Number when p.Value.GetRawText() is var raw && IsWholeNumber(raw):
                        // A hand-edited number too big for an integer costs that value its excess, not the whole file.
                        var nearest = raw[0] == '-' ? int.MinValue : int.MaxValue;
                        into[p.Name] = nearest;
                        clamped?.Add($"'{p.Name}' holds {(raw.Length > 24 ? raw[..20] + "..." : raw)}, past the integer range; it is read as {nearest.ToString(CultureInfo.InvariantCulture)}.");
                        break;
                    default:
                        problem = $"'{p.Name}' is neither an integer nor a string";
                        return false;
                }
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Text that is no valid UTF-8, or a lone surrogate escape: the parser accepts it, decoding it throws.
            problem = e.Message;
            return false;
        }
    }

    // Called under the lock, so writes reach the disk in the order the changes were made.
    private void Commit()
    {
        if (!IsSaving) return;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, buffer.WrittenSpan, _tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(e);
            return;
        }
        if (_failedWrites > 0)
        {
            _log.Info($"Stored settings are written to {FilePath} again, after {_failedWrites} failed write{(_failedWrites == 1 ? "" : "s")}.");
            _failedWrites = 0;
            _notices?.Withdraw(_writeNotice);
        }
    }

    private void WriteFailed(Exception e)
    {
        // A part-written temp file only takes space a full disk lacks; the state is still in memory.
        try { if (File.Exists(_tempPath)) File.Delete(_tempPath); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { /* the next write tries again */ }

        // One line for a run of failures, not one per change: the count comes when writing works again.
        if (_failedWrites++ > 0) return;
        _writeNotice = Say($"Stored settings couldn't be written to {FilePath} ({e.Message}); changes are kept in memory and written as soon as writing works again.",
            "Progress can't be saved right now.");
    }

    private int Say(string logText, string screenText)
    {
        if (_notices is not null) return _notices.Post(LogLevel.Error, logText, screenText);
        _log.Error(logText);
        return 0;
    }
}
