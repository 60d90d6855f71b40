namespace Featherdrop.Platform.Time;

/// <summary>
/// Names one run of a routine. Records are pooled, so the handle carries the run's
/// generation: a handle to a finished run stays harmless after its record is reused.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly RoutineScheduler.Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(RoutineScheduler.Routine routine, int generation)
    {
        _routine = routine;
        _generation = generation;
    }

    /// <summary>An empty handle: the routine could not start.</summary>
    public static RoutineHandle None => default;

    public bool IsRunning => _routine is not null && _routine.Generation == _generation && _routine.Active;

    /// <summary>Stops the routine if it still runs; safe to call more than once.</summary>
    public void Stop()
    {
        if (IsRunning) _routine!.Scheduler.Stop(_routine);
    }

    public bool Equals(RoutineHandle other) => ReferenceEquals(_routine, other._routine) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_routine, _generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
