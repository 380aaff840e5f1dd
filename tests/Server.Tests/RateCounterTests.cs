using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The rate-limit counters kept in the database, as many requests at once count them: every call
/// of a limited route counts the client's address, which all the callers behind one address share.
/// </summary>
public abstract class RateCounterTests(StoreKind store)
{
    [SkippableFact]
    public async Task CountersSharedByManyCallersAcrossWindowEndsNeverFail()
    {
        await using var service = await TestService.StartAsync(store);
        using var counters = await GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None);

        // Windows of a few milliseconds end all the time, so the callers keep finding rows that have
        // expired (each call drops those) while others count the same keys.
        var window = TimeSpan.FromMilliseconds(5);
        var start = new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero);
        const int Callers = 32;
        const int CallsEach = 60;
        var counted = new int[Callers, CallsEach];
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(caller => Task.Run(async () =>
        {
            for (var call = 0; call < CallsEach; call++)
            {
                var key = "address:" + ((caller + call) % 3);
                counted[caller, call] = await counters.CountHitAsync(key, start.AddMilliseconds(call), window, CancellationToken.None);
            }
        })));

        // Every call sees its own hit, and no more hits than were made.
        foreach (var hits in counted)
        {
            Assert.InRange(hits, 1, Callers * CallsEach);
        }
    }
}

public sealed class RateCounterTestsOnSqlite() : RateCounterTests(StoreKind.Sqlite);

public sealed class RateCounterTestsOnPostgres() : RateCounterTests(StoreKind.Postgres);
