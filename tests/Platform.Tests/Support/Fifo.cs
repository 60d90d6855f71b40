using System.Runtime.InteropServices;

namespace Featherdrop.Platform.Tests.Support;

/// <summary>Makes named pipes, the special file an ordinary open waits on for ever.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        if (MakeFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Runs <paramref name="open"/>, which must not wait on the FIFO at <paramref name="fifo"/>;
    /// if it does, a writer is attached so the stuck call ends and the test fails rather than hangs.
    /// </summary>
    public static T WithoutBlocking<T>(string fifo, Func<T> open)
    {
        var task = Task.Run(open);
        if (task.Wait(TimeSpan.FromSeconds(10))) return task.Result;
        using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        task.Wait(TimeSpan.FromSeconds(10));
        throw new Xunit.Sdk.XunitException($"opening blocked on the FIFO {fifo}");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
