/*
 * Checks that a RandomSource can be repeated from its seed and that its ranges keep to their
 * bounds. Draws turns a source into a list of 150 values, and two sources count as alike when
 * their lists are equal.
 */
using Featherdrop.Platform.Services;

namespace Featherdrop.Platform.Tests.Services;

public sealed class RandomSourceTests
{
    private static List<float> Draws(RandomSource r)
    {
        var values = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            // Mixing three kinds of draw also covers how one kind moves the state that the next
            // kind starts from.
            values.Add(r.Range(0, 10));
            values.Add(r.Range(-2f, 2f));
            values.Add(r.Value);
        }
        return values;
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_other_ones()
    {
        Assert.Equal(Draws(new RandomSource(42)), Draws(new RandomSource(42)));
        Assert.NotEqual(Draws(new RandomSource(42)), Draws(new RandomSource(43)));
    }

    [Fact]
    public void A_time_seeded_source_records_its_seed_so_the_run_can_be_repeated()
    {
        var first = RandomSource.FromTime();
        Assert.Equal(Draws(first), Draws(new RandomSource(first.Seed)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, -4)]
    [InlineData(10, 12)]
    public void Whole_number_ranges_exclude_their_maximum_and_reach_every_other_value(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 1000; i++) seen.Add(r.Range(min, max));
        // For 0 and 3 the expected set is 0, 1 and 2. A thousand draws over at most three values
        // leave practically no chance of missing one, and the fixed seed gives the same outcome on
        // each run.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_whole_number_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Float_ranges_stay_within_both_ends()
    {
        var r = new RandomSource(3);
        for (var i = 0; i < 10_000; i++)
        {
            Assert.InRange(r.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.Equal(4f, r.Range(4f, 4f));
    }
}
