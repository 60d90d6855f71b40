namespace Featherdrop.Replay;

/// <summary>
/// The wall clock the game reads (the catalogue copy's age, the date stored beside it): a
/// recording keeps each read in order, a replay answers them in the same order.
/// </summary>
internal sealed class ReplayClock
{
    private readonly object _gate = new();
    private List<long>? _recorded;
    private long[]? _played;
    private int _next;

    /// <summary>Reads asked past the recorded ones: the replay went another way.</summary>
    public bool Overrun { get; private set; }

    public void Record() => _recorded = [];

    public void Play(long[] reads) => _played = reads;

    public long[] Reads
    {
        get { lock (_gate) return _recorded?.ToArray() ?? []; }
    }

    public DateTime Now()
    {
        lock (_gate)
        {
            if (_played is { } played)
            {
                if (_next < played.Length) return new DateTime(played[_next++], DateTimeKind.Local);
                Overrun = true;
                return played.Length > 0 ? new DateTime(played[^1], DateTimeKind.Local) : DateTime.Now;
            }
            var now = DateTime.Now;
            _recorded?.Add(now.Ticks);
            return now;
        }
    }
}
