using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Raylib;

/// <summary>How the window host opens and runs.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The app the window shows: its title, screenshot names and the advice given when no window can open.</summary>
    public AppIdentity Identity { get; set; } = AppIdentity.Neutral;

    /// <summary>A PNG the window shows as its icon (in the title bar and the task bar); null keeps the system's default. A missing or damaged one is one warning.</summary>
    public string? IconFile { get; set; }

    /// <summary>Window size in pixels at start; the picture keeps 9:16 whatever the window does.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    public bool Resizable { get; set; } = true;

    /// <summary>
    /// Opens at 9:16 as large as fits in <see cref="MonitorFraction"/> of the monitor (room for a
    /// title bar and a task bar); <see cref="Width"/> and <see cref="Height"/> serve where the
    /// monitor's size is unknown.
    /// </summary>
    public bool FitMonitor { get; set; }

    public float MonitorFraction { get; set; } = 0.9f;

    /// <summary>
    /// Opens at this size and place, and full screen when it says so, over <see cref="Width"/>,
    /// <see cref="Height"/> and <see cref="FitMonitor"/>; a place on no monitor is centred, and a
    /// size larger than the monitor fits it instead.
    /// </summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>When <see cref="WindowHost.Run"/> ends, the window's placement is kept in <see cref="DataFolder"/> for the next run.</summary>
    public bool RemembersPlacement { get; set; }

    /// <summary>The largest 9:16 window within <paramref name="fraction"/> of a monitor; null for a monitor of no known size.</summary>
    public static (int Width, int Height)? FitTo(int monitorWidth, int monitorHeight, float fraction)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return null;
        var f = float.IsFinite(fraction) ? Math.Clamp(fraction, 0.1f, 1f) : 0.9f;
        var height = MathF.Floor(monitorHeight * f);
        var width = MathF.Floor(height * 9f / 16f);
        var widest = MathF.Floor(monitorWidth * f);
        if (width > widest)
        {
            width = widest;
            height = MathF.Floor(width * 16f / 9f);
        }
        return (Math.Max(90, (int)width), Math.Max(160, (int)height));
    }

    public RenderQuality Quality { get; set; } = new();

    /// <summary>Longest frame handed to the engine, so a stall (a dragged window) is not one giant step.</summary>
    public float MaxFrameSeconds { get; set; } = 0.1f;

    /// <summary>After this many frames, save <see cref="ScreenshotPath"/> and quit; 0 runs until closed.</summary>
    public int ScreenshotAfterFrames { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>Quit after this many frames; 0 runs until the window is closed.</summary>
    public int QuitAfterFrames { get; set; }

    /// <summary>Quit after this many seconds of wall time; 0 runs until the window is closed.</summary>
    public double QuitAfterSeconds { get; set; }

    /// <summary>Opens the sound device (silent without one); off plays nothing.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>
    /// Tells the game when the window loses the focus or is minimised (the game pauses); off, the
    /// game is always taken as looked at (tests whose display other windows share).
    /// </summary>
    public bool TellsFocus { get; set; } = true;

    /// <summary>
    /// Times each phase of a drawn frame into <see cref="WindowHost.LastPhases"/>, waiting for the
    /// GPU after each one. The waits make frames slower: for measuring only.
    /// </summary>
    public bool TimePhases { get; set; }

    /// <summary>
    /// Times the phases into <see cref="WindowHost.LastPhases"/> as the CPU spends them, without
    /// waiting for the GPU: the window thread's own CPU time in each (on Linux; elsewhere the wall
    /// time), at the frame's own pace, a busy machine's waits for a core left out.
    /// </summary>
    public bool PhasesOnCpu { get; set; }

    /// <summary>Where F12 saves screenshots (a "screenshots" folder is made inside); null: the working folder.</summary>
    public string? DataFolder { get; set; }
}
