using Featherdrop.Platform.Scenes;

namespace Featherdrop;

/// <summary>
/// Measures a headless run frame by frame: the managed bytes each frame allocates and the
/// most objects a scene held. Its buffer is made up front, so measuring allocates nothing.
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

    public FrameMeter(long frames) => _bytes = new long[Math.Max(1, Math.Min(frames, 10_000_000))];

    public int PeakSceneObjects { get; private set; }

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
        if (++_sinceLoad > SettleFrames && _count < _bytes.Length) _bytes[_count++] = allocated;
    }

    public double MedianBytesPerFrame()
    {
        if (_count == 0) return 0;
        Array.Sort(_bytes, 0, _count);
        return _count % 2 == 1 ? _bytes[_count / 2] : (_bytes[_count / 2 - 1] + _bytes[_count / 2]) / 2.0;
    }
}
