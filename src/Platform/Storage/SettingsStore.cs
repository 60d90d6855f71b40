using System.Buffers;
using System.Text.Json;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers and strings. Every change is written through
/// to one JSON file at once: the new content goes to a temp file in the same folder, is
/// flushed to disk, then replaces the old file in one rename, so a process killed at any
/// moment leaves either the previous or the new state on disk, never a torn one.
/// A key holds one value of one type; setting it with the other type replaces it.
/// Thread-safe; nothing here throws to a caller except for a null key.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string _tempPath;

    /// <summary>Opens (or starts) the store in <paramref name="dataFolder"/>. An unreadable file is moved aside.</summary>
    public SettingsStore(string dataFolder, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), fileName);
        _tempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>The committed file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at start was moved to, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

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

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A temp file left behind is a write that never committed.
            if (File.Exists(_tempPath)) File.Delete(_tempPath);
            if (!File.Exists(FilePath)) return;
            var bytes = File.ReadAllBytes(FilePath);
            if (!TryParse(bytes, _values, out var problem))
            {
                _values.Clear();
                MoveAside(problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Error($"Stored settings {FilePath} couldn't be read ({e.Message}); starting with empty settings.");
        }
    }

    private void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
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

    private static bool TryParse(byte[] bytes, Dictionary<string, object> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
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
    }

    // Called under the lock, so writes reach the disk in the order the changes were made.
    private void Commit()
    {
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
            using (var file = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(buffer.WrittenSpan);
                file.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory; the next successful write carries it to disk.
            _log.Error($"Stored settings couldn't be written to {FilePath}: {e.Message}");
        }
    }
}
