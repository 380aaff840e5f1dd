using System.Diagnostics;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Accounts;

/// <summary>
/// Follows the database's log of revoked tokens for <see cref="TokenCache"/>: every <see cref="Interval"/>,
/// and at once after a revocation of this instance's own, it reads the rows past the last one seen (a cheap
/// read by id) and hands them over. Now and then it prunes the rows older than <see cref="LogKept"/>.
/// </summary>
internal sealed class RevocationFeed(IGameStore store, TokenCache cache, FailureEpisodes failures) : BackgroundService
{
    /// <summary>How often the log is read: well within <see cref="TokenCache.TrustSpan"/>, so a slow read or two keeps the cache believed.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a row stays in the log: far longer than a token stays in the cache.</summary>
    public static readonly TimeSpan LogKept = TimeSpan.FromHours(1);

    private static readonly TimeSpan PruneInterval = TimeSpan.FromMinutes(1);

    private const int RowsPerRead = 1000;

    private readonly SemaphoreSlim turn = new(1, 1);

    // Null until the first read, which starts at the log's end.
    private long? lastSeen;

    /// <summary>
    /// Reads the log to its end and hands what it finds to the cache. A failure is logged once per episode
    /// and otherwise left alone: the cache stops being believed on its own once reads have failed long enough.
    /// </summary>
    public async Task CatchUpAsync(CancellationToken ct)
    {
        await turn.WaitAsync(ct);
        try
        {
            var started = Stopwatch.GetTimestamp();
            if (lastSeen is not long after)
            {
                lastSeen = await store.LatestRevocationAsync(ct);
                cache.ForgetAll();
            }
            else
            {
                IReadOnlyList<TokenRevocation> rows;
                do
                {
                    rows = await store.ReadRevocationsAsync(after, RowsPerRead, ct);
                    if (rows.Count > 0)
                    {
                        cache.Revoked(rows);
                        lastSeen = after = rows[^1].Id;
                    }
                }
                while (rows.Count == RowsPerRead);
            }

            cache.Caught(started);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            failures.Failed(error is StoreUnavailableException ? ErrorReplies.StoreOutage : "Reading the revoked tokens failed", error);
        }
        finally
        {
            turn.Release();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        var pruned = Stopwatch.GetTimestamp();
        do
        {
            await CatchUpAsync(stoppingToken);
            if (Stopwatch.GetElapsedTime(pruned) >= PruneInterval)
            {
                pruned = Stopwatch.GetTimestamp();
                cache.Tidy();
                await PruneAsync(stoppingToken);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    public override void Dispose()
    {
        base.Dispose();
        turn.Dispose();
    }

    private async Task PruneAsync(CancellationToken ct)
    {
        try
        {
            await store.PruneRevocationsAsync(DateTimeOffset.UtcNow - LogKept, ct);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            failures.Failed(error is StoreUnavailableException ? ErrorReplies.StoreOutage : "Pruning the revoked tokens failed", error);
        }
    }
}
