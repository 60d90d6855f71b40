namespace Featherdrop.Platform.Raylib;

/// <summary>
/// Where the window was and how large, in screen pixels, and whether it filled its monitor.
/// <see cref="Width"/> and <see cref="Height"/> are the windowed size also while full screen,
/// so leaving full screen gives the window back as it was.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int X, int Y, bool FullScreen)
{
    /// <summary>The smallest window the host opens.</summary>
    public const int MinWidth = 90;
    public const int MinHeight = 160;

    /// <summary>The largest side of a window (the largest picture the host draws).</summary>
    public const int MaxSide = 8192;

    /// <summary>How far off the first monitor's corner a window may be placed, either way.</summary>
    public const int MaxOffset = 32768;

    public static bool IsSizeAllowed(int width, int height) =>
        width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide;

    public bool IsAllowed => IsSizeAllowed(Width, Height) && Math.Abs(X) <= MaxOffset && Math.Abs(Y) <= MaxOffset;
}
