/*
 * Mounts a tiny in-memory file system by running the system's mount command, so that tests can
 * meet real disk errors. The constructor creates a unique folder and mounts on it; Fill and
 * RemountReadOnly then bring about the full or read-only state, and Dispose detaches and removes
 * it. Unavailable makes one trial mount on first use and keeps the answer for the whole process,
 * so tests can be skipped before they construct a disk.
 */
using System.Diagnostics;

namespace Featherdrop.Game.Tests.App;

/// <summary>A 64 KB tmpfs on a fresh folder, to run the game on a full or read-only disk; unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        try
        {
            using var disk = new SmallDisk();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A refused mount arrives as InvalidOperationException from the constructor, a mount
            // program that cannot be started as Win32Exception.
            return e.Message;
        }
    });

    public SmallDisk()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "featherdrop-mounts", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path) is { } error)
        {
            // Dispose never runs for an object whose constructor throws, so the folder is removed
            // here.
            Directory.Delete(Path);
            throw new InvalidOperationException($"mounting a tmpfs is not permitted here ({error})");
        }
    }

    /// <summary>Null where a tmpfs can be mounted, otherwise why not.</summary>
    public static string? Unavailable => Probe.Value;

    public string Path { get; }

    public void RemountReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Path) is { } error) throw new InvalidOperationException(error);
    }

    /// <summary>Takes every free byte with one file.</summary>
    public void Fill()
    {
        // Without a buffer each write reaches the file system at once, so a full disk throws at
        // the write itself and not later on closing.
        using var file = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try { while (true) file.Write(new byte[512]); }
        catch (IOException) { }
        // A block of 512 bytes can fail while fewer bytes are still free; single bytes use up that
        // rest.
        try { while (true) file.WriteByte(0); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns null on exit code 0 and otherwise a message, which is why callers test the result
    /// with a non-null pattern.
    /// </summary>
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
