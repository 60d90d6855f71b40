using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Featherdrop.Platform.Files;

/// <summary>
/// Opens data files that must be plain files. A FIFO put where a data file belongs would make
/// an ordinary open wait for a writer forever, so on Unix the file is opened without blocking
/// and anything but a regular file (FIFO, socket, terminal, folder) is refused with an
/// <see cref="IOException"/>. What the game writes is opened so that a symbolic link in the
/// file's place is refused, not followed (the open itself refuses it, so a link put there
/// between a check and the open is refused too), and the folders below the data folder are
/// made and checked the same way: a link there could send a write anywhere on the disk.
/// </summary>
public static class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading; with <paramref name="followLink"/> false a link in its place is refused.</summary>
    public static FileStream OpenRead(string path, bool followLink = true)
    {
        if (!Flags.Supported)
        {
            if (!followLink) RefuseLink(path);
            return Checked(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
        }
        return Checked(new FileStream(OpenHandle(path, Flags.ReadOnly | (followLink ? 0 : Flags.NoFollow)), FileAccess.Read));
    }

    /// <summary>Opens <paramref name="path"/> for appending, creating it when missing; a link in its place is refused.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Flags.Supported)
        {
            RefuseLink(path);
            return Checked(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
        var created = CreateIfMissing(path);
        return Checked(new FileStream(OpenHandle(path, Flags.WriteAppend | Flags.NoFollow, created), FileAccess.Write));
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading and writing, creating it when missing, and holds it
    /// under an exclusive lock until disposed; a link in its place is refused. A lock another process
    /// (or another open here) holds is an <see cref="IOException"/> whose HResult is EWOULDBLOCK on
    /// Unix, a sharing violation on Windows.
    /// </summary>
    public static FileStream OpenExclusive(string path)
    {
        if (!Flags.Supported)
        {
            RefuseLink(path);
            return Checked(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0));
        }
        var created = CreateIfMissing(path);
        var stream = Checked(new LockedStream(OpenHandle(path, Flags.ReadWrite | Flags.NoFollow, created)));
        if (Native.Flock(stream.SafeFileHandle, Flags.LockExclusiveNow) == 0) return stream;
        var errno = Marshal.GetLastPInvokeError();
        stream.Dispose();
        throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
    }

    /// <summary>
    /// Creates <paramref name="path"/> as a new empty file open for writing. Whatever is already
    /// there (a file, a link, even one that leads nowhere) makes it fail: it never opens, follows
    /// or replaces anything.
    /// </summary>
    public static FileStream CreateNew(string path, FileAccess access = FileAccess.Write)
    {
        if (!Flags.Supported) RefuseLink(path);
        // O_CREAT | O_EXCL, which the runtime's own create uses, fails on a link without following it.
        return new FileStream(path, FileMode.CreateNew, access, FileShare.None, bufferSize: 0);
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (also one that leads nowhere).</summary>
    public static bool IsLink(string path)
    {
        try { return (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The whole content of <paramref name="path"/>; false when it holds more than
    /// <paramref name="maxBytes"/> (an endless device, or not a file of ours).
    /// </summary>
    public static bool TryReadAll(string path, int maxBytes, out byte[] bytes, bool followLink = true)
    {
        using var stream = OpenRead(path, followLink);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > maxBytes)
            {
                bytes = [];
                return false;
            }
            buffer.Write(chunk, 0, n);
        }
        bytes = buffer.ToArray();
        return true;
    }

    /// <summary>
    /// Makes <paramref name="folder"/>, which lies inside <paramref name="dataFolder"/>, and every
    /// folder between them exist as real folders. Each one is opened without following a link, so
    /// a link (or a file) in place of any of them is an <see cref="IOException"/> and nothing is
    /// made beyond it. The data folder itself may be a link: players keep it on another disk.
    /// </summary>
    public static void CreateFolder(string dataFolder, string folder) => WalkFolders(dataFolder, folder, create: true);

    /// <summary>As <see cref="CreateFolder"/>, making nothing: a missing folder is a <see cref="DirectoryNotFoundException"/>.</summary>
    public static void CheckFolder(string dataFolder, string folder) => WalkFolders(dataFolder, folder, create: false);

    /// <summary>
    /// Removes <paramref name="name"/> from <paramref name="folder"/> (inside <paramref name="dataFolder"/>,
    /// checked as <see cref="CheckFolder"/> does) when it is a regular file; false, removing nothing,
    /// when it is missing, a link, a folder or any other kind of file. On Unix the folder stays open
    /// from the check to the removal, so a link put in its place meanwhile changes nothing.
    /// </summary>
    public static bool RemoveIfRegular(string dataFolder, string folder, string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..") throw new ArgumentException($"'{name}' is not a file name.", nameof(name));
        CheckFolder(dataFolder, folder);
        var path = Path.Combine(folder, name);
        if (!Flags.Supported)
        {
            if (!File.Exists(path) || (File.GetAttributes(path) & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0) return false;
            File.Delete(path);
            return true;
        }
        var dir = Native.Open(folder, Flags.Folder);
        if (dir < 0) throw Failure(Marshal.GetLastPInvokeError(), folder);
        try
        {
            var fd = Native.OpenAt(dir, name, Flags.ReadOnly | Flags.NoFollow);
            if (fd < 0) return false; // missing, a link, or not ours to open
            using (var handle = new SafeFileHandle(fd, ownsHandle: true))
            {
                try { Checked(new FileStream(handle, FileAccess.Read)).Dispose(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return false; // a folder, a pipe or a device
                }
            }
            if (Native.UnlinkAt(dir, name, 0) == 0) return true;
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }
        finally
        {
            Native.Close(dir);
        }
    }

    private static void WalkFolders(string dataFolder, string folder, bool create)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (string.Equals(root, full, StringComparison.Ordinal)) return;
        if (!PersistentData.IsInside(root, full)) throw new ArgumentException($"'{folder}' is not inside the data folder '{dataFolder}'.", nameof(folder));
        var current = root;
        foreach (var part in Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            if (Flags.Supported)
            {
                var fd = Native.Open(current, Flags.Folder);
                if (fd < 0 && create && Marshal.GetLastPInvokeError() == Flags.NoEntry)
                {
                    // Its parent was just checked, so this makes one folder, in a real folder.
                    Directory.CreateDirectory(current);
                    fd = Native.Open(current, Flags.Folder);
                }
                if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), current);
                Native.Close(fd);
            }
            else
            {
                if (!Path.Exists(current) && create) Directory.CreateDirectory(current);
                if (!Path.Exists(current)) throw new DirectoryNotFoundException($"The folder '{current}' does not exist.");
                RefuseLink(current);
                if ((File.GetAttributes(current) & FileAttributes.Directory) == 0) throw new IOException($"'{current}' is not a folder.");
            }
        }
    }

    // Only where open has no way to refuse a link: a check before the open.
    private static void RefuseLink(string path)
    {
        if (IsLink(path)) throw new IOException("it is a symbolic link");
    }

    /// <summary>Creates the file by an exclusive create, which never follows or opens what is already there; the error, if any.</summary>
    private static Exception? CreateIfMissing(string path)
    {
        try
        {
            new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Mostly: it exists (opened next, and checked). Otherwise the open says the same, less clearly.
            return e;
        }
    }

    // The messages leave the path out: callers name the file in their own words.
    private static FileStream Checked(FileStream stream)
    {
        string? problem = null;
        try
        {
            if (!stream.CanSeek) problem = "it is not a regular file (a pipe or a device)";
            else if ((File.GetAttributes(stream.SafeFileHandle) & FileAttributes.Directory) != 0) problem = "it is a folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem is null) return stream;
        stream.Dispose();
        throw new IOException(problem);
    }

    private static SafeFileHandle OpenHandle(string path, int flags, Exception? createError = null)
    {
        var fd = Native.Open(path, flags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        // A file that couldn't be made and isn't there: the create's own reason is the clearer one.
        if (errno == Flags.NoEntry && createError is not null) throw createError;
        throw Failure(errno, path, file: true);
    }

    private static Exception Failure(int errno, string path, bool file = false)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == Flags.Loop || (!file && errno == Flags.NotFolder && IsLink(path)))
            return new IOException(file ? "it is a symbolic link" : $"the folder '{path}' is a symbolic link", errno);
        if (errno == Flags.NotFolder && !file) return new IOException($"'{path}' is not a folder", errno);
        return errno switch
        {
            2 when file => new FileNotFoundException(message, path), // ENOENT
            2 => new DirectoryNotFoundException($"The folder '{path}' does not exist."),
            13 or 1 => new UnauthorizedAccessException(message), // EACCES, EPERM
            _ => new IOException(message, errno),
        };
    }

    // A child process started elsewhere in this process shares the open file until its exec
    // closes it, and a flock belongs to the open file, not the descriptor: so the lock is let go
    // by name before the close, or it could outlive the claim for a moment.
    private sealed class LockedStream(SafeFileHandle handle) : FileStream(handle, FileAccess.ReadWrite, bufferSize: 0)
    {
        protected override void Dispose(bool disposing)
        {
            if (disposing && !SafeFileHandle.IsClosed) Native.Flock(SafeFileHandle, Flags.Unlock);
            base.Dispose(disposing);
        }
    }

    private static class Native
    {
        // The mode argument is left out on purpose: nothing is created through these calls, and a
        // variadic argument passed as a fixed one is wrong on some platforms.
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
        public static extern int OpenAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

        [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
        public static extern int UnlinkAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static extern int Flock(SafeFileHandle file, int operation);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }

    private static class Flags
    {
        public static readonly bool Supported = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        private static readonly bool Mac = OperatingSystem.IsMacOS();

        // Linux keeps the generic values except on arm, arm64 and ppc64le, where O_DIRECTORY and O_NOFOLLOW differ.
        private static readonly bool LinuxArmLike = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le;

        private static readonly int WriteOnly = 0x0001, ReadAndWrite = 0x0002;
        private static readonly int NonBlock = Mac ? 0x0004 : 0x0800;
        private static readonly int Append = Mac ? 0x0008 : 0x0400;
        private static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;
        private static readonly int Directory = Mac ? 0x100000 : LinuxArmLike ? 0x4000 : 0x10000;

        public static readonly int NoFollow = Mac ? 0x0100 : LinuxArmLike ? 0x8000 : 0x20000;
        public static readonly int ReadOnly = NonBlock | CloseOnExec;
        public static readonly int WriteAppend = WriteOnly | Append | NonBlock | CloseOnExec;
        public static readonly int ReadWrite = ReadAndWrite | NonBlock | CloseOnExec;
        public static readonly int Folder = Directory | NoFollow | NonBlock | CloseOnExec;

        // LOCK_EX | LOCK_NB
        public const int LockExclusiveNow = 2 | 4;
        public const int Unlock = 8;

        public const int NoEntry = 2; // ENOENT
        public const int NotFolder = 20; // ENOTDIR
        public static readonly int Loop = Mac ? 62 : 40; // ELOOP
    }
}
