namespace VorpoBalloon.Engine;

/// <summary>The running world's uniform random numbers; see <see cref="RandomNumbers"/>.</summary>
public static class RandomSource
{
    public static void Seed(int seed) => World.Running.Random.Seed(seed);

    public static void Unseeded() => World.Running.Random.Unseeded();

    /// <summary>An integer with min ≤ k &lt; max; min when the range is empty.</summary>
    public static int Range(int min, int max) => World.Running.Random.Range(min, max);

    /// <summary>A float with min ≤ x ≤ max, both ends included.</summary>
    public static float Range(float min, float max) => World.Running.Random.Range(min, max);
}

/// <summary>A world's uniform random numbers; seeded for reproducible runs, unseeded until asked.</summary>
public sealed class RandomNumbers
{
    Random random = new();

    public void Seed(int seed) => random = new Random(seed);

    public void Unseeded() => random = new Random();

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; scaling by the next float above 1 lets max itself come out.
        var x = min + (max - min) * (float)(random.NextDouble() * (1.0 + 1e-7));
        return Math.Min(x, max);
    }
}
