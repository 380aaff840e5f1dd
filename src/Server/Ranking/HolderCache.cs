using System.Collections.Concurrent;
using System.Diagnostics;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// The names and verified marks of the scores that boards from the index show, kept for a moment.
/// Every request for a board shows the same few top scores, and asking the database for their
/// holders each time costs more than the rank itself once the rank comes from Redis. What this
/// instance changes (a rename, a verdict, a hidden or deleted player) is forgotten at once; what
/// another instance or the player command changes shows within <see cref="Lifetime"/>. Which scores
/// are listed, and in what order, always comes fresh from the index.
/// </summary>
internal sealed class HolderCache(IGameStore store)
{
    // Real time, not the service's clock: this is about how stale a name may look, not about game time.
    private static readonly long Lifetime = Stopwatch.Frequency;

    // The top lists of a few boards hold far fewer scores; past this, expired holders are dropped.
    private const int Tidied = 10_000;

    private volatile ConcurrentDictionary<long, (ScoreHolder Holder, long Until)> holders = new();

    // Changes under way: a read made while one runs may have seen the database before it, so it keeps nothing.
    private int changing;

    /// <summary>
    /// The holders of these scores that the database knows, in their order: none where it knows no
    /// holder (a hidden account's score is left out).
    /// </summary>
    public async ValueTask<ScoreHolder?[]> DescribeAsync(long[] scoreIds, CancellationToken ct)
    {
        var now = Stopwatch.GetTimestamp();
        // The set first, then the count: a change counts itself before it drops the set, so a read that
        // finds no change under way holds a set the next change will drop.
        var kept = holders;
        var keeping = Volatile.Read(ref changing) == 0;
        var found = new ScoreHolder?[scoreIds.Length];
        List<long>? missing = null;
        for (var i = 0; i < scoreIds.Length; i++)
        {
            if (kept.TryGetValue(scoreIds[i], out var holder) && holder.Until > now)
            {
                found[i] = holder.Holder;
            }
            else
            {
                (missing ??= []).Add(scoreIds[i]);
            }
        }

        if (missing is null)
        {
            return found;
        }

        if (kept.Count > Tidied)
        {
            foreach (var (id, holder) in kept)
            {
                if (holder.Until <= now)
                {
                    kept.TryRemove(id, out _);
                }
            }
        }

        var described = new Dictionary<long, ScoreHolder>(missing.Count);
        foreach (var holder in await store.DescribeScoresAsync(missing, ct))
        {
            described[holder.ScoreId] = holder;
            if (keeping)
            {
                kept[holder.ScoreId] = (holder, now + Lifetime);
            }
        }

        for (var i = 0; i < scoreIds.Length; i++)
        {
            if (found[i] is null && described.TryGetValue(scoreIds[i], out var holder))
            {
                found[i] = holder;
            }
        }

        return found;
    }

    /// <summary>
    /// Runs a change to what the database says of some holders (a name, a verdict). Nothing kept from
    /// before it is shown once it begins, and no read that overlaps it keeps what it read, so as soon as
    /// the change is in the database this instance's boards show it.
    /// </summary>
    public async Task ChangingAsync(Func<Task> change)
    {
        Interlocked.Increment(ref changing);
        Forget();
        try
        {
            await change();
        }
        finally
        {
            Forget();
            Interlocked.Decrement(ref changing);
        }
    }

    // A read that took the old set puts what it read there, where nothing will look again.
    private void Forget() => holders = new();
}
