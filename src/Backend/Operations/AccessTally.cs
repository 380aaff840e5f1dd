namespace VorpoBalloon.Server.Operations;

/// <summary>
/// The requests of one method, route and status that the access log counted instead of writing: how
/// many, how many were slow, and their durations in buckets about 9 % wide, so that a flood of any
/// size costs the same few hundred bytes and still gives its median and 99th percentile. Requests add
/// themselves from any thread without taking turns; <see cref="Take"/> hands over what was added.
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
    private long count;
    private long slow;

    // The longest duration's bits: durations are not negative, so their bits order as they do.
    private long maxBits;

    public long Count => Volatile.Read(ref count);

    public long Slow => Volatile.Read(ref slow);

    public double MaxMs => BitConverter.Int64BitsToDouble(Volatile.Read(ref maxBits));

    public void Add(double ms, bool isSlow)
    {
        var bucket = ms <= SmallestMs ? 0 : (int)Math.Ceiling(Math.Log2(ms / SmallestMs) * BucketsPerDoubling);
        Interlocked.Increment(ref buckets[Math.Clamp(bucket, 0, Buckets - 1)]);
        if (isSlow)
        {
            Interlocked.Increment(ref slow);
        }

        var bits = BitConverter.DoubleToInt64Bits(Math.Max(ms, 0));
        for (var seen = Volatile.Read(ref maxBits); bits > seen;)
        {
            var found = Interlocked.CompareExchange(ref maxBits, bits, seen);
            if (found == seen)
            {
                break;
            }

            seen = found;
        }

        // Counted last, so that a request counted is in a bucket by then.
        Interlocked.Increment(ref count);
    }

    /// <summary>
    /// What was added since the last take, as a tally of its own, leaving this one empty. A request added
    /// meanwhile is in this take or the next, never lost.
    /// </summary>
    public AccessTally Take()
    {
        var taken = new AccessTally
        {
            count = Interlocked.Exchange(ref count, 0),
            slow = Interlocked.Exchange(ref slow, 0),
            maxBits = Interlocked.Exchange(ref maxBits, 0),
        };
        for (var bucket = 0; bucket < Buckets; bucket++)
        {
            taken.buckets[bucket] = Interlocked.Exchange(ref buckets[bucket], 0);
        }

        return taken;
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
