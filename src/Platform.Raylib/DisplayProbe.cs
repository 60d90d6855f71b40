using System.Runtime.InteropServices;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// Finds out whether a window can open before raylib tries: its native start-up aborts the
/// process when there is no display. Our raylib build speaks X11 only, so Linux needs an X
/// server (Xwayland counts) reachable through DISPLAY.
/// </summary>
public static unsafe class DisplayProbe
{
    public const string Advice = "run with --headless, or under a virtual display: xvfb-run -a featherdrop";

    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = $"No display is available (DISPLAY is not set): {Advice}";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // let GLFW report its own trouble
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true;
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0)
            {
                reason = $"The display '{display}' can't be opened: {Advice}";
                return false;
            }
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
