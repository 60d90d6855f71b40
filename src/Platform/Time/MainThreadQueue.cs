using System.Collections.Concurrent;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Time;

/// <summary>
/// Work handed over from other threads (ad network events, finished downloads),
/// run on the main thread at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue(Log log)
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _work.Enqueue(action);
    }

    public int PendingCount => _work.Count;

    /// <summary>Runs what was queued before this call; work queued while running waits a frame.</summary>
    public void RunPending()
    {
        var n = _work.Count;
        while (n-- > 0 && _work.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
