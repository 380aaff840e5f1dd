using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// Keeps the database's record of rank changes moving. With Redis, it drains the record into the rank
/// index every <see cref="DrainInterval"/>, so a change left behind by an instance killed between its
/// commit and Redis, or made by an instance without Redis, reaches every board within seconds. On every
/// instance, with Redis or without, changes that no drain took for <see cref="StaleAfter"/> are dropped
/// and the generation raised, so the record cannot grow without end where nobody drains it, and the
/// boards that missed them are rebuilt rather than trusted.
/// </summary>
internal sealed class RankChangeFeed : BackgroundLoop
{
    private static readonly TimeSpan DrainInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan PruneInterval = TimeSpan.FromMinutes(1);

    private readonly IGameStore store;
    private readonly IRankIndex? index;
    private readonly ILogger logger;

    public RankChangeFeed(IGameStore store, IRankIndex? index, ILogger<RankChangeFeed> logger)
    {
        this.store = store;
        this.index = index;
        this.logger = logger;
    }

    protected override async Task RunAsync()
    {
        // Real time, not the service's clock: the record's times are the database's.
        var pruned = DateTimeOffset.MinValue;
        while (!Stopping.IsCancellationRequested)
        {
            try
            {
                if (index is not null)
                {
                    await index.CatchUpAsync(Stopping);
                }

                var now = TimeProvider.System.GetUtcNow();
                if (now - pruned >= PruneInterval)
                {
                    pruned = now;
                    if (await store.DropStaleRankChangesAsync(now - StaleAfter, Stopping) is var dropped and > 0)
                    {
                        logger.LogWarning(
                            "{Count} rank changes waited over {Minutes} minutes for Redis and were dropped; every board in Redis is rebuilt from the database when next asked for.",
                            dropped, StaleAfter.TotalMinutes);
                    }
                }
            }
            catch (OperationCanceledException) when (Stopping.IsCancellationRequested)
            {
                return;
            }
            catch (StoreUnavailableException)
            {
                // The database's outage is told of by the requests that meet it; the record waits there.
            }
            catch (Exception error)
            {
                // Whatever broke this drain, what it held stays recorded and the next one tries again.
                logger.LogWarning(error, "The rank changes could not be handed on; the next drain tries again.");
            }

            try
            {
                await Task.Delay(DrainInterval, Stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
