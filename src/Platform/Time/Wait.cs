namespace Featherdrop.Platform.Time;

/// <summary>What a routine waits for between two of its steps.</summary>
public enum WaitKind
{
    /// <summary>Not a wait: yielding it is an error (a default value slipped through).</summary>
    None,
    Seconds,
    NextFrame,
    Request,
}

/// <summary>Something a routine can wait on, such as a web request.</summary>
public interface IRoutineAwaitable
{
    bool IsDone { get; }

    /// <summary>Called when the waiting routine ends or is stopped: cancel and free what is left.</summary>
    void Release();
}

/// <summary>
/// A typed wait yielded by a routine. It is a value, so waiting allocates nothing;
/// yield <c>default</c> is rejected as an unknown wait.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, IRoutineAwaitable? awaitable)
    {
        Kind = kind;
        Seconds = seconds;
        Awaitable = awaitable;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public IRoutineAwaitable? Awaitable { get; }

    /// <summary>Waits this many seconds of game time (halted while the time scale is 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Waits until the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, null);

    /// <summary>Waits until the request is done; the request is released when the routine ends.</summary>
    public static Wait For(IRoutineAwaitable request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new Wait(WaitKind.Request, 0f, request);
    }

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds => $"Wait({Seconds} s)",
        WaitKind.NextFrame => "Wait(next frame)",
        WaitKind.Request => "Wait(request)",
        _ => "Wait(none)",
    };
}
