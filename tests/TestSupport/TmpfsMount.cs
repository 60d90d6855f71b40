using System.Diagnostics;

namespace Featherdrop.Testing;

/// <summary>
/// A small tmpfs mounted on a fresh folder: a disk that fills up after a few kilobytes, or one
/// remounted read-only. Needs the right to mount (tests run as root); <see cref="Unavailable"/>
/// says why it can't be had, for a skip. Unmounted and removed on dispose.
/// </summary>
public sealed class TmpfsMount : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);

    private TmpfsMount(string path) => Path = path;

    public string Path { get; }

    /// <summary>Null when mounting works here, otherwise the reason it doesn't.</summary>
    public static string? Unavailable => Probe.Value;

    public static TmpfsMount Create(int kilobytes)
    {
        var path = NewFolder();
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", path);
        if (error is not null)
        {
            Directory.Delete(path);
            throw new InvalidOperationException($"mount failed: {error}");
        }
        return new TmpfsMount(path);
    }

    public void RemountReadOnly() => Remount("ro");

    public void RemountWritable() => Remount("rw");

    /// <summary>Fills the disk to the last byte with one file, which can be deleted to make room again.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[1024];
        try
        {
            while (true) file.Write(chunk);
        }
        catch (IOException)
        {
            // full
        }
        // tmpfs may still take a few bytes in the last page; take them too.
        try { while (true) file.WriteByte(0); }
        catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private void Remount(string mode)
    {
        var error = Run("mount", "-o", $"remount,{mode}", Path);
        if (error is not null) throw new InvalidOperationException($"remount {mode} failed: {error}");
    }

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        var path = NewFolder();
        try
        {
            var error = Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", path);
            if (error is not null) return $"mounting a tmpfs is not permitted here ({error})";
            Run("umount", path);
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return $"mount can't be run here ({e.Message})";
        }
        finally
        {
            try { Directory.Delete(path); } catch (IOException) { }
        }
    }

    private static string NewFolder()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "featherdrop-mounts", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Null when the command worked, otherwise what it said.</summary>
    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {error.Trim()}";
    }
}
