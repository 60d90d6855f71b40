namespace Featherdrop.Platform.Files;

/// <summary>
/// Writes a whole file so that a reader (or the next start after a kill) sees either the old
/// content or the new, never a torn mix: the bytes go to a temporary file beside the target,
/// are flushed to the disk, and the temporary file is renamed over the target. The temporary file
/// is always made new: a link left at its name is removed, never written through (the rename
/// then replaces a link at the target itself, not what it leads to).
/// </summary>
public static class AtomicFile
{
    /// <summary>The moments of a write a kill test stops at.</summary>
    internal enum Step { Written, Flushed, Renamed }

    internal delegate void StepHook(Step step, string path, ReadOnlySpan<byte> bytes);

    /// <summary>Test-only: called at each step of every write, so a kill test can stop the process right there.</summary>
    internal static StepHook? FaultPoint;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws IOException or UnauthorizedAccessException on failure, leaving the old file as it was.</summary>
    /// <param name="tempPath">The temporary file to use; by default a hidden name beside the target.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? tempPath = null)
    {
        tempPath ??= TempPathFor(path);
        try
        {
            using (var file = CreateTemp(tempPath))
            {
                file.Write(bytes);
                FaultPoint?.Invoke(Step.Written, path, bytes);
                file.Flush(flushToDisk: true);
            }
            FaultPoint?.Invoke(Step.Flushed, path, bytes);
            File.Move(tempPath, path, overwrite: true);
            FaultPoint?.Invoke(Step.Renamed, path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part-written temporary file only takes room; the target is untouched.
            try { if (File.Exists(tempPath)) File.Delete(tempPath); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static FileStream CreateTemp(string tempPath)
    {
        try
        {
            return RegularFile.CreateNew(tempPath);
        }
        catch (IOException) when (Path.Exists(tempPath))
        {
            // A write cut short earlier, or a link someone left: only the name is ours, so only the name goes.
            File.Delete(tempPath);
            return RegularFile.CreateNew(tempPath);
        }
    }

    /// <summary>The default temporary file of <paramref name="path"/>: hidden, in the same folder, so the rename stays on one disk.</summary>
    public static string TempPathFor(string path)
    {
        var folder = Path.GetDirectoryName(path);
        var name = "." + Path.GetFileName(path) + ".tmp";
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }
}
