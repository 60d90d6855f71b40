using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Featherdrop.Platform.Storage;

/// <summary>
/// Opens data files that must be plain files. A FIFO put where a data file belongs would make
/// an ordinary open wait for a writer forever, so on Unix the file is opened without blocking
/// and anything but a regular file (FIFO, socket, terminal, folder) is refused with an
/// <see cref="IOException"/>.
/// </summary>
public static class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!Flags.Supported) return Checked(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
        return Checked(new FileStream(OpenHandle(path, Flags.ReadOnly), FileAccess.Read));
    }

    /// <summary>Opens <paramref name="path"/> for appending, creating it when missing.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Flags.Supported) return Checked(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        try
        {
            // Created by name first: an exclusive create never opens (so never waits on) what is already there.
            new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
        }
        catch (IOException) when (Path.Exists(path))
        {
            // it exists: opened below, and checked
        }
        return Checked(new FileStream(OpenHandle(path, Flags.WriteAppend), FileAccess.Write));
    }

    /// <summary>
    /// The whole content of <paramref name="path"/>; false when it holds more than
    /// <paramref name="maxBytes"/> (an endless device, or not a file of ours).
    /// </summary>
    public static bool TryReadAll(string path, int maxBytes, out byte[] bytes)
    {
        using var stream = OpenRead(path);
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

    private static SafeFileHandle OpenHandle(string path, int flags)
    {
        var fd = Open(path, flags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        var message = Marshal.GetPInvokeErrorMessage(errno);
        throw errno switch
        {
            2 => new FileNotFoundException(message, path), // ENOENT
            13 or 1 => new UnauthorizedAccessException(message), // EACCES, EPERM
            _ => new IOException(message, errno),
        };
    }

    // The mode argument is left out on purpose: nothing is created through this call, and a
    // variadic argument passed as a fixed one is wrong on some platforms.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    private static class Flags
    {
        public static readonly bool Supported = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        // O_RDONLY | O_NONBLOCK | O_CLOEXEC, and O_WRONLY | O_APPEND | O_NONBLOCK | O_CLOEXEC.
        public static readonly int ReadOnly = OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x0800 | 0x80000;
        public static readonly int WriteAppend = OperatingSystem.IsMacOS() ? 0x0001 | 0x0008 | 0x0004 | 0x1000000 : 0x0001 | 0x0400 | 0x0800 | 0x80000;
    }
}
