using System.Collections.Concurrent;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Time;

/// <summary>
/// Work handed over from other threads (ad network events, finished downloads),
/// run on the main thread at the start of the next frame. Work started here on a background
/// thread can't end the process: what it throws becomes one error line on the main thread.
/// </summary>
public sealed class MainThreadQueue(Log log)
{
    private readonly ConcurrentQueue<Action> _work = new();

    /// <summary>The log that work handed over here writes to.</summary>
    public Log Log => log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _work.Enqueue(action);
    }

    public int PendingCount => _work.Count;

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread. An exception from it, before or after its
    /// first await, is handed to the main thread as one error line naming <paramref name="what"/>.
    /// The task returned never fails.
    /// </summary>
    public Task RunInBackground(string what, Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(what);
        ArgumentNullException.ThrowIfNull(work);
        return Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var line = $"{LogText.OneLine(what)} failed on a background thread: {LogText.Describe(e)}";
                Post(() => log.Error(line));
            }
        });
    }

    /// <summary>Runs what was queued before this call; work queued while running waits a frame.</summary>
    public void RunPending()
    {
        var n = _work.Count;
        while (n-- > 0 && _work.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error($"Main-thread work failed: {LogText.Describe(e)}"); }
        }
    }
}
