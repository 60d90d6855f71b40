using System.Runtime.InteropServices;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Raylib.Input;

/// <summary>
/// The left button as the X server's devices pressed it, read through XInput2's raw events on a
/// connection of its own. The window keeps only the button's last state per poll, so a press and
/// its release that arrive together (a touchpad's tap, a quick click) leave no trace there; here
/// each press and release is an event of its own. Reading never blocks and allocates nothing.
/// </summary>
internal sealed unsafe class RawButtonClicks : IDisposable
{
    private const string X11Library = "libX11.so.6";
    private const string XiLibrary = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XEventSize = 192; // sizeof(XEvent) on 64-bit Xlib
    private const int LogicalLeft = 1;

    private readonly Api _x;
    private readonly int _opcode;
    private nint _display;
    private byte* _event;
    private int _physicalLeft;

    // A press read here that the window may still show, and whether it has.
    private bool _held;
    private bool _heldShown;
    // Clicks found gone without the window showing them, handed over a frame later: by then the
    // window has polled past them too (and has the pointer's motion that came with them).
    private int _found;

    private RawButtonClicks(Api x, nint display, int opcode)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
        ReadButtonMapping();
    }

    /// <summary>
    /// The connection, or null (after at most one info line) where there is none to be had: not
    /// Linux, no X display, no libXi, or a server without XInput 2.
    /// </summary>
    public static RawButtonClicks? TryOpen(Log log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? problem;
        try
        {
            if (Open(out problem) is { } clicks) return clicks;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = e.Message;
        }
        log.Info($"Quick clicks are read from the window alone ({problem}).");
        return null;
    }

    private static RawButtonClicks? Open(out string? problem)
    {
        problem = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { problem = "no X display"; return null; }
        if (!NativeLibrary.TryLoad(X11Library, out var x11)) { problem = $"{X11Library} is missing"; return null; }
        if (!NativeLibrary.TryLoad(XiLibrary, out var xi)) { problem = $"{XiLibrary} is missing"; return null; }
        var x = new Api(x11, xi);
        var connection = x.OpenDisplay(null);
        if (connection == 0) { problem = $"the display '{display}' can't be opened"; return null; }
        var ok = false;
        try
        {
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (x.QueryExtension(connection, name, &opcode, &firstEvent, &firstError) == 0) { problem = "the X server has no XInput"; return null; }
            // 2.2 asked for: since 2.1 raw events reach the root window whatever grabs another client holds.
            int major = 2, minor = 2;
            if (x.XIQueryVersion(connection, &major, &minor) != 0 || major < 2) { problem = "the X server has no XInput 2"; return null; }
            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (x.XISelectEvents(connection, x.DefaultRootWindow(connection), &selection, 1) != 0) { problem = "raw button events can't be selected"; return null; }
            x.Sync(connection, 0);
            ok = true;
            return new RawButtonClicks(x, connection, opcode);
        }
        finally
        {
            if (!ok) x.CloseDisplay(connection);
        }
    }

    /// <summary>
    /// Reads what the devices did since the last frame; <paramref name="windowPressed"/> is whether
    /// the window showed the left button going down this frame. Returns the clicks the window
    /// never showed, found by the frame before.
    /// </summary>
    public int Update(bool windowPressed)
    {
        var found = _found;
        _found = 0;
        if (_display == 0) return found;
        // The window shows a press in the frame this reads it, or the next.
        if (_held) _heldShown |= windowPressed;
        var x = _x;
        var ev = _event;
        while (x.Pending(_display) > 0)
        {
            x.NextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type == MappingNotify)
            {
                if (((XMappingEvent*)ev)->Request == MappingPointer) ReadButtonMapping();
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || x.GetEventData(_display, cookie) == 0) continue;
            var raw = (XIRawEventHead*)cookie->Data;
            if (raw is not null && raw->Detail == _physicalLeft)
            {
                if (cookie->EvType == XIRawButtonPress && !_held)
                {
                    _held = true;
                    _heldShown = windowPressed;
                }
                else if (cookie->EvType == XIRawButtonRelease && _held)
                {
                    _held = false;
                    if (!_heldShown) _found++;
                }
            }
            x.FreeEventData(_display, cookie);
        }
        return found;
    }

    /// <summary>Raw events carry the device's own button numbers: find which one the server maps to the left button.</summary>
    private void ReadButtonMapping()
    {
        var map = stackalloc byte[256];
        var count = _x.GetPointerMapping(_display, map, 256);
        _physicalLeft = LogicalLeft;
        for (var i = 0; i < count; i++)
            if (map[i] == LogicalLeft) { _physicalLeft = i + 1; return; }
        if (count > 0) _physicalLeft = 0; // no button is the left one
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _x.CloseDisplay(_display);
            _display = 0;
        }
        if (_event is not null)
        {
            NativeMemory.Free(_event);
            _event = null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The leading fields of XIRawEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The few Xlib and XInput calls, looked up once; a missing one throws <see cref="EntryPointNotFoundException"/>.</summary>
    private sealed class Api(nint x11, nint xi)
    {
        public readonly delegate* unmanaged<byte*, nint> OpenDisplay = (delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay");
        public readonly delegate* unmanaged<nint, int> CloseDisplay = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
        public readonly delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)Export(x11, "XQueryExtension");
        public readonly delegate* unmanaged<nint, nuint> DefaultRootWindow = (delegate* unmanaged<nint, nuint>)Export(x11, "XDefaultRootWindow");
        public readonly delegate* unmanaged<nint, int, int> Sync = (delegate* unmanaged<nint, int, int>)Export(x11, "XSync");
        public readonly delegate* unmanaged<nint, int> Pending = (delegate* unmanaged<nint, int>)Export(x11, "XPending");
        public readonly delegate* unmanaged<nint, byte*, int> NextEvent = (delegate* unmanaged<nint, byte*, int>)Export(x11, "XNextEvent");
        public readonly delegate* unmanaged<nint, XGenericEventCookie*, int> GetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)Export(x11, "XGetEventData");
        public readonly delegate* unmanaged<nint, XGenericEventCookie*, void> FreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)Export(x11, "XFreeEventData");
        public readonly delegate* unmanaged<nint, byte*, int, int> GetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)Export(x11, "XGetPointerMapping");
        public readonly delegate* unmanaged<nint, int*, int*, int> XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)Export(xi, "XIQueryVersion");
        public readonly delegate* unmanaged<nint, nuint, XIEventMask*, int, int> XISelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)Export(xi, "XISelectEvents");

        private static nint Export(nint library, string name) =>
            NativeLibrary.TryGetExport(library, name, out var address) ? address : throw new EntryPointNotFoundException($"{name} is missing");
    }
}
