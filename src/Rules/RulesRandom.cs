using System.Buffers.Binary;

namespace VorpoBalloon.Rules;

/// <summary>
/// The uniform random numbers the rules draw from (the rounds' ranges), and nothing else: a look, a sound or
/// a particle draws from the game's own numbers, so no change to presentation can move a range. Seeded from
/// the run's seed and, where the run belongs to an account, a key of that account, so that a run's record
/// replays to its ranges only for the account that played it. xoshiro128** over a SplitMix64 seeding.
/// </summary>
public sealed class RulesRandom
{
    uint s0, s1, s2, s3;

    public RulesRandom(int seed = 0) => Seed(seed, default);

    public void Seed(int seed, ReadOnlySpan<byte> owner)
    {
        var mix = (ulong)(uint)seed;
        // The owner key is a digest: folding its words into the seed keeps every bit of it in play.
        for (var i = 0; i + 8 <= owner.Length; i += 8) mix = SplitMix(mix ^ BinaryPrimitives.ReadUInt64LittleEndian(owner[i..]));
        for (var i = owner.Length / 8 * 8; i < owner.Length; i++) mix = SplitMix(mix ^ owner[i]);
        var state = mix;
        var a = SplitMix(ref state);
        var b = SplitMix(ref state);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>An integer with min ≤ k &lt; max, every one equally likely; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (uint)((long)max - min);
        // Lemire's multiply-and-reject: no modulo bias.
        var product = (ulong)Next() * span;
        var low = (uint)product;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)Next() * span;
                low = (uint)product;
            }
        }
        return (int)(min + (long)(product >> 32));
    }

    uint Next()
    {
        var result = uint.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    static ulong SplitMix(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        return SplitMix(state);
    }

    static ulong SplitMix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
