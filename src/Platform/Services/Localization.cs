using System.Text.Json;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Services;

/// <summary>
/// Localised text by string id. Tables are JSON objects of id → text, one file per language
/// named by its two-letter code (en.json, de.json…) in one folder. A lookup tries the current
/// language, then English, then gives the id itself, so a missing text shows but never fails.
/// </summary>
public sealed class Localization
{
    private const string FallbackLanguage = "en";

    /// <summary>A table is a few KB; a pipe or an endless device in its place stops here.</summary>
    private const int MaxTableBytes = 1024 * 1024;

    private readonly string _folder;
    private readonly Log _log;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string> _current;
    private readonly IReadOnlyDictionary<string, string> _fallback;

    /// <param name="stringsFolder">Folder of the tables.</param>
    /// <param name="deviceLanguage">Two-letter code of the device language; English when it has no table.</param>
    public Localization(string stringsFolder, Log log, string deviceLanguage)
    {
        _folder = Path.GetFullPath(stringsFolder);
        _log = log;
        _fallback = Table(FallbackLanguage) ?? new Dictionary<string, string>();
        _current = _fallback;
        Language = FallbackLanguage;
        if (!SetLanguage(deviceLanguage)) _log.Info($"No texts for the device language '{deviceLanguage}'; using English.");
    }

    /// <summary>Two-letter code of the language now in use.</summary>
    public string Language { get; private set; }

    /// <summary>Raised after the language changed, so labels can refresh.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The text for <paramref name="id"/> in the current language, else in English, else the id.</summary>
    public string Get(string id)
    {
        if (_current.TryGetValue(id, out var text)) return text;
        if (_fallback.TryGetValue(id, out text)) return text;
        return id;
    }

    /// <summary>Switches language; false (and no change) when it has no table.</summary>
    public bool SetLanguage(string code)
    {
        var normalised = code?.Trim().ToLowerInvariant() ?? "";
        var table = Table(normalised);
        if (table is null) return false;
        _current = table;
        if (Language == normalised) return true;
        Language = normalised;
        LanguageChanged?.Invoke(normalised);
        return true;
    }

    private IReadOnlyDictionary<string, string>? Table(string code)
    {
        if (_tables.TryGetValue(code, out var known)) return known;
        // The code becomes a file name: letters only, so it can't leave the folder.
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower)) return null;
        var path = Path.Combine(_folder, code + ".json");
        if (!File.Exists(path)) return null;
        Dictionary<string, string> table;
        try
        {
            if (!RegularFile.TryReadAll(path, MaxTableBytes, out var bytes))
                throw new IOException($"it is larger than {MaxTableBytes / (1024 * 1024)} MB");
            table = JsonSerializer.Deserialize(bytes, LocalizationJson.Default.DictionaryStringString) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"The string table {path} couldn't be read: {e.Message}");
            table = [];
        }
        _tables[code] = table;
        return table;
    }
}

// Compiled ahead: the reflection reader would emit and compile its own code for this one table at start.
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class LocalizationJson : System.Text.Json.Serialization.JsonSerializerContext;
