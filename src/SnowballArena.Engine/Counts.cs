namespace SnowballArena.Engine;

/// <summary>Counters that stop at the largest value instead of wrapping to a negative one.</summary>
public static class Counts
{
    public static int Add(int count, int by) => (int)Math.Clamp((long)count + by, int.MinValue, int.MaxValue);

    public static long Add(long count, long by)
    {
        long sum = unchecked(count + by);
        // Overflow when both have the same sign and the sum has the other.
        if (((count ^ sum) & (by ^ sum)) < 0) return count < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    public static int Increment(int count) => count == int.MaxValue ? count : count + 1;
}
