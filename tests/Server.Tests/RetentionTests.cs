using System.Globalization;
using System.Net;
using VorpoBalloon.Server.Moderation;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The history's retention on the real service and database, its passes run on the service's clock: what nothing
/// needs goes (run records at once, scores once older than the history), while a board's best stays watchable, a
/// held run and the latest runs stay, a day's runs stay while their board is kept, a hidden player's scores wait for
/// the restore, and a submission sent again after its row is gone is kept once.
/// </summary>
public abstract class RetentionTests(StoreKind store)
{
    private const int Verified = 2;
    private const int Held = 4;
    private static readonly DateOnly Third = new(2027, 1, 3);
    private readonly ScriptedJudge judge = new();

    [SkippableFact]
    public async Task ABestsRunTheLatestRunsAndAHeldRunOutliveTheHistoryWhileTheRestGoes()
    {
        await using var service = await StartAsync(judge);
        var alice = await service.RenamedAsync("Alice");
        var viewer = await service.RenamedAsync("Viewer");
        var best = await SettledAsync(service, alice, 500);
        await SettledAsync(service, alice, 900, "#review");
        foreach (var value in new[] { 100, 200, 300, 400 })
        {
            await SettledAsync(service, alice, value);
        }

        // Young, every score stays; only the records of runs nothing needs go at once.
        await PassAsync(service);
        Assert.Equal(6L, await service.QueryAsync("SELECT count(*) FROM scores WHERE account_id = 1;"));
        Assert.Equal(
            [["300"], ["400"], ["500"], ["900"]],
            await service.RowsAsync("SELECT value FROM scores WHERE run_record IS NOT NULL ORDER BY value;"));

        // The week's board (from Monday 14 December) is kept a week past its end, as in Redis, and then goes.
        service.Clock.Now = new DateTimeOffset(2026, 12, 27, 23, 59, 0, TimeSpan.Zero);
        await PassAsync(service);
        Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM best_scores WHERE period = 'week:2026-12-14';"));
        service.Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
        await PassAsync(service);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM best_scores WHERE period LIKE 'week:%';"));

        // Past the history too: the all-time best, the held run and the two latest stay.
        service.Clock.Now = new DateTimeOffset(2027, 1, 5, 12, 0, 0, TimeSpan.Zero);
        await PassAsync(service);
        Assert.Equal(
            [["300", $"{Verified}"], ["400", $"{Verified}"], ["500", $"{Verified}"], ["900", $"{Held}"]],
            await service.RowsAsync("SELECT value, verification FROM scores ORDER BY value;"));
        var watched = (await Replies.SuccessAsync(await RunAsync(service, viewer, best))).GetProperty("data");
        Assert.Equal("ends:500", watched.GetProperty("replay").GetString());
        var review = (await Replies.SuccessAsync(await service.PostAsync("/api/v1/score/getReview", alice.Token))).GetProperty("data");
        Assert.Equal(1, review.GetProperty("records").GetArrayLength());
    }

    [SkippableFact]
    public async Task ADaysRunsStayWatchableWhileItsBoardIsKeptAndGoWithIt()
    {
        await using var service = await StartAsync();
        service.Clock.Now = new DateTimeOffset(2027, 1, 3, 23, 50, 0, TimeSpan.Zero);
        var alice = await service.RenamedAsync("Alice");
        var viewer = await service.RenamedAsync("Viewer");
        var seed = (await Replies.SuccessAsync(await service.PostAsync("/api/v1/score/getDailySeed", alice.Token)))
            .GetProperty("data").GetProperty("seed").GetInt32();
        var run = MadeRuns.Daily(Third, seed, 3);
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/score", alice.Token, ("value", run.Score.ToString(CultureInfo.InvariantCulture)), ("mode", "daily"), ("replay", run.Record)));
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
        var daily = await service.QueryAsync("SELECT id FROM scores WHERE day IS NOT NULL;");
        await ScoreTests.SubmittedAsync(service, alice, 1);
        await ScoreTests.SubmittedAsync(service, alice, 2);

        // Yesterday's, and ten days on (past the history), the day's best is on its board: kept, and handed out.
        foreach (var later in new[] { TimeSpan.FromMinutes(20), TimeSpan.FromDays(10) })
        {
            service.Clock.Now = new DateTimeOffset(2027, 1, 3, 23, 50, 0, TimeSpan.Zero) + later;
            await PassAsync(service);
            var watched = (await Replies.SuccessAsync(await RunAsync(service, viewer, daily))).GetProperty("data");
            Assert.Equal(run.Record, watched.GetProperty("replay").GetString());
        }

        // Once the days' boards kept no longer reach it, the board goes, and the run with its record's claim.
        service.Clock.Now = new DateTimeOffset(2027, 2, 5, 12, 0, 0, TimeSpan.Zero);
        await PassAsync(service);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM verified_best_scores WHERE period LIKE 'day:%';"));
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores WHERE day IS NOT NULL;"));
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM run_record_hashes;"));
        Assert.Equal(2L, await service.QueryAsync("SELECT count(*) FROM scores;"));
        Assert.Equal("No score has this id.", await Replies.ErrorAsync(await RunAsync(service, viewer, daily), HttpStatusCode.NotFound));
    }

    [SkippableFact]
    public async Task ASubmissionSentAgainAfterItsRowIsGoneIsKeptOnceAsANewScoreAndLeavesTheBestAlone()
    {
        await using var service = await StartAsync();
        var alice = await service.RenamedAsync("Alice");
        await SubmitAsync(service, alice, 10, "first-try");
        await ScoreTests.SubmittedAsync(service, alice, 30);
        await ScoreTests.SubmittedAsync(service, alice, 20);
        service.Clock.Advance(TimeSpan.FromDays(20));
        await PassAsync(service);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores WHERE submission = 'first-try';"));

        await SubmitAsync(service, alice, 10, "first-try");
        await SubmitAsync(service, alice, 10, "first-try");

        Assert.Equal(
            [[service.Clock.Now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)]],
            await service.RowsAsync("SELECT created_at FROM scores WHERE submission = 'first-try';"));
        Assert.Equal([new Entry("Alice", "30", true)], await Leaderboards.UsersAsync(service, alice, "total"));
        Assert.Equal([new Entry("Alice", "10", true)], await Leaderboards.UsersAsync(service, alice, "weekly"));
    }

    [SkippableFact]
    public async Task AHiddenPlayersScoresWaitForTheRestoreWhichRanksTheirBestAgain()
    {
        await using var service = await StartAsync();
        var alice = await service.RenamedAsync("Alice");
        foreach (var value in new[] { 30, 5, 10, 20 })
        {
            await ScoreTests.SubmittedAsync(service, alice, value);
        }

        Assert.Equal(0, await PlayerCommand.RunAsync(["hide", "1", "--db", service.DatabasePath], new StringWriter(), new StringWriter()));
        service.Clock.Advance(TimeSpan.FromDays(20));
        await PassAsync(service);
        Assert.Equal(4L, await service.QueryAsync("SELECT count(*) FROM scores;"));

        Assert.Equal(0, await PlayerCommand.RunAsync(["restore", "1", "--db", service.DatabasePath], new StringWriter(), new StringWriter()));
        Assert.Equal([new Entry("Alice", "30", true)], await Leaderboards.UsersAsync(service, alice, "total"));

        // Restored, it is a player as any other: once it plays again, what nothing needs goes.
        await ScoreTests.SubmittedAsync(service, alice, 40);
        await PassAsync(service);
        Assert.Equal([["20"], ["40"]], await service.RowsAsync("SELECT value FROM scores ORDER BY value;"));
    }

    [SkippableFact]
    public async Task APassWaitsWhileAnotherInstanceHoldsTheTurnAndRunsOnceItsLeaseIsOut()
    {
        await using var service = await StartAsync();
        var alice = await service.RenamedAsync("Alice");
        foreach (var value in new[] { 1, 2, 3 })
        {
            await ScoreTests.SubmittedAsync(service, alice, value);
        }

        service.Clock.Advance(TimeSpan.FromDays(20));
        var until = (service.Clock.Now + TimeSpan.FromMinutes(5)).ToUnixTimeMilliseconds();
        await service.QueryAsync($"UPDATE retention_turn SET holder = 'elsewhere', held_until = {until};");

        Assert.Null(await service.Server.Retention.RunPassAsync(service.Clock.Now, CancellationToken.None));
        Assert.Equal(3L, await service.QueryAsync("SELECT count(*) FROM scores;"));

        service.Clock.Advance(TimeSpan.FromMinutes(6));
        var totals = await service.Server.Retention.RunPassAsync(service.Clock.Now, CancellationToken.None);
        Assert.Equal(1, totals!.Value.Removed.Scores);
        Assert.Equal(0L, await service.QueryAsync("SELECT held_until FROM retention_turn;"));
    }

    private static async Task PassAsync(TestService service) =>
        Assert.NotNull(await service.Server.Retention.RunPassAsync(service.Clock.Now, CancellationToken.None));

    private static async Task SubmitAsync(TestService service, Player player, int value, string submission) =>
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/score", player.Token,
            ("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"), ("submission", submission)));

    /// <summary>A score with a scripted record that plays to it (<paramref name="suffix"/> "#review": held), once its replay has settled it; its id.</summary>
    private static async Task<long> SettledAsync(TestService service, Player player, int value, string suffix = "")
    {
        await ScoreTests.SubmittedAsync(service, player, value, $"ends:{value}{suffix}");
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
        return await service.QueryAsync("SELECT max(id) FROM scores;");
    }

    private static Task<HttpResponseMessage> RunAsync(TestService service, Player viewer, long scoreId) =>
        service.PostAsync("/api/v1/score/getRun", viewer.Token, ("score_id", scoreId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A service that keeps a week of history and each player's two latest runs, ranking every score.</summary>
    private Task<TestService> StartAsync(ScriptedJudge? scripted = null) =>
        TestService.StartAsync(store, options =>
        {
            options.HistoryDays = 7;
            options.KeepLastRuns = 2;
            options.RankedScores = RankedScores.All;
            if (scripted is not null)
            {
                options.RunJudge = scripted;
            }
        });
}

public sealed class RetentionTestsOnSqlite() : RetentionTests(StoreKind.Sqlite);

public sealed class RetentionTestsOnPostgres() : RetentionTests(StoreKind.Postgres);
