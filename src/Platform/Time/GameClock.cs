namespace Featherdrop.Platform.Time;

/// <summary>
/// The game's clock. It is advanced only by the frame loop (<see cref="BeginFrame"/>), so tests
/// and the headless host own time completely; nothing in game logic reads the wall clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step, in seconds of game time.</summary>
    public const float FixedStepSeconds = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Game seconds of the current frame: the frame's wall length times <see cref="TimeScale"/>.</summary>
    public float DeltaSeconds { get; private set; }

    /// <summary>Wall seconds of the current frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaSeconds { get; private set; }

    /// <summary>Total game time since the clock was made; stops while the time scale is 0.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Total unscaled time since the clock was made.</summary>
    public double UnscaledSeconds { get; private set; }

    /// <summary>Game time at the start of the physics step now running (equals <see cref="GameSeconds"/> between steps).</summary>
    public double FixedSeconds { get; internal set; }

    /// <summary>Frames begun so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses physics and every game-time wait.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Starts a frame that lasted <paramref name="wallSeconds"/> of real time.</summary>
    public void BeginFrame(float wallSeconds)
    {
        if (!float.IsFinite(wallSeconds) || wallSeconds < 0f) wallSeconds = 0f;
        UnscaledDeltaSeconds = wallSeconds;
        DeltaSeconds = wallSeconds * _timeScale;
        UnscaledSeconds += wallSeconds;
        GameSeconds += DeltaSeconds;
        FrameCount++;
    }
}
