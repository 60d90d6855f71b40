using System.Text.Json;

namespace Featherdrop.StudioServer;

/// <summary>
/// The rule file <see cref="FileName"/> in the served folder: a JSON object from request path to
/// fault, e.g. <c>{ "/crosspromo/app.json": "status:503", "/icons/*": "reset" }</c>. A path ending
/// in "*" matches every path that starts with the rest; an exact path wins over a prefix, a longer
/// prefix over a shorter. The file is read again whenever it changes, so a running server can be
/// switched between faults. A rule file that does not read leaves every path healthy (one log line).
/// </summary>
public sealed class FaultRules
{
    public const string FileName = "faults.json";

    private readonly string _path;
    private readonly Action<string>? _log;
    private readonly object _gate = new();
    private DateTime _readStamp = DateTime.MinValue;
    private long _readLength = -1;
    private Dictionary<string, Fault> _exact = new(StringComparer.Ordinal);
    private List<(string Prefix, Fault Fault)> _prefixes = [];

    public FaultRules(string root, Action<string>? log = null)
    {
        _path = Path.Combine(root, FileName);
        _log = log;
    }

    /// <summary>The fault for a request path; none when no rule names it.</summary>
    public Fault For(string path)
    {
        lock (_gate)
        {
            Refresh();
            if (_exact.TryGetValue(path, out var fault)) return fault;
            foreach (var (prefix, f) in _prefixes)
                if (path.StartsWith(prefix, StringComparison.Ordinal)) return f;
            return Fault.None;
        }
    }

    private void Refresh()
    {
        var info = new FileInfo(_path);
        var stamp = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        var length = info.Exists ? info.Length : -1;
        if (stamp == _readStamp && length == _readLength) return;
        _readStamp = stamp;
        _readLength = length;
        _exact = new(StringComparer.Ordinal);
        _prefixes = [];
        if (!info.Exists) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log?.Invoke($"The rule file {_path} is not a JSON object: no faults.");
                return;
            }
            foreach (var rule in document.RootElement.EnumerateObject())
            {
                if (rule.Value.ValueKind != JsonValueKind.String || !Fault.TryParse(rule.Value.GetString(), out var fault))
                {
                    _log?.Invoke($"The rule for '{rule.Name}' in {_path} is not a known fault; it is ignored.");
                    continue;
                }
                if (rule.Name.EndsWith('*')) _prefixes.Add((rule.Name[..^1], fault));
                else _exact[rule.Name] = fault;
            }
            _prefixes.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"The rule file {_path} cannot be read ({e.Message}): no faults.");
            _exact = new(StringComparer.Ordinal);
            _prefixes = [];
        }
    }
}
