using System.Diagnostics;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Bench;

/// <summary>Fills a fresh database with many players and their scores, spread over past weeks.</summary>
internal static class DatabaseFiller
{
    public const string Mode = "single_player";
    public const int Weeks = 12;
    private const int ScoresPerPlayer = 20;
    private const int BatchSize = 50_000;

    public static async Task<(int Players, TimeSpan Took)> FillAsync(string databasePath, int scores)
    {
        var watch = Stopwatch.StartNew();
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow;
        using var store = new SqliteGameStore(databasePath);

        var players = Math.Max(1, scores / ScoresPerPlayer);
        var accountIds = new long[players];
        for (var i = 0; i < players; i++)
        {
            accountIds[i] = await store.CreateAccountAsync($"Bench player {i}", PlayerToken.Create().Hash, now, CancellationToken.None);
        }

        for (var done = 0; done < scores; done += BatchSize)
        {
            var batch = Enumerable.Range(0, Math.Min(BatchSize, scores - done))
                .Select(_ => new ScoreSubmission(
                    accountIds[random.Next(players)],
                    Mode,
                    random.Next(0, 100_000),
                    now - TimeSpan.FromSeconds(random.NextDouble() * Weeks * 7 * 24 * 3600)))
                .ToList();
            await store.ImportScoresAsync(batch, CancellationToken.None);
        }

        return (players, watch.Elapsed);
    }
}
