namespace VorpoBalloon.Engine;

/// <summary>The engine's uniform random numbers; seeded for reproducible runs.</summary>
public static class RandomSource
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    public static void Unseeded() => random = new Random();

    /// <summary>An integer with min ≤ k &lt; max; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float with min ≤ x ≤ max, both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; scaling by the next float above 1 lets max itself come out.
        var x = min + (max - min) * (float)(random.NextDouble() * (1.0 + 1e-7));
        return Math.Min(x, max);
    }
}
