/// <summary>What one attempt of the human-like player came to, from its first flap to its end.</summary>
public sealed class HumanAttempt
{
    /// <summary>The attempt reached the end of the street.</summary>
    public bool Finished { get; set; }

    /// <summary>The attempt is over: the bird died or the level ended.</summary>
    public bool Ended { get; set; }

    /// <summary>Game seconds from the first flap to the death or the level end (so far, while it runs).</summary>
    public double SecondsAlive { get; set; }

    /// <summary>Lives taken by walkers, and by wires (a wire takes every life left at once).</summary>
    public int LivesToWalkers { get; set; }
    public int LivesToWires { get; set; }

    /// <summary>What took the last life, when the bird died: "walker" or "wire"; null otherwise.</summary>
    public string? DeathCause { get; set; }

    /// <summary>Walker hits that took a life.</summary>
    public int WalkerHits { get; set; }

    /// <summary>For each walker hit after the first: game seconds since the walker hit before it.</summary>
    public List<double> HitGaps { get; } = [];

    /// <summary>
    /// Walker hits that came less than <paramref name="seconds"/> after the one before; a gap of
    /// exactly that long, read off the clock's ticks as a fraction, does not count.
    /// </summary>
    public int HitsWithin(double seconds) => HitGaps.Count(g => g < seconds - 1e-6);

    public int PooHits { get; set; }
}
