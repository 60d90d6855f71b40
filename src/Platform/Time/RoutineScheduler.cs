using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Time;

/// <summary>
/// Runs routines: iterators of <see cref="Wait"/> owned by some object (a component).
/// A routine's first step runs at once when it starts; later steps run in the frame's
/// routine phase once their wait is over. Every wait lasts at least until the next frame.
/// Records are pooled and kept in a flat list, so steady frames allocate nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly List<Routine> _running = [];
    private readonly Stack<Routine> _pool = new();
    private int _passDepth;

    public RoutineScheduler(GameClock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Number of routines now running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _running) if (r.Active) n++;
            return n;
        }
    }

    /// <summary>Starts a routine for <paramref name="owner"/> and runs its first step now.</summary>
    public RoutineHandle Start(object owner, IEnumerator<Wait> body, string name)
    {
        var routine = _pool.Count > 0 ? _pool.Pop() : new Routine(this);
        routine.Generation++;
        routine.Owner = owner;
        routine.Body = body;
        routine.Name = name;
        routine.Active = true;
        routine.Awaited = null;
        _running.Add(routine);
        var handle = new RoutineHandle(routine, routine.Generation);
        Advance(routine);
        return handle;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        _passDepth++;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active && ReferenceEquals(r.Owner, owner)) Stop(r);
        }
        EndPass();
    }

    /// <summary>Stops every routine (scene unload).</summary>
    public void StopEverything()
    {
        _passDepth++;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active) Stop(r);
        }
        EndPass();
    }

    /// <summary>Routine phase of a frame: resumes every routine whose wait is over.</summary>
    public void Step()
    {
        _passDepth++;
        // Routines started during this pass are appended and checked too, but their
        // waits began this frame, so none resumes before the next one.
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active && IsWaitOver(r)) Advance(r);
        }
        EndPass();
    }

    // Passes over the running list defer compaction, since stopping inside one (a routine
    // stopping another, an owner's object hidden by a routine) must not shift the list.
    private void EndPass()
    {
        if (--_passDepth == 0) Compact();
    }

    internal void Stop(Routine routine)
    {
        if (!routine.Active) return;
        routine.Active = false;
        ReleaseAwaited(routine);
        try { routine.Body?.Dispose(); }
        catch (Exception e) { _log.Error($"Routine {routine.Name} failed while stopping: {e}"); }
        routine.Body = null;
        routine.Owner = null;
        if (_passDepth == 0) Compact();
    }

    private bool IsWaitOver(Routine r)
    {
        if (_clock.FrameCount <= r.WaitFrame) return false;
        return r.WaitKind switch
        {
            WaitKind.NextFrame => true,
            // Ticks add up exactly, so a wait ends on the first frame at which its whole length has passed.
            WaitKind.Seconds => _clock.GameTicks >= r.WaitUntilTicks,
            WaitKind.Request => r.Awaited is null || r.Awaited.IsDone,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            _log.Error($"Routine {r.Name} failed: {e}");
            Stop(r);
            return;
        }
        if (!r.Active) return; // the step stopped its own routine
        if (!more)
        {
            Stop(r);
            return;
        }

        var wait = r.Body!.Current;
        if (r.Awaited is not null && !ReferenceEquals(r.Awaited, wait.Awaitable)) ReleaseAwaited(r);
        r.WaitKind = wait.Kind;
        r.WaitFrame = _clock.FrameCount;
        switch (wait.Kind)
        {
            case WaitKind.Seconds:
                r.WaitUntilTicks = _clock.TicksAfter(wait.Seconds);
                break;
            case WaitKind.Request:
                r.Awaited = wait.Awaitable;
                break;
            case WaitKind.NextFrame:
                break;
            default:
                _log.Error($"Routine {r.Name} yielded an unknown wait and was stopped.");
                Stop(r);
                break;
        }
    }

    private static void ReleaseAwaited(Routine r)
    {
        var awaited = r.Awaited;
        r.Awaited = null;
        awaited?.Release();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.Active) _running[write++] = r;
            else _pool.Push(r);
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }

    internal sealed class Routine(RoutineScheduler scheduler)
    {
        public RoutineScheduler Scheduler { get; } = scheduler;
        public int Generation;
        public bool Active;
        public object? Owner;
        public IEnumerator<Wait>? Body;
        public string Name = "";
        public WaitKind WaitKind;
        public long WaitFrame;
        public long WaitUntilTicks;
        public IRoutineAwaitable? Awaited;
    }
}
