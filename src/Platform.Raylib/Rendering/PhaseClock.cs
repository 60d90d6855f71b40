using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Times the phases of a frame on the GPU's side: each lap sends what raylib has batched and
/// waits for the GPU to finish it (glFinish), so a phase's work is not billed to the next.
/// Without a glFinish to call, or made not to wait, laps are CPU times of the calls only.
/// </summary>
internal sealed unsafe class PhaseClock(bool waits = true)
{
    private static readonly delegate* unmanaged<void> Finish = LoadFinish();
    private long _last;

    /// <summary>Restarts the lap without waiting: a phase that makes no GL call has nothing to wait for.</summary>
    public void StartCpu() => _last = Stopwatch.GetTimestamp();

    /// <summary>True when laps wait for the GPU.</summary>
    public static bool WaitsForGpu => Finish != null;

    public void Start()
    {
        Wait();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Milliseconds since the last lap (or <see cref="Start"/>), the GPU's work included.</summary>
    public double Lap()
    {
        Wait();
        var now = Stopwatch.GetTimestamp();
        var ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        return ms;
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
