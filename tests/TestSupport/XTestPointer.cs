using System.Runtime.InteropServices;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Testing;

/// <summary>
/// The X server's test pointer, on a connection of its own: real button events, as a mouse or a
/// touchpad's tap sends them, so a press and its release can land in one poll of the window.
/// </summary>
public sealed unsafe class XTestPointer : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int LeftButton = 1;

    private nint _display;

    private XTestPointer(nint display) => _display = display;

    /// <summary>Null, or why no real pointer events can be sent here.</summary>
    public static string? Unavailable { get; } = FindProblem();

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return "the test pointer needs X11 on Linux";
        if (!DisplayProbe.IsAvailable(out var reason)) return reason;
        if (!NativeLibrary.TryLoad(Xtst, out _)) return $"{Xtst} is missing (install libxtst6)";
        var display = XOpenDisplay(null);
        if (display == 0) return "the display can't be opened";
        try
        {
            int ev, err, major, minor;
            return XTestQueryExtension(display, &ev, &err, &major, &minor) == 0 ? "the X server has no XTEST extension" : null;
        }
        finally { XCloseDisplay(display); }
    }

    public static XTestPointer Open()
    {
        if (Unavailable is { } reason) throw new InvalidOperationException(reason);
        var display = XOpenDisplay(null);
        if (display == 0) throw new InvalidOperationException("The display can't be opened.");
        return new XTestPointer(display);
    }

    /// <summary>Moves the pointer to a point of the screen, and waits until the server has.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses or lets go of the left button, and waits until the server has sent it on.</summary>
    public void Left(bool down)
    {
        XTestFakeButtonEvent(_display, LeftButton, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Press and release back to back: both are queued for the window before it next looks.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, LeftButton, 1, 0);
        XTestFakeButtonEvent(_display, LeftButton, 0, 0);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(nint display, int* eventBase, int* errorBase, int* major, int* minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}

/// <summary>A theory that sends real pointer events through the X server; skipped, saying why, where it can't.</summary>
public sealed class XTestTheoryAttribute : TheoryAttribute
{
    public XTestTheoryAttribute()
    {
        if (XTestPointer.Unavailable is { } reason) Skip = $"No real pointer events can be sent here: {reason}.";
    }
}

/// <summary>A fact that sends real pointer events through the X server; skipped, saying why, where it can't.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (XTestPointer.Unavailable is { } reason) Skip = $"No real pointer events can be sent here: {reason}.";
    }
}
