using Featherdrop.Platform.Scenes;

namespace Featherdrop;

/// <summary>
/// Measures a headless run frame by frame: the managed bytes each frame allocates and the
/// most objects a scene held, and the longest steady frame in wall time. Its buffer is made up
/// front, so measuring allocates nothing.
/// </summary>
internal sealed class FrameMeter
{
    // Frames after a scene load fill caches and pools; they are not steady state.
    private const int SettleFrames = 120;

    private readonly long[] _bytes;
    private int _count;
    private long _before;
    private Scene? _scene;
    private int _sinceLoad;

    private readonly Func<bool>? _leaveOut;

    /// <param name="leaveOut">True for a frame whose time is not the game's own (a soak's memory sample).</param>
    public FrameMeter(long frames, Func<bool>? leaveOut = null)
    {
        _bytes = new long[Math.Max(1, Math.Min(frames, 10_000_000))];
        _leaveOut = leaveOut;
    }

    public int PeakSceneObjects { get; private set; }

    /// <summary>The longest frame after the frames that follow a scene load, in wall milliseconds.</summary>
    public double LongestFrameMs { get; private set; }

    public void BeginFrame() => _before = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame(Engine engine)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _before;
        var scene = engine.CurrentScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sinceLoad = 0;
        }
        if (scene is not null) PeakSceneObjects = Math.Max(PeakSceneObjects, scene.ObjectCount);
        if (++_sinceLoad <= SettleFrames) return;
        if (_count < _bytes.Length) _bytes[_count++] = allocated;
        if (_leaveOut?.Invoke() == true) return;
        LongestFrameMs = Math.Max(LongestFrameMs, engine.LastFrameTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    public double MedianBytesPerFrame()
    {
        if (_count == 0) return 0;
        Array.Sort(_bytes, 0, _count);
        return _count % 2 == 1 ? _bytes[_count / 2] : (_bytes[_count / 2 - 1] + _bytes[_count / 2]) / 2.0;
    }
}
