namespace Featherdrop.Platform.Services;

/// <summary>
/// The game's one random source. The seed comes from <c>--seed</c> or the time of start, and is
/// kept in <see cref="Seed"/> so a run can be repeated. Main thread only.
/// </summary>
public sealed class RandomSource
{
    private readonly Random _random;

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A source seeded from the clock; log <see cref="Seed"/> to repeat the run.</summary>
    public static RandomSource FromTime() => new(unchecked((int)DateTime.UtcNow.Ticks));

    public int Seed { get; }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        var v = min + (max - min) * Value;
        // Rounding may step just past an end; the ends themselves are allowed.
        return Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}
