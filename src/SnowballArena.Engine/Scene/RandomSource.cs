namespace SnowballArena.Engine;

// Placeholder until the random source lands.
public sealed class RandomSource
{
    private readonly Random _r;
    public RandomSource(int seed) { _r = new Random(seed); }
}
