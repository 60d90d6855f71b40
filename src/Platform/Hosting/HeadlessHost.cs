using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Hosting;

/// <summary>
/// Runs the engine without a window, at a fixed frame time and as fast as the machine
/// allows: tests, benchmarks and the autoplay report use it.
/// </summary>
public sealed class HeadlessHost
{
    private const float DefaultFrameSeconds = 1f / 60f;

    private readonly Engine _engine;

    public HeadlessHost(Engine engine, float frameSeconds = DefaultFrameSeconds)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame must last some time.");
        _engine = engine;
        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; }

    /// <summary>Called before every frame (measurements).</summary>
    public event Action<Engine>? FrameStarting;

    /// <summary>Called after every frame (reports, autoplay drivers).</summary>
    public event Action<Engine>? FrameEnded;

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of real time have been simulated, or
    /// <paramref name="stop"/> says so. Real time, not game time, so a paused game still ends.
    /// </summary>
    /// <returns>The number of frames run.</returns>
    public long Run(double seconds, Func<bool>? stop = null)
    {
        var frames = (long)Math.Round(seconds / FrameSeconds);
        long ran = 0;
        while (ran < frames)
        {
            if (stop?.Invoke() == true) break;
            FrameStarting?.Invoke(_engine);
            _engine.Tick(FrameSeconds);
            ran++;
            FrameEnded?.Invoke(_engine);
        }
        return ran;
    }
}
