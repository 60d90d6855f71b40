namespace Featherdrop.Proof.Tests.Support;

/// <summary>
/// A fresh folder for one case, in memory where the machine has /dev/shm (fuzzing writes and
/// flushes thousands of small files); removed on dispose.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    private static readonly string Root = Directory.Exists("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();

    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(Root, "featherdrop-proof", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Every file under the folder, relative to it, in order.</summary>
    public string[] Files() => Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
        .Select(f => System.IO.Path.GetRelativePath(Path, f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
