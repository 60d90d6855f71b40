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

    /// <summary>
    /// Sends the button's events only while <paramref name="window"/> is the top-level window under the
    /// pointer (0: only while none is, the bare screen), with the server grabbed so no other client can map
    /// or raise a window between the look and the events. Returns the window that was there instead, or null.
    /// </summary>
    public nint? ButtonIfUnder(nint window, bool press, bool release)
    {
        XGrabServer(_display);
        try
        {
            var under = WindowUnderPointer();
            if (under != window) return under;
            if (press) XTestFakeButtonEvent(_display, LeftButton, 1, 0);
            if (release) XTestFakeButtonEvent(_display, LeftButton, 0, 0);
            return null;
        }
        finally
        {
            XUngrabServer(_display);
            XSync(_display, 0);
        }
    }

    /// <summary>The top-level window under the pointer, or 0 over the bare screen.</summary>
    public nint WindowUnderPointer()
    {
        nint rootBack, child;
        int rx, ry, wx, wy;
        uint mask;
        XQueryPointer(_display, XDefaultRootWindow(_display), &rootBack, &child, &rx, &ry, &wx, &wy, &mask);
        return child;
    }

    /// <summary>This process's own shown window: the one marked with its process id (the window library marks its windows so).</summary>
    public nint OwnWindow()
    {
        var pid = Environment.ProcessId;
        nint found = 0;
        Guarded(() =>
        {
            nint rootBack, parent, children;
            uint count;
            if (XQueryTree(_display, XDefaultRootWindow(_display), &rootBack, &parent, &children, &count) == 0) return;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var w = ((nint*)children)[i];
                    if (ProcessOf(w) == pid && IsShown(w)) found = w;
                }
            }
            finally { if (children != 0) XFree(children); }
        });
        return found;
    }

    /// <summary>Puts the window above every other one on the screen.</summary>
    public void Raise(nint window)
    {
        Guarded(() => XRaiseWindow(_display, window));
    }

    /// <summary>A window's name and process, for a failure message.</summary>
    public string Describe(nint window)
    {
        if (window == 0) return "the bare screen";
        var text = $"window 0x{window:x}";
        Guarded(() =>
        {
            byte* name;
            if (XFetchName(_display, window, &name) != 0 && name != null)
            {
                text += $" '{Marshal.PtrToStringUTF8((nint)name)}'";
                XFree((nint)name);
            }
            var pid = ProcessOf(window);
            text += pid == Environment.ProcessId ? " of this process" : pid > 0 ? $" of process {pid}" : " of no known process";
        });
        return text;
    }

    /// <summary>
    /// Opens a plain window of this connection's own over a part of the screen (unmarked by any process id),
    /// on top of every other: a stand-in for another test's window appearing over this one.
    /// </summary>
    public Covering Cover(int x, int y, int width, int height)
    {
        var root = XDefaultRootWindow(_display);
        var window = XCreateSimpleWindow(_display, root, x, y, (uint)width, (uint)height, 0, 0, 0);
        XSetWindowAttributes attributes = default;
        attributes.override_redirect = 1; // placed exactly there, even under a window manager
        XChangeWindowAttributes(_display, window, CWOverrideRedirect, &attributes);
        XStoreName(_display, window, "covering window");
        XMapRaised(_display, window);
        XSync(_display, 0);
        return new Covering(this, window);
    }

    public sealed class Covering(XTestPointer owner, nint window) : IDisposable
    {
        private bool _gone;

        /// <summary>Puts it back on top, as a window opened again would be.</summary>
        public void Raise()
        {
            XRaiseWindow(owner._display, window);
            XSync(owner._display, 0);
        }

        public void Dispose()
        {
            if (_gone || owner._display == 0) return;
            _gone = true;
            XDestroyWindow(owner._display, window);
            XSync(owner._display, 0);
        }
    }

    private long ProcessOf(nint window)
    {
        nint atom;
        fixed (byte* name = "_NET_WM_PID\0"u8) atom = XInternAtom(_display, name, 1);
        if (atom == 0) return 0;
        nint type, after, items;
        int format;
        byte* data;
        if (XGetWindowProperty(_display, window, atom, 0, 1, 0, XaCardinal, &type, &format, &items, &after, &data) != 0 || data == null) return 0;
        try { return items > 0 && format == 32 ? *(long*)data : 0; }
        finally { XFree((nint)data); }
    }

    private bool IsShown(nint window)
    {
        XWindowAttributes attributes;
        return XGetWindowAttributes(_display, window, &attributes) != 0 && attributes.map_state == IsViewable;
    }

    /// <summary>
    /// Runs calls on windows that another process may close at any moment: the default error handler
    /// would end this process over such a window, so errors are dropped for the calls' span.
    /// </summary>
    private void Guarded(Action calls)
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            calls();
            XSync(_display, 0);
        }
        finally { XSetErrorHandler(previous); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    private const nint XaCardinal = 6;
    private const nuint CWOverrideRedirect = 1 << 9;
    private const int IsViewable = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public nint background_pixmap, background_pixel, border_pixmap, border_pixel;
        public int bit_gravity, win_gravity, backing_store;
        public nint backing_planes, backing_pixel;
        public int save_under;
        public nint event_mask, do_not_propagate_mask;
        public int override_redirect;
        public nint colormap, cursor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public nint visual, root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nint backing_planes, backing_pixel;
        public int save_under;
        public nint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public nint screen;
    }

    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nint window, nint* root, nint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, nint* root, nint* parent, nint* children, uint* count);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XRaiseWindow(nint display, nint window);
    [DllImport(X11)] private static extern int XFetchName(nint display, nint window, byte** name);
    [DllImport(X11)] private static extern int XStoreName(nint display, nint window, string name);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type, nint* actualType, int* actualFormat, nint* items, nint* bytesAfter, byte** data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nint window, XWindowAttributes* attributes);
    [DllImport(X11)] private static extern int XGrabServer(nint display);
    [DllImport(X11)] private static extern int XUngrabServer(nint display);
    [DllImport(X11)] private static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);
    [DllImport(X11)] private static extern int XChangeWindowAttributes(nint display, nint window, nuint mask, XSetWindowAttributes* attributes);
    [DllImport(X11)] private static extern int XMapRaised(nint display, nint window);
    [DllImport(X11)] private static extern int XDestroyWindow(nint display, nint window);
    [DllImport(X11)] private static extern delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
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
