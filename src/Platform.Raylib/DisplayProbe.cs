using System.Runtime.InteropServices;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// Finds out whether a window can open before raylib tries: its native start-up aborts the
/// process when there is no display. Our raylib build speaks X11 only, so Linux needs an X
/// server (Xwayland counts) reachable through DISPLAY.
/// </summary>
public static unsafe class DisplayProbe
{
    // An X server with no clients resets itself and refuses connections for a moment; the
    // window opened right after a probe would hit that gap. So the first good connection stays open.
    private static readonly object Gate = new();
    private static string? _heldDisplay;

    /// <param name="advice">The way out the app offers its user, appended to the reason.</param>
    public static bool IsAvailable(out string reason, string? advice = null) =>
        IsAvailable(Environment.GetEnvironmentVariable("DISPLAY"), out reason, advice);

    /// <summary>Checks a given display name, as DISPLAY would hold it.</summary>
    public static bool IsAvailable(string? display, out string reason, string? advice = null)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(display))
        {
            reason = WithAdvice("No display is available (DISPLAY is not set)", advice);
            return false;
        }
        lock (Gate)
        {
            if (_heldDisplay == display) return true;
            return TryConnect(display, advice, out reason);
        }
    }

    /// <summary>One line: what went wrong, then the way out when there is one.</summary>
    public static string WithAdvice(string problem, string? advice) =>
        string.IsNullOrEmpty(advice) ? problem + "." : $"{problem}: {advice}";

    private static bool TryConnect(string display, string? advice, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // let GLFW report its own trouble
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return true;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* p = name) connection = ((delegate* unmanaged<byte*, nint>)open)(p);
        if (connection == 0)
        {
            reason = WithAdvice($"The display '{display}' can't be opened", advice);
            return false;
        }
        _heldDisplay = display; // the library and the connection stay for the process's life
        return true;
    }
}
