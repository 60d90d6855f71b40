using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Times the phases of a frame on the GPU's side: each lap sends what raylib has batched and
/// waits for the GPU to finish it (glFinish), so a phase's work is not billed to the next.
/// Without a glFinish to call, laps are wall times of the calls only. Made not to wait, laps are
/// the CPU time this thread spent (where the system tells it): on a busy machine a phase is then
/// not billed for the time the thread waited for a core, and a software renderer's threads are
/// not counted, only the work done on this one.
/// </summary>
internal sealed unsafe class PhaseClock(bool waits = true)
{
    private static readonly delegate* unmanaged<void> Finish = LoadFinish();
    private readonly bool _threadTime = !waits && OperatingSystem.IsLinux() && ThreadNanoseconds() >= 0;
    private long _last;

    /// <summary>Restarts the lap without waiting: a phase that makes no GL call has nothing to wait for.</summary>
    public void StartCpu() => _last = Now();

    /// <summary>True when laps wait for the GPU.</summary>
    public static bool WaitsForGpu => Finish != null;

    public void Start()
    {
        Wait();
        _last = Now();
    }

    /// <summary>Milliseconds since the last lap (or <see cref="Start"/>), the GPU's work included.</summary>
    public double Lap()
    {
        Wait();
        var now = Now();
        var ms = _threadTime ? (now - _last) / 1e6 : (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        return ms;
    }

    private long Now() => _threadTime ? ThreadNanoseconds() : Stopwatch.GetTimestamp();

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, TimeSpec* time);

    /// <summary>This thread's CPU time in nanoseconds; -1 when the system won't tell.</summary>
    private static long ThreadNanoseconds()
    {
        TimeSpec t;
        try { return ClockGetTime(ThreadCpuClock, &t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private void Wait()
    {
        if (!waits) return;
        Rlgl.DrawRenderBatchActive();
        if (Finish != null) Finish();
    }

    private static delegate* unmanaged<void> LoadFinish()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var finish))
                return (delegate* unmanaged<void>)finish;
        return null;
    }
}
