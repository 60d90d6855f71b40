using System.Text.RegularExpressions;

namespace Featherdrop.Platform.Tests.Architecture;

/// <summary>
/// Which rooms of the engine (the folders of its source) name which, read from the source
/// itself: the <c>using Featherdrop.Platform.X</c> lines and names qualified with a room in code.
/// Comments and texts don't count. The files directly in the source folder are the base, whose
/// types every room sees without a using.
/// </summary>
internal sealed partial class RoomGraph
{
    private const string Engine = "Featherdrop.Platform";
    public const string Base = "(base)";

    // From a room to a room it names, with the first file (in name order) that names it.
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _uses = new(StringComparer.Ordinal);
    private readonly List<string> _misplaced = [];

    private RoomGraph() { }

    /// <summary>Reads every .cs file under <paramref name="sourceFolder"/>, build output left out.</summary>
    public static RoomGraph Read(string sourceFolder)
    {
        var graph = new RoomGraph();
        var rooms = Directory.EnumerateDirectories(sourceFolder)
            .Select(d => Path.GetFileName(d))
            .Where(n => n is not ("bin" or "obj"))
            .ToHashSet(StringComparer.Ordinal);
        var files = Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceFolder, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var slash = file.IndexOf('/');
            var room = slash < 0 ? Base : file[..slash];
            var code = NotCode().Replace(File.ReadAllText(Path.Combine(sourceFolder, file)), " ");
            graph.CheckNamespace(file, code);
            foreach (Match m in RoomName().Matches(code))
            {
                var named = m.Groups[1].Value;
                if (named == room || !rooms.Contains(named)) continue;
                if (!graph._uses.TryGetValue(room, out var targets)) graph._uses[room] = targets = new(StringComparer.Ordinal);
                targets.TryAdd(named, file);
            }
        }
        return graph;
    }

    /// <summary>Files whose namespace is not their folder's: the folder would misname their room.</summary>
    public IReadOnlyList<string> Misplaced => _misplaced;

    /// <summary>Each room the base names, with the file: the base must stay below every room.</summary>
    public IEnumerable<string> BaseUses =>
        _uses.TryGetValue(Base, out var targets) ? targets.Select(t => $"{t.Value} names {t.Key}") : [];

    /// <summary>Each pair of rooms that name each other, with a file on each side.</summary>
    public IEnumerable<string> TwoWayPairs()
    {
        foreach (var (a, targets) in _uses)
        foreach (var (b, file) in targets)
            if (string.CompareOrdinal(a, b) < 0 && FileNaming(b, a) is { } back)
                yield return $"{a} <-> {b}: {file} names {b}, {back} names {a}";
    }

    /// <summary>A shortest cycle from each room not on an earlier one, with a file for each step.</summary>
    public IEnumerable<string> Cycles()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in _uses.Keys)
        {
            if (done.Contains(start) || ShortestWayBack(start) is not { } cycle) continue;
            done.UnionWith(cycle);
            var steps = cycle.Zip(cycle.Skip(1).Append(start), (from, to) => _uses[from][to]);
            yield return $"{string.Join(" -> ", cycle.Append(start))} ({string.Join(", ", steps)})";
        }
    }

    private string? FileNaming(string from, string to) =>
        _uses.TryGetValue(from, out var targets) && targets.TryGetValue(to, out var file) ? file : null;

    private List<string>? ShortestWayBack(string start)
    {
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var room = queue.Dequeue();
            if (!_uses.TryGetValue(room, out var targets)) continue;
            foreach (var next in targets.Keys)
            {
                if (next == start)
                {
                    var way = new List<string> { room };
                    while (way[^1] != start) way.Add(cameFrom[way[^1]]);
                    way.Reverse();
                    return way;
                }
                if (cameFrom.TryAdd(next, room)) queue.Enqueue(next);
            }
        }
        return null;
    }

    private void CheckNamespace(string file, string code)
    {
        var folder = Path.GetDirectoryName(file)!.Replace('\\', '/');
        var expected = folder.Length == 0 ? Engine : $"{Engine}.{folder.Replace('/', '.')}";
        var declared = NamespaceLine().Matches(code).Select(m => m.Groups[1].Value).ToArray();
        if (declared.Length != 1 || declared[0] != expected)
            _misplaced.Add($"{file}: namespace {string.Join(", ", declared)}, expected {expected}");
    }

    [GeneratedRegex(@"\bFeatherdrop\.Platform\.([A-Za-z_]\w*)")]
    private static partial Regex RoomName();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // Comments, then texts (verbatim, raw, ordinary) and character literals; the leftmost match wins,
    // so a "//" inside a text stays text and a quote inside a comment stays comment.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|"""""".*?""""""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex NotCode();
}
