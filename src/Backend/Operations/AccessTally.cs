namespace VorpoBalloon.Server.Operations;

/// <summary>
/// The requests of one method, route and status that the access log counted instead of writing: how
/// many, how many were slow, and their durations in buckets about 9 % wide, so that a flood of any
/// size costs the same few hundred bytes and still gives its median and 99th percentile.
/// </summary>
internal sealed class AccessTally
{
    /// <summary>The upper bound of the first bucket; every faster request counts into it.</summary>
    private const double SmallestMs = 0.01;

    /// <summary>Buckets per doubling of the duration.</summary>
    private const int BucketsPerDoubling = 8;

    /// <summary>0.01 ms doubled 28 times is 45 minutes: no request lasts longer.</summary>
    private const int Buckets = 28 * BucketsPerDoubling + 1;

    private readonly long[] buckets = new long[Buckets];

    public long Count { get; private set; }

    public long Slow { get; private set; }

    public double MaxMs { get; private set; }

    public void Add(double ms, bool slow)
    {
        Count++;
        if (slow)
        {
            Slow++;
        }

        MaxMs = Math.Max(MaxMs, ms);
        var bucket = ms <= SmallestMs ? 0 : (int)Math.Ceiling(Math.Log2(ms / SmallestMs) * BucketsPerDoubling);
        buckets[Math.Clamp(bucket, 0, Buckets - 1)]++;
    }

    /// <summary>
    /// The duration that <paramref name="share"/> of the requests took at most: the upper bound of its
    /// bucket, never more than the longest request seen.
    /// </summary>
    public double PercentileMs(double share)
    {
        var rank = Math.Max(1, (long)Math.Ceiling(share * Count));
        var seen = 0L;
        for (var bucket = 0; bucket < Buckets; bucket++)
        {
            seen += buckets[bucket];
            if (seen >= rank)
            {
                return Math.Min(MaxMs, SmallestMs * Math.Pow(2, (double)bucket / BucketsPerDoubling));
            }
        }

        return MaxMs;
    }
}
