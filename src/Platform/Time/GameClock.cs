namespace Featherdrop.Platform.Time;

/// <summary>
/// The game's clock. It is advanced only by the frame loop (<see cref="BeginFrame"/>), so tests
/// and the headless host own time completely; nothing in game logic reads the wall clock.
/// Time is counted in whole nanosecond ticks, so frame lengths add up exactly however long
/// the game runs; the seconds are views of the tick counts.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = 1_000_000_000;

    /// <summary>Length of one physics step, in seconds of game time.</summary>
    public const float FixedStepSeconds = 0.02f;

    /// <summary>Length of one physics step in ticks.</summary>
    public const long FixedStepTicks = TicksPerSecond / 50;

    // Beyond this a length saturates (about 292 years): sums never wrap around.
    private const double MaxTickSeconds = long.MaxValue / TicksPerSecond;

    private float _timeScale = 1f;

    /// <summary>Game seconds of the current frame: the frame's wall length times <see cref="TimeScale"/>.</summary>
    public float DeltaSeconds { get; private set; }

    /// <summary>Wall seconds of the current frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaSeconds { get; private set; }

    /// <summary>Game ticks of the current frame.</summary>
    public long DeltaTicks { get; private set; }

    /// <summary>Total game time since the clock was made, in ticks; stops while the time scale is 0.</summary>
    public long GameTicks { get; private set; }

    /// <summary>Total unscaled time since the clock was made, in ticks.</summary>
    public long UnscaledTicks { get; private set; }

    /// <summary>Total game time since the clock was made; stops while the time scale is 0.</summary>
    public double GameSeconds => (double)GameTicks / TicksPerSecond;

    /// <summary>Total unscaled time since the clock was made.</summary>
    public double UnscaledSeconds => (double)UnscaledTicks / TicksPerSecond;

    /// <summary>Game ticks that the physics steps have covered, up to the end of the step now running.</summary>
    public long FixedTicks { get; internal set; }

    /// <summary>Game time that the physics steps have covered, up to the end of the step now running.</summary>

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

    /// <summary>
    /// Starts a frame that lasted <paramref name="wallSeconds"/> of real time. While
    /// <paramref name="holdGameTime"/> (an overlay holds the game) no game time passes, whatever the scale.
    /// </summary>
    public void BeginFrame(float wallSeconds, bool holdGameTime = false)
    {
        var wallTicks = ToTicks(wallSeconds);
        var gameTicks = holdGameTime ? 0 : _timeScale == 1f ? wallTicks : ToTicks(wallSeconds, _timeScale);
        UnscaledDeltaSeconds = ToSeconds(wallTicks);
        DeltaTicks = gameTicks;
        DeltaSeconds = ToSeconds(gameTicks);
        UnscaledTicks = AddTicks(UnscaledTicks, wallTicks);
        GameTicks = AddTicks(GameTicks, gameTicks);
        FrameCount++;
    }

    /// <summary>The game tick at which <paramref name="seconds"/> from now will have passed.</summary>
    internal long TicksAfter(float seconds) => AddTicks(GameTicks, ToTicks(seconds));

    /// <summary>
    /// A length in ticks, to the nearest one. A float is read as the decimal it stands for
    /// (0.2f as 0.2, not 0.2000000030), so a wait of 0.2 s ends after exactly ten 0.02 s frames.
    /// Negative and NaN lengths are 0; lengths too long to count saturate.
    /// </summary>
    internal static long ToTicks(float seconds) => ToTicks(seconds, 1f);

    private static long ToTicks(float seconds, float scale)
    {
        if (!(seconds > 0f) || !(scale > 0f)) return 0;
        if ((double)seconds * scale >= MaxTickSeconds) return long.MaxValue; // infinity too
        if (seconds >= MaxTickSeconds || scale >= MaxTickSeconds)
            return (long)Math.Round((double)seconds * scale * TicksPerSecond, MidpointRounding.AwayFromZero);
        // Each float converts to at most seven significant digits, so the product is exact.
        var length = (decimal)seconds * (decimal)scale * TicksPerSecond;
        return (long)decimal.Round(length, MidpointRounding.AwayFromZero);
    }

    private static float ToSeconds(long ticks) => (float)((double)ticks / TicksPerSecond);

    private static long AddTicks(long a, long b)
    {
        var sum = a + b;
        return sum < a ? long.MaxValue : sum; // both are never negative
    }
}
