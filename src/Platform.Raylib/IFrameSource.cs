using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Raylib;

/// <summary>Ticks the window's engine in place of the window's real time and input (<see cref="WindowHost.FrameSource"/>).</summary>
public interface IFrameSource
{
    /// <summary>The frames of one loop that lasted <paramref name="wallSeconds"/>: none (paused), one, or several.</summary>
    void RunFrames(Engine engine, float wallSeconds);
}
