using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.BareLoop;

/// <summary>
/// A bare raylib program that draws the work it is given in a 540×960 window, uncapped. Words:
/// the work's "key=value" figures (see <see cref="BareWork"/>), then "paired" (frames on request
/// over stdin and stdout, see <see cref="PairedProtocol"/>) or "alone" (it times its own frames and
/// prints one BARE-RESULT line: median and p95 ms, process start to first frame ms, peak MiB);
/// "phases" finishes the GPU after each phase of its frames and prints BARE-PHASES, the medians of
/// shadow, scene, resolve, interface, present and total ms, as the game's window splits them;
/// "shot=FILE.png" saves one more frame's picture at the end, to compare with the game's.
/// </summary>
public static class Program
{
    public const int Width = 540;
    public const int Height = 960;
    private const int AloneWarmup = 10;
    private const int AloneFrames = 600;
    private const int PairedWarmup = 30;

    public static int Main(string[] args)
    {
        var rest = new List<string>();
        var work = BareWork.Parse(args, out var error, rest);
        var shot = rest.FirstOrDefault(w => w.StartsWith("shot=", StringComparison.Ordinal))?[5..];
        rest.RemoveAll(w => w.StartsWith("shot=", StringComparison.Ordinal));
        var mode = rest.Count == 1 ? rest[0] : null;
        if (work is null || mode is not ("paired" or "alone" or "phases"))
        {
            Console.Error.WriteLine(error ?? "Usage: Featherdrop.BareLoop [key=value ...] [shot=FILE.png] paired|alone|phases");
            return 2;
        }
        const string noWindow = "The bare program's window couldn't be opened (no display or no usable graphics driver); run it under xvfb-run.";
        if (!DisplayOpens())
        {
            Console.Error.WriteLine(noWindow);
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, "Featherdrop bare");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(noWindow); // and no CloseWindow: raylib fails on a window it never opened
            return 2;
        }
        try
        {
            using var scene = new BareScene(work, Width, Height);
            var result = mode switch { "paired" => Paired(scene), "phases" => Phases(scene), _ => Alone(scene) };
            if (shot is not null) scene.Frame(Path.GetFullPath(shot));
            return result;
        }
        finally { CloseWindow(); }
    }

    private static int Alone(BareScene scene)
    {
        var times = new double[AloneFrames];
        double firstFrame = 0;
        for (var f = 0; f < AloneWarmup + AloneFrames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            scene.Frame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (f == 0) firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (f >= AloneWarmup) times[f - AloneWarmup] = ms;
        }
        Array.Sort(times);
        var p95 = times[(int)Math.Ceiling(times.Length * 0.95) - 1];
        Console.WriteLine(string.Join(' ', "BARE-RESULT", F(times[times.Length / 2]), F(p95), F(firstFrame), F(PeakMib())));
        return 0;
    }

    private static int Phases(BareScene scene)
    {
        const int frames = 120;
        var laps = new double[5];
        var phases = new double[6][];
        for (var k = 0; k < phases.Length; k++) phases[k] = new double[frames];
        for (var f = 0; f < PairedWarmup; f++) scene.Frame();
        for (var f = 0; f < frames; f++)
        {
            scene.Frame(phases: laps);
            for (var k = 0; k < laps.Length; k++) phases[k][f] = laps[k];
            phases[5][f] = laps.Sum();
        }
        Console.WriteLine("BARE-PHASES " + string.Join(' ', phases.Select(p =>
        {
            Array.Sort(p);
            return F(p[p.Length / 2]);
        })));
        return 0;
    }

    private static int Paired(BareScene scene)
    {
        for (var f = 0; f < PairedWarmup; f++) scene.Frame();
        var (tris, draws, shadowTris, shadowDraws) = scene.Built;
        Console.WriteLine($"{PairedProtocol.Ready} tris={tris} draws={draws} shadowtris={shadowTris} shadowdraws={shadowDraws}");
        if (!PairedProtocol.Serve(() => scene.Frame())) return 2;
        Console.WriteLine($"{PairedProtocol.Done} {F(PeakMib())}");
        return 0;
    }

    /// <summary>
    /// raylib's start-up aborts the process when there is no X display (its build speaks X11 only),
    /// so one is opened first; the connection stays, as an X server with no client resets itself.
    /// </summary>
    private static unsafe bool DisplayOpens()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return true;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* p = name) return ((delegate* unmanaged<byte*, nint>)open)(p) != 0;
    }

    private static double PeakMib() => Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
