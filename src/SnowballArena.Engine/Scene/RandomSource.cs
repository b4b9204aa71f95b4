using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// The scene's one seedable source of randomness, so a seeded run plays the same every time.
/// Float draws include both ends; integer draws exclude the upper bound; shuffles sort by fresh GUIDs
/// drawn from this source.
/// </summary>
public sealed class RandomSource
{
    // 2^24 steps: every value is an exact float, and both 0 and 1 can come up.
    private const int Steps = 1 << 24;

    private Random _r;

    public RandomSource(int seed) { Reseed(seed); }

    public int Seed { get; private set; }

    /// <summary>Starts the sequence of draws again from a seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _r = new Random(seed);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => _r.Next(Steps + 1) / (float)Steps;

    /// <summary>Uniform between <paramref name="a"/> and <paramref name="b"/>, both ends included (either order).</summary>
    public float Range(float a, float b)
    {
        float v = Value;
        float x = a * (1f - v) + b * v; // exact at both ends
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return x < lo ? lo : x > hi ? hi : x;
    }

    /// <summary>Uniform integer from <paramref name="a"/> up to but excluding <paramref name="b"/>; <paramref name="a"/> when the range is empty.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        return (int)(a + _r.NextInt64((long)b - a));
    }

    /// <summary>Uniform point in the unit disk (length at most 1).</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Uniform point in the unit ball (length at most 1).</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Uniform direction (unit length).</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float l2 = v.LengthSquared();
            if (l2 > 1e-6f) return v / MathF.Sqrt(l2);
        }
    }

    /// <summary>A version-4 style GUID whose bits come from this source.</summary>
    public Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        _r.NextBytes(b);
        b[7] = (byte)((b[7] & 0x0F) | 0x40); // version 4
        b[8] = (byte)((b[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(b);
    }

    /// <summary>Shuffles in place by sorting on a fresh GUID per element.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        if (list == null || list.Count < 2) return;
        int n = list.Count;
        var keys = new Guid[n];
        var items = new T[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = NewGuid();
            items[i] = list[i];
        }
        Array.Sort(keys, items);
        for (int i = 0; i < n; i++) list[i] = items[i];
    }

}
