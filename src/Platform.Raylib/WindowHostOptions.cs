using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Raylib;

/// <summary>How the window host opens and runs.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The app the window shows: its title, screenshot names and the advice given when no window can open.</summary>
    public AppIdentity Identity { get; set; } = AppIdentity.Neutral;

    /// <summary>Window size in pixels at start; the picture keeps 9:16 whatever the window does.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    public bool Resizable { get; set; } = true;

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

    /// <summary>Where F12 saves screenshots (a "screenshots" folder is made inside); null: the working folder.</summary>
    public string? DataFolder { get; set; }
}
