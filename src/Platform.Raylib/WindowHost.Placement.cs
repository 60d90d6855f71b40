using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib;

/// <summary>Where the window opens, full screen on F11, and the placement kept for the next run.</summary>
public sealed partial class WindowHost
{
    private WindowPlacement _windowed;
    private bool _fullScreenOnShow;

    /// <summary>The window as it stands: its windowed size and place, and whether it fills the monitor now.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var full = IsFullScreen;
            if (!full) _windowed = Measure();
            return _windowed with { FullScreen = full };
        }
    }

    public bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen (borderless, the monitor's size) and back, the windowed placement kept across.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen) _windowed = Measure();
        ToggleBorderlessWindowed();
    }

    private static WindowPlacement Measure()
    {
        var at = GetWindowPosition();
        return new WindowPlacement(GetScreenWidth(), GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    /// <summary>Sizes and places the just-opened window: the remembered placement, else the monitor's fit, else the size asked for.</summary>
    private static void Place(WindowHostOptions options)
    {
        if (options.Placement is { } p && FitsAMonitor(p, out var onMonitor))
        {
            SetWindowSize(p.Width, p.Height);
            if (onMonitor) SetWindowPosition(p.X, p.Y);
            else Centre(p.Width, p.Height);
            return;
        }
        if (options.FitMonitor || options.Placement is not null) FitMonitor(options.MonitorFraction);
    }

    /// <summary>
    /// True when the placement's size fits the current monitor; <paramref name="onMonitor"/> when
    /// its title bar lies on some monitor (one unplugged since leaves it nowhere to be seen).
    /// </summary>
    private static bool FitsAMonitor(WindowPlacement p, out bool onMonitor)
    {
        onMonitor = false;
        var current = GetCurrentMonitor();
        int cw = GetMonitorWidth(current), ch = GetMonitorHeight(current);
        if (cw > 0 && ch > 0 && (p.Width > cw || p.Height > ch)) return false;
        var grip = new Vector2(p.X + p.Width / 2f, p.Y + 8f);
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            if (grip.X >= at.X && grip.X < at.X + mw && grip.Y >= at.Y && grip.Y < at.Y + mh) onMonitor = true;
        }
        return true;
    }

    private static void Centre(int width, int height)
    {
        var monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        SetWindowPosition((int)at.X + (GetMonitorWidth(monitor) - width) / 2, (int)at.Y + (GetMonitorHeight(monitor) - height) / 2);
    }

    /// <summary>A hidden window is not made full screen: that waits for <see cref="Show"/>.</summary>
    private void AfterOpen()
    {
        _windowed = Measure();
        _fullScreenOnShow = _options.Placement is { FullScreen: true };
    }

    private void ShowFullScreenIfAsked()
    {
        if (!_fullScreenOnShow) return;
        _fullScreenOnShow = false;
        if (!IsFullScreen) ToggleFullScreen();
    }

    /// <summary>raylib keeps the state past its window's close: the next window in the process would open borderless.</summary>
    private static void LeaveFullScreen()
    {
        if (IsWindowReady() && IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the placement in the data folder when the options ask for it; the file's own troubles are one warning.</summary>
    private void RememberPlacement()
    {
        if (!_options.RemembersPlacement || _options.DataFolder is not { } folder || !IsWindowReady()) return;
        // A window closed while minimised has no size to keep: the last one it had stands.
        if (IsWindowMinimized()) return;
        WindowPlacementFile.Save(folder, Placement, _log);
    }
}
