using System.Security.Cryptography;

namespace Featherdrop.Proof.Tests.Kill;

/// <summary>
/// What each stored file may hold on disk, from the steps the game reported: the content of its
/// last completed write, or that of the write under way when the game died (absent when
/// neither). Files are named relative to the data folder.
/// </summary>
public sealed class WriteLedger(string dataFolder)
{
    private readonly Dictionary<string, string?> _committed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _pending = new(StringComparer.Ordinal);

    /// <summary>Takes a run's "@@ STEP SHA PATH" lines.</summary>
    public void Take(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 4);
            if (parts.Length != 4 || parts[0] != "@@") continue;
            var file = Path.GetRelativePath(dataFolder, parts[3]);
            switch (parts[1])
            {
                case "written":
                    _pending[file] = parts[2];
                    break;
                case "renamed":
                    _committed[file] = parts[2];
                    _pending.Remove(file);
                    break;
            }
        }
    }

    /// <summary>
    /// After a clean run the disk is the reference: that run may have taken an interrupted write
    /// by a rename of its own, and left nothing under way.
    /// </summary>
    public void Settle()
    {
        foreach (var file in Files.ToList())
        {
            var path = Path.Combine(dataFolder, file);
            _committed[file] = File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : null;
        }
        _pending.Clear();
    }

    /// <summary>Forgets the files under <paramref name="folder"/> (removed by the test).</summary>
    public void Forget(string folder)
    {
        foreach (var key in _committed.Keys.Where(k => k.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList())
            _committed.Remove(key);
        foreach (var key in _pending.Keys.Where(k => k.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList())
            _pending.Remove(key);
    }

    public IEnumerable<string> Files => _committed.Keys.Union(_pending.Keys);

    /// <summary>Null when the file holds one of the allowed contents; otherwise what is wrong.</summary>
    public string? Check(string file)
    {
        var path = Path.Combine(dataFolder, file);
        var actual = File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : null;
        _committed.TryGetValue(file, out var committed);
        _pending.TryGetValue(file, out var pending);
        if (actual == committed || (pending is not null && actual == pending)) return null;
        return $"{file} holds {actual ?? "nothing"}; its last completed write was {committed ?? "none"}, the one under way {pending ?? "none"}";
    }
}
