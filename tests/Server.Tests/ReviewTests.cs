/*
 * Follows a held run from its submission through its replay to a moderator's approve or reject,
 * and checks which account may send a run's record. The tests post scores to a running service,
 * let SettledAsync wait until the replays are done, then run PlayerCommand on the same database
 * and compare the score rows, the boards and the getReview reply. Accounts and scores are named by
 * literal ids, so the order in which a test creates them decides what a command acts on.
 * StartAsync puts in a scripted judge; a test that sets no judge gets the service's own replay.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using VorpoBalloon.Server.Moderation;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Runs timed beyond human hands are held: on no board until a moderator approves them with the player
/// command, which lists them with the text the game's watch takes; and a copy of another account's run is refused.
/// </summary>
public abstract class ReviewTests(StoreKind store)
{
    /// <summary>
    /// These are compared with the raw numbers StatesAsync reads from scores.verification, so a
    /// change in how a state is stored fails these tests.
    /// </summary>
    private const int Verified = 2;
    private const int Rejected = 3;
    private const int Held = 4;

    /// <summary>
    /// It goes by the record's text: "ends:900" sent with 900 is verified, and the same text with
    /// "#review" is held. xUnit builds a new instance for each test case, so no judge is shared
    /// between tests.
    /// </summary>
    private readonly ScriptedJudge judge = new();

    /// <summary>
    /// Every score here carries a record, so the expected boards are the same whether all scores
    /// rank or only verified ones.
    /// </summary>
    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task AHeldRunRanksOnNoBoardTillAModeratorApprovesItThenRanksAsVerified(RankedScores ranked)
    {
        await using var service = await StartAsync(ranked);
        var quick = await service.RenamedAsync("Quick");
        var steady = await service.RenamedAsync("Steady");
        // The posting order gives 50, 100 and 900 the score ids 1, 2 and 3, which the commands
        // below rely on.
        await SettledAsync(service, quick, 50, "ends:50");
        await SettledAsync(service, steady, 100, "ends:100");
        await SettledAsync(service, quick, 900, "ends:900#review");

        Assert.Equal([Verified, Verified, Held], await StatesAsync(service));
        foreach (var type in new[] { "total", "weekly" })
        {
            // If the held 900 counted, Quick would lead; instead its earlier 50 stands, second
            // behind Steady's 100.
            Assert.Equal([new Mark("Steady", "100", true), new Mark("Quick", "50", true)], await Leaderboards.MarksAsync(service, steady, type));
            Assert.Equal(2, (await Leaderboards.GetAsync(service, quick, type)).Rank);
        }

        var (code, output, _) = await RunAsync(service, "review");
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        Assert.StartsWith("score 3\t900 in single_player\tplayer 1\tQuick\tat ", lines[0]);
        // The six lines are the record, a blank, the SHA-256 of the player's token in lower-case
        // hex, a blank, the score, and the blank that closes the entry.
        Assert.Equal(["ends:900#review", "", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(quick.Token))), "", "900", ""], lines[3..9]);
        Assert.Contains("1 held for review.", output);
        // The player gets the hash of its held record, not the record itself, and another player's
        // list stays empty.
        Assert.Equal([HashOf("ends:900#review")], await InReviewAsync(service, quick));
        Assert.Empty(await InReviewAsync(service, steady));

        Assert.Equal(0, (await RunAsync(service, "approve", "3")).Code);

        Assert.Equal([Verified, Verified, Verified], await StatesAsync(service));
        foreach (var type in new[] { "total", "weekly" })
        {
            Assert.Equal([new Mark("Quick", "900", true), new Mark("Steady", "100", true)], await Leaderboards.MarksAsync(service, steady, type));
        }

        Assert.Empty(await InReviewAsync(service, quick));
        Assert.Contains("0 held for review.", (await RunAsync(service, "review")).Output);
        // Both verbs work on held scores only: score 3 has just been approved and score 2 was
        // verified by its replay, so each call exits with 1.
        Assert.Equal(1, (await RunAsync(service, "approve", "3")).Code);
        Assert.Equal(1, (await RunAsync(service, "reject", "2")).Code);
    }

    [SkippableFact]
    public async Task ARejectedHeldRunForgetsItsRecordAndStaysOffTheBoardsEvenWhenItsPlayerIsHiddenAndRestored()
    {
        await using var service = await StartAsync(RankedScores.All);
        var quick = await service.RenamedAsync("Quick");
        // Sent without a record, this score has nothing to replay; it ranks because the service
        // ranks all scores. It is score 1.
        await SettledAsync(service, quick, 40, null);
        // Eight days is longer than a week, so the 40 is off the weekly board whatever weekday the
        // clock starts on.
        service.Clock.Advance(TimeSpan.FromDays(8));
        await SettledAsync(service, quick, 700, "ends:700#review");

        // Its place is taken by the best of its own period that is not held: last week's score all time, none this week.
        Assert.Equal(["40"], (await Leaderboards.UsersAsync(service, quick, "total")).Select(user => user.Score));
        Assert.Empty(await Leaderboards.UsersAsync(service, quick, "weekly"));

        // Held, it does not come back with a restore either.
        Assert.Equal(0, (await RunAsync(service, "hide", "1")).Code);
        // A restore ranks the player's best again from its stored scores, so it has to pass over
        // the held 700 and pick the 40.
        Assert.Equal(0, (await RunAsync(service, "restore", "1")).Code);
        Assert.Equal(["40"], (await Leaderboards.UsersAsync(service, quick, "total")).Select(user => user.Score));

        var (code, output, _) = await RunAsync(service, "reject", "2");

        Assert.Equal(0, code);
        Assert.Contains("rejected", output);
        Assert.Equal(Rejected, (await StatesAsync(service))[1]);
        // The count covers the whole table: the 40 never had a record, and the rejection clears
        // both the record and its owner from the 700.
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores WHERE run_record IS NOT NULL OR run_owner IS NOT NULL;"));
        Assert.Equal(["40"], (await Leaderboards.UsersAsync(service, quick, "total")).Select(user => user.Score));
        Assert.Empty(await InReviewAsync(service, quick));
    }

    [SkippableTheory]
    [InlineData("approve")]
    [InlineData("reject")]
    public async Task AReviewNeedsAScoreIdAndTouchesNoScoreThatIsNotHeld(string verb)
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var player = await service.RenamedAsync("Honest");
        await SettledAsync(service, player, 60, "ends:60");

        // A missing id exits with 2 and "x" gets an error that names the score id. A readable id
        // that cannot be reviewed exits with 1: score 1 is verified, and score 9 does not exist.
        Assert.Equal(2, (await RunAsync(service, verb)).Code);
        Assert.Contains("score id", (await RunAsync(service, verb, "x")).Error);
        Assert.Equal(1, (await RunAsync(service, verb, "1")).Code);
        Assert.Equal(1, (await RunAsync(service, verb, "9")).Code);
        Assert.Equal([Verified], await StatesAsync(service));
        Assert.Equal(["60"], (await Leaderboards.UsersAsync(service, player, "total")).Select(user => user.Score));
    }

    [SkippableFact]
    public async Task TheServicesOwnReplaysHoldAFrameExactRunAndVerifyAPlayersShortOne()
    {
        var log = new CapturingLoggerProvider();
        // RunJudge is left unset here, so the service's own replay gives the verdicts.
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.RankedScores = RankedScores.Verified;
            options.LoggerProvider = log;
            options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        });
        var bot = await service.RenamedAsync("Bot");
        var player = await service.RenamedAsync("Player");
        // Both runs are made the same way, each from its player's token; at 20 the run is held,
        // while at 2 it is verified.
        var exact = MadeRuns.Perfect(bot.Token, 20);
        var short_ = MadeRuns.Perfect(player.Token, 2);

        await SettledAsync(service, bot, exact.Score, exact.Record);
        await SettledAsync(service, player, short_.Score, short_.Record);

        Assert.Equal([Held, Verified], await StatesAsync(service));

        // The operator hears of it, with the windows the run hit.
        Assert.Contains(log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal)
            && line.Contains($"Score 1 ({exact.Score}) is held for review", StringComparison.Ordinal) && line.Contains("windows of 1 to", StringComparison.Ordinal));
        Assert.Equal(["Player"], (await Leaderboards.UsersAsync(service, player, "total")).Select(user => user.Name));

        // The moderator watches it in the game as it was played: the listed text is what --watch takes.
        var review = (await RunAsync(service, "review")).Output.Split('\n');
        Assert.StartsWith("20 of 21 rounds stopped in their perfect band by the launch alone, in windows of 1 to", review[1]);
        // Five lines, from the record to the score, without the closing blank: together they are
        // the text RecordText.TryRead takes apart again.
        var listed = string.Join('\n', review[3..8]);
        Assert.True(VorpoBalloon.Game.RecordText.TryRead(listed, out var record, out var owner, out var score));
        Assert.Equal(exact.Record, record);
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(bot.Token)), owner);
        Assert.Equal(exact.Score, score);
    }

    [SkippableFact]
    public async Task AnotherAccountsCopyOfARunIsRefusedWhileItsOwnerMaySendItAgain()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var owner = await service.RenamedAsync("Owner");
        var copier = await service.RenamedAsync("Copier");
        var run = MadeRuns.Perfect(owner.Token, 2);
        await SettledAsync(service, owner, run.Score, run.Record);

        // The refusal is the reply to the post itself, so there is no replay to wait for, and the
        // copier, account 2, gets no score row.
        var refused = await Replies.ErrorAsync(await Submit(service, copier, run.Score, run.Record), HttpStatusCode.BadRequest);

        Assert.Equal("This run was sent by another player; a run counts only for the account that played it.", refused);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores WHERE account_id = 2;"));
        await Replies.SuccessAsync(await Submit(service, owner, run.Score, run.Record));

        // What is no record at all fails its replay anyway, whoever sends it.
        await Replies.SuccessAsync(await Submit(service, copier, 5, "ends:5"));
        await Replies.SuccessAsync(await Submit(service, owner, 5, "ends:5"));

        // Once the account is deleted, its runs are no longer its own.
        Assert.Equal(0, (await RunAsync(service, "delete", "1")).Code);
        // Deleting the owner removes the record's hash too, which is why the copier's same post is
        // accepted next.
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM run_record_hashes;"));
        await Replies.SuccessAsync(await Submit(service, copier, run.Score, run.Record));
    }

    [SkippableFact]
    public async Task OfAccountsSendingOneRunAtOnceExactlyOneHasIt()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var players = new List<Player>();
        for (var i = 0; i < 8; i++)
        {
            players.Add(await service.RenamedAsync($"P{i}"));
        }

        var run = MadeRuns.Perfect(players[0].Token, 2);

        // WhenAll starts all eight posts before any reply is awaited. Any of them may win, even
        // though the run was made from the first player's token.
        var replies = await Task.WhenAll(players.Select(player => Submit(service, player, run.Score, run.Record)));

        Assert.Single(replies, reply => reply.StatusCode == HttpStatusCode.OK);
        // One success and seven refusals make up all eight replies, so no post ended in another
        // status such as a server error.
        Assert.Equal(7, replies.Count(reply => reply.StatusCode == HttpStatusCode.BadRequest));
        Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM scores;"));
        Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM run_record_hashes;"));
    }

    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task TheRankIndexLosesAHeldRunAndTakesItOnceApproved(RankedScores ranked)
    {
        var redis = await RedisServer.GetSharedAsync();
        // The Redis server is shared, so a random prefix keeps this test's keys apart from those
        // of others.
        var prefix = "test:" + Guid.NewGuid().ToString("N") + ":";
        await using var service = await TestService.StartAsync(store, options =>
        {
            RankIndexTests.OnRedis(redis, prefix)(options);
            options.RunJudge = judge;
            options.RankedScores = ranked;
        });
        var quick = await service.RenamedAsync("Quick");
        var steady = await service.RenamedAsync("Steady");
        await SettledAsync(service, steady, 100, "ends:100");
        await RankIndexTests.WholeAsync(service, steady, ranked);
        await SettledAsync(service, quick, 900, "ends:900#review");

        await RankIndexTests.WholeAsync(service, steady, ranked);
        Assert.Equal(["Steady"], (await Leaderboards.UsersAsync(service, steady, "total")).Select(user => user.Name));

        using var output = new StringWriter();
        using var error = new StringWriter();
        // RunAsync passes only the database. Here the command also needs the service's Redis
        // address, prefix and ranking setting, so that it updates the same index by the same rule.
        // Score 2 is Quick's 900, as Steady posted first.
        Assert.Equal(0, await PlayerCommand.RunAsync(
            ["approve", "2", "--db", service.DatabasePath, "--redis", redis.Address, "--redis-prefix", prefix, "--ranked-scores", Ranked(ranked)],
            output, error));

        await RankIndexTests.WholeAsync(service, steady, ranked);
        Assert.Equal(
            [new Mark("Quick", "900", true), new Mark("Steady", "100", true)],
            await Leaderboards.MarksAsync(service, steady, "total"));
    }

    private static string Ranked(RankedScores ranked) => ranked == RankedScores.All ? "all" : "verified";

    private Task<TestService> StartAsync(RankedScores ranked) =>
        TestService.StartAsync(store, options =>
        {
            options.RunJudge = judge;
            options.RankedScores = ranked;
        });

    /// <summary>
    /// Hands back the raw reply without waiting for a replay, so a caller can assert a refusal as
    /// well as a success.
    /// </summary>
    private static Task<HttpResponseMessage> Submit(TestService service, Player player, int value, string record) =>
        service.PostAsync(
            "/api/v1/user/score", player.Token,
            ("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"), ("replay", record));

    /// <summary>Posts a score and waits until no record is left to replay.</summary>
    private static async Task SettledAsync(TestService service, Player player, int value, string? record)
    {
        await ScoreTests.SubmittedAsync(service, player, value, record);
        // The count takes in every waiting record, not just this one, so on return all scores
        // posted so far have their verdict.
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
    }

    private static async Task<List<string>> InReviewAsync(TestService service, Player player) =>
        [.. (await Replies.SuccessAsync(await service.PostAsync("/api/v1/score/getReview", player.Token)))
            .GetProperty("data").GetProperty("records").EnumerateArray().Select(record => record.GetString()!)];

    private static string HashOf(string record) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(record)));

    /// <summary>
    /// Rows come in id order, so while none is deleted, index 0 is score 1.
    /// </summary>
    private static async Task<List<int>> StatesAsync(TestService service) =>
        [.. (await service.RowsAsync("SELECT verification FROM scores ORDER BY id;")).Select(row => int.Parse(row[0], CultureInfo.InvariantCulture))];

    private static async Task<(int Code, string Output, string Error)> RunAsync(TestService service, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await PlayerCommand.RunAsync([.. args, "--db", service.DatabasePath], output, error);
        return (code, output.ToString(), error.ToString());
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; it finds the inherited tests here and in the class
/// below, so each runs once per store.
/// </summary>
public sealed class ReviewTestsOnSqlite() : ReviewTests(StoreKind.Sqlite);

public sealed class ReviewTestsOnPostgres() : ReviewTests(StoreKind.Postgres);
