using System.Globalization;
using System.Text.Json;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The players counted per band of best values, against the truth of the best tables themselves, and the
/// ranks and top lists the database answers from them, against a plain sort of every entry.
/// </summary>
public abstract class ScoreBandTests(StoreKind store)
{
    private const string Mode = "single_player";
    private static readonly DateTimeOffset Start = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    // Every edge of a band's width, where a mapping that is off by one would count a player in the wrong band,
    // and a few crowded values for ties.
    private static readonly int[] Values =
    [
        .. Enumerable.Range(11, 20).SelectMany(bit => new[] { (1 << bit) - 1, 1 << bit, (1 << bit) + 1 }),
        0, 1, 7, 7, 7, 500, 500, 500, 500, 2047, int.MaxValue, int.MaxValue - 1,
    ];

    [SkippableFact]
    public async Task BandCountsAndRanksStayTrueThroughScoresVerdictsHidingsRestoresAndDeletions()
    {
        await using var service = await TestService.StartAsync(store);
        using var games = await GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None);
        var random = new Random(11);
        var accounts = await games.ImportAccountsAsync([.. Enumerable.Range(0, 40).Select(i => $"P{i}")], Start, CancellationToken.None);
        var pending = new List<long>();

        // Several scores each over two weeks: new entries, improvements, scores that do not improve, and ties
        // reached at the same instant; about a third wait for a replay.
        for (var round = 0; round < 6; round++)
        {
            foreach (var account in accounts)
            {
                var at = Start + TimeSpan.FromDays(random.Next(0, 14)) + TimeSpan.FromMinutes(random.Next(0, 3));
                var record = random.Next(3) == 0;
                var id = await games.RecordScoreAsync(
                    new ScoreSubmission(
                        account, Mode, Values[random.Next(Values.Length)], at,
                        record ? Verification.Pending : Verification.Unverified, record ? "r" : null, record ? [1] : null),
                    CancellationToken.None);
                if (record)
                {
                    pending.Add(id);
                }
            }
        }

        await AssertTrueAsync(service, games);

        foreach (var id in pending)
        {
            await games.SettleAsync(id, random.Next(4) == 0 ? Verification.Rejected : Verification.Verified, CancellationToken.None);
        }

        await AssertTrueAsync(service, games);

        foreach (var account in accounts.Where((_, i) => i % 3 == 0))
        {
            await games.SetHiddenAsync(account, true, CancellationToken.None);
        }

        await AssertTrueAsync(service, games);

        foreach (var account in accounts.Where((_, i) => i % 6 == 0))
        {
            await games.SetHiddenAsync(account, false, CancellationToken.None);
        }

        await AssertTrueAsync(service, games);

        foreach (var account in accounts.Where((_, i) => i % 4 == 1))
        {
            await games.DeleteAccountAsync(account, CancellationToken.None);
        }

        await AssertTrueAsync(service, games);
    }

    [SkippableFact]
    public async Task WritersAtOnceOnTheSameBandsAllCommitAndLeaveTheCountsTrue()
    {
        await using var service = await TestService.StartAsync(store);
        using var games = await GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None);
        var accounts = await games.ImportAccountsAsync([.. Enumerable.Range(0, 48).Select(i => $"P{i}")], Start, CancellationToken.None);

        // Every writer's scores fall in the same few bands of both periods, and verdicts settle beside them,
        // so the writers take the same band rows at the same time.
        var pending = new System.Collections.Concurrent.ConcurrentQueue<long>();
        await Task.WhenAll(accounts.Select((account, i) => Task.Run(async () =>
        {
            for (var round = 0; round < 8; round++)
            {
                var record = (i + round) % 3 == 0;
                pending.Enqueue(await games.RecordScoreAsync(
                    new ScoreSubmission(
                        account, Mode, 3_000 + ((i * 7) + (round * 13)) % 40, Start + TimeSpan.FromDays(round % 2),
                        record ? Verification.Pending : Verification.Unverified, record ? "r" : null, record ? [1] : null),
                    CancellationToken.None));
                if (pending.TryDequeue(out var id))
                {
                    await games.SettleAsync(id, Verification.Verified, CancellationToken.None);
                }
            }
        })));

        await AssertTrueAsync(service, games);
    }

    [SkippableFact]
    public async Task TheRankIsAnEstimateExactlyWhenMorePlayersThanTheBoundAreAheadInsideTheViewersBand()
    {
        await using var service = await TestService.StartAsync(store);
        using var games = await GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None);

        // One value shared by one more player than the count inside a band stops at, each reaching it a
        // millisecond after the one before; one player above them and one below.
        var crowd = ScoreBands.CountedInside + 2;
        var accounts = await games.ImportAccountsAsync([.. Enumerable.Range(0, crowd + 2).Select(i => $"P{i}")], Start, CancellationToken.None);
        await games.ImportScoresAsync(
            accounts.Take(crowd).Select((account, i) => new ScoreSubmission(account, Mode, 500, Start + TimeSpan.FromMilliseconds(i)))
                .Append(new ScoreSubmission(accounts[crowd], Mode, 501, Start))
                .Append(new ScoreSubmission(accounts[crowd + 1], Mode, 499, Start)),
            CancellationToken.None);

        async Task<(int Rank, bool Approximate)> RankOf(long account)
        {
            var board = await games.GetLeaderboardAsync(Mode, LeaderboardPeriods.AllTime, RankedScores.All, 25, account, CancellationToken.None);
            return (board.ViewerRank, board.RankIsApproximate);
        }

        Assert.Equal((1, false), await RankOf(accounts[crowd]));
        Assert.Equal((2, false), await RankOf(accounts[0]));

        // The player with exactly the bound ahead is still counted; one more ahead, and the count stops.
        Assert.Equal((ScoreBands.CountedInside + 2, false), await RankOf(accounts[ScoreBands.CountedInside]));
        var (rank, approximate) = await RankOf(accounts[ScoreBands.CountedInside + 1]);
        Assert.True(approximate);
        Assert.InRange(rank, ScoreBands.CountedInside + 2, crowd + 1);

        // Below the crowded band the bands above are summed whole: exact again.
        Assert.Equal((crowd + 2, false), await RankOf(accounts[crowd + 1]));

        // The reply says so as well: a player who signs up and reaches 500 now is behind the whole crowd.
        var late = await service.RenamedAsync("Late");
        var lateBoard = await BoardAsync(service, late);
        Assert.Equal(0, lateBoard.GetProperty("rank").GetInt32());
        Assert.False(lateBoard.GetProperty("rankApproximate").GetBoolean());
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, late, "500", Mode));
        lateBoard = await BoardAsync(service, late);
        Assert.True(lateBoard.GetProperty("rankApproximate").GetBoolean());
        Assert.InRange(lateBoard.GetProperty("rank").GetInt32(), ScoreBands.CountedInside + 2, crowd + 2);
        var above = await service.RenamedAsync("Above");
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, above, "502", Mode));
        var aboveBoard = await BoardAsync(service, above);
        Assert.Equal(1, aboveBoard.GetProperty("rank").GetInt32());
        Assert.False(aboveBoard.GetProperty("rankApproximate").GetBoolean());
    }

    [Theory]
    [InlineData(10_000, 10_000, 10_000)]
    [InlineData(10_001, 10_002, 10_001)]
    [InlineData(10_001, 30_001, 20_000)]
    [InlineData(1_000_001, 1_468_000, 1_234_000)]
    [InlineData(5_000_000, 5_000_003, 5_000_000)]
    [InlineData(9_999_001, 9_999_999, 9_999_999)]
    public void AnEstimateIsTheMiddleOfWhereTheViewerCanStandToFourDigitsAndNeverOutsideIt(long lowest, long highest, long estimate)
    {
        Assert.Equal(estimate, ScoreBands.Estimate(lowest, highest));
    }

    private static async Task<JsonElement> BoardAsync(TestService service, Player viewer) =>
        (await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/score/getTopByMode", viewer.Token,
            ("mode", Mode), ("type", "total"), ("location", "world"), ("limit", "3")))).GetProperty("data");

    /// <summary>
    /// On both boards of every period: the counts kept per band are those of a grouping of the entries by the
    /// band this code gives their values; every player's rank is exact and that of a sort of the entries; the
    /// top list is the sort's first entries.
    /// </summary>
    private static async Task AssertTrueAsync(TestService service, IGameStore games)
    {
        foreach (var (best, ranked) in new[] { ("best_scores", RankedScores.All), ("verified_best_scores", RankedScores.Verified) })
        {
            var entries = (await service.RowsAsync($"SELECT mode, period, account_id, value, achieved_at, score_id FROM {best};"))
                .Select(row => (
                    Mode: row[0], Period: row[1], Account: long.Parse(row[2], CultureInfo.InvariantCulture),
                    Value: int.Parse(row[3], CultureInfo.InvariantCulture), At: long.Parse(row[4], CultureInfo.InvariantCulture),
                    Score: long.Parse(row[5], CultureInfo.InvariantCulture)))
                .ToList();
            var counted = (await service.RowsAsync(
                    $"SELECT mode, period, band, players FROM {best[..^1]}_bands WHERE players <> 0 ORDER BY mode, period, band;"))
                .Select(row => string.Join(' ', row));
            var truth = entries
                .GroupBy(entry => (entry.Mode, entry.Period, Band: ScoreBands.Of(entry.Value)))
                .OrderBy(group => group.Key.Mode, StringComparer.Ordinal).ThenBy(group => group.Key.Period, StringComparer.Ordinal)
                .ThenBy(group => group.Key.Band)
                .Select(group => $"{group.Key.Mode} {group.Key.Period} {group.Key.Band} {group.Count()}");
            Assert.Equal(truth, counted);

            foreach (var board in entries.GroupBy(entry => entry.Period))
            {
                var sorted = board.OrderByDescending(entry => entry.Value).ThenBy(entry => entry.At).ThenBy(entry => entry.Score).ToList();
                for (var place = 0; place < sorted.Count; place++)
                {
                    var answer = await games.GetLeaderboardAsync(Mode, board.Key, ranked, 25, sorted[place].Account, CancellationToken.None);
                    Assert.Equal((place + 1, false), (answer.ViewerRank, answer.RankIsApproximate));
                    Assert.Equal(sorted.Take(25).Select(entry => entry.Score), answer.Top.Select(entry => entry.ScoreId));
                }
            }
        }
    }
}

public sealed class ScoreBandTestsOnSqlite() : ScoreBandTests(StoreKind.Sqlite);

public sealed class ScoreBandTestsOnPostgres() : ScoreBandTests(StoreKind.Postgres);
