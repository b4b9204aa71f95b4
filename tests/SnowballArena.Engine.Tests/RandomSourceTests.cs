/*
 * Checks the ranges, spread and repeatability of RandomSource. The spread tests draw many values
 * and compare extremes, counts or averages with what a uniform source would give. Every source has
 * a fixed seed, so a run gives the same result each time and the statistical limits cannot fail by
 * chance.
 */
namespace SnowballArena.Engine.Tests;

public class RandomSourceTests
{
    /// <summary>
    /// Over a range 1.5 wide, 200,000 draws lie about 0.0000075 apart on average, so some 13 are
    /// expected within 0.0001 of each end.
    /// </summary>
    private const int Draws = 200_000;

    [Fact]
    public void Float_ranges_cover_both_ends_and_nothing_outside()
    {
        var r = new RandomSource(1);
        float min = float.MaxValue, max = float.MinValue, sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = r.Range(1f, 2.5f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            sum += v;
        }
        Assert.InRange(min, 1f, 1.0001f);
        Assert.InRange(max, 2.4999f, 2.5f);
        Assert.Equal(1.75f, sum / Draws, 2);

        // Reversed bounds and an empty range.
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(3f, -3f), -3f, 3f);
        Assert.Equal(4f, r.Range(4f, 4f));
    }

    [Fact]
    public void Unit_values_stay_in_zero_to_one_and_reach_close_to_both_ends()
    {
        var r = new RandomSource(7);
        float min = 1, max = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 1e-4f && max > 1 - 1e-4f);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound()
    {
        var r = new RandomSource(2);
        var counts = new int[2];
        // Each value is expected 5,000 times with a standard deviation of 50, so the limits of 300
        // either way are six deviations wide.
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(2, 4);
            Assert.InRange(v, 2, 3);
            counts[v - 2]++;
        }
        Assert.InRange(counts[0], 4700, 5300); // 2 and 3 equally likely
        Assert.Equal(5, r.Range(5, 5));
        // An empty or reversed integer range gives the first argument, unlike reversed float
        // bounds, which still give a value between the two.
        Assert.Equal(5, r.Range(5, 1));
        Assert.Equal(0, r.Range(0, 1));
        // The width of this range, 4294967295, does not fit in an int, so a plain int subtraction
        // of the bounds would overflow.
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Points_fall_inside_the_unit_circle_and_fill_it()
    {
        var r = new RandomSource(3);
        int inner = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var p = r.InsideUnitCircle();
            Assert.True(p.Length() <= 1f);
            if (p.Length() < 0.5f) inner++;
        }
        // Uniform over the area: a quarter of the points lie within half the radius.
        Assert.InRange(inner / 20_000f, 0.23f, 0.27f);

        for (int i = 0; i < 1000; i++)
        {
            Assert.True(r.InsideUnitSphere().Length() <= 1f);
            Assert.Equal(1f, r.OnUnitSphere().Length(), 4);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_reseeding_starts_over()
    {
        // Mixes five kinds of draw in a fixed order, so two lists match only if every kind takes
        // its values from the seed alone.
        static List<object> Draw(RandomSource r) => new()
        {
            r.Value, r.Range(-5f, 5f), r.Range(0, 100), r.InsideUnitCircle(), r.NewGuid(),
        };
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Draw(a);
        Assert.Equal(first, Draw(b));
        Assert.NotEqual(first, Draw(new RandomSource(43)));
        // The source has moved on, so the same calls now give other values until it is reseeded.
        Assert.NotEqual(first, Draw(a));
        a.Reseed(42);
        Assert.Equal(first, Draw(a));
        Assert.Equal(4, a.NewGuid().Version);
    }

    [Fact]
    public void Shuffle_is_a_reproducible_permutation()
    {
        var items = Enumerable.Range(0, 254).ToList();
        var a = new List<int>(items);
        var b = new List<int>(items);
        new RandomSource(9).Shuffle(a);
        new RandomSource(9).Shuffle(b);
        Assert.Equal(a, b);
        Assert.NotEqual(items, a);
        // Sorting brings back the original list, so nothing was lost or doubled.
        Assert.Equal(items, a.OrderBy(x => x));

        // Every position is reachable: over many shuffles of three, all six orders show up.
        var r = new RandomSource(10);
        var seen = new HashSet<string>();
        // A fair shuffle misses a given order 200 times running with a chance of (5/6)^200, which
        // is practically zero.
        for (int i = 0; i < 200; i++)
        {
            var three = new[] { 'a', 'b', 'c' };
            r.Shuffle(three);
            seen.Add(new string(three));
        }
        Assert.Equal(6, seen.Count);
    }
}
