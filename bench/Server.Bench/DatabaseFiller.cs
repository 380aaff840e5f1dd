using System.Diagnostics;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Bench;

/// <summary>
/// Fills a fresh database with many players and their scores, spread over past weeks: every
/// player has at least one score, so the all-time board holds them all.
/// </summary>
internal static class DatabaseFiller
{
    public const string Mode = "single_player";
    public const int Weeks = 12;
    private const int BatchSize = 50_000;

    public static async Task<TimeSpan> FillAsync(IGameStore store, int players, int scores)
    {
        var watch = Stopwatch.StartNew();
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow;

        var accountIds = new List<long>(players);
        for (var done = 0; done < players; done += BatchSize)
        {
            var names = Enumerable.Range(done, Math.Min(BatchSize, players - done)).Select(i => $"Bench player {i}").ToList();
            accountIds.AddRange(await store.ImportAccountsAsync(names, now, CancellationToken.None));
        }

        for (var done = 0; done < scores; done += BatchSize)
        {
            var batch = Enumerable.Range(done, Math.Min(BatchSize, scores - done))
                .Select(i => new ScoreSubmission(
                    accountIds[i < players ? i : random.Next(players)],
                    Mode,
                    random.Next(1, 100_000),
                    now - TimeSpan.FromSeconds(random.NextDouble() * Weeks * 7 * 24 * 3600)))
                .ToList();
            await store.ImportScoresAsync(batch, CancellationToken.None);
        }

        return watch.Elapsed;
    }
}
