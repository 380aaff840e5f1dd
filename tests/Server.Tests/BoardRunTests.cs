/*
 * Tests when getRun hands out the stored record of a score and when it refuses. A typical test
 * submits scores through the service, waits in SettledAsync until no verdict is pending, reads the
 * score id from a leaderboard, and then asks through RunAsync for the run or through RefusalAsync
 * for the error message. A scripted judge stands in for the replay, so a short text like
 * "ends:120" decides the verdict: it verifies a claimed score of 120 and rejects other claims. The
 * cases live in an abstract class, and two small subclasses run them against SQLite and
 * PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using VorpoBalloon.Replay;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>Handing out the run records of verified scores that stand on a board.</summary>
public abstract class BoardRunTests(StoreKind store)
{
    private const string GetRun = "/api/v1/score/getRun";

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a verdict held back in one case
    /// cannot delay another.
    /// </summary>
    private readonly ScriptedJudge judge = new();

    [SkippableTheory]
    [InlineData(RankedScores.All, "total")]
    [InlineData(RankedScores.All, "weekly")]
    [InlineData(RankedScores.Verified, "total")]
    [InlineData(RankedScores.Verified, "weekly")]
    public async Task AVerifiedEntryNamesItsScoreAndAnyPlayerGetsItsRun(RankedScores ranked, string type)
    {
        await using var service = await StartAsync(ranked);
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");
        await ScoreTests.SubmittedAsync(service, alice, 120, "ends:120");
        await ScoreTests.SubmittedAsync(service, bob, 80, "ends:80");
        await SettledAsync(service);

        var board = await Leaderboards.ListedAsync(service, bob, type);

        Assert.Equal([("Alice", "120", true), ("Bob", "80", true)], board.Select(entry => (entry.Name, entry.Score, entry.Verified)));
        // Bob asks for Alice's run here, and Alice for Bob's below, so a run is not reserved for
        // the player who made it.
        var run = await RunAsync(service, bob, board[0].ScoreId);
        Assert.Equal((board[0].ScoreId, "Alice", "120", "ends:120", OwnerOf(alice)), run);
        Assert.Equal(("ends:80", OwnerOf(bob)), Unpack(await RunAsync(service, alice, board[1].ScoreId)));
    }

    /// <summary>The owner key a run of <paramref name="player"/> replays with: the digest of the token that sent it, in hex.</summary>
    private static string OwnerOf(Player player) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player.Token)));

    private static (string Replay, string Owner) Unpack((string ScoreId, string Name, string Score, string Replay, string Owner) run) =>
        (run.Replay, run.Owner);

    [SkippableFact]
    public async Task ARunPlayedInTheGameComesBackAsItWasSent()
    {
        // Starts the service directly and leaves RunJudge alone, unlike the StartAsync helper. The
        // record must therefore be a real played run that passes the service's own replay; a
        // scripted text would not do.
        await using var service = await TestService.StartAsync(store, options => options.RankedScores = RankedScores.Verified);
        var player = await service.RenamedAsync("Player");
        // The run is played with the player's token, and the same player must submit it, because
        // the owner key handed out later is the digest of the submitting token.
        var played = PlayedRuns.Play(11, player.Token);
        await ScoreTests.SubmittedAsync(service, player, played.Score, played.Record);
        await SettledAsync(service);

        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));

        Assert.True(entry.Verified);
        // The asker is a player signed up just for this call, with no scores of its own.
        var run = await RunAsync(service, await service.SignUpAsync(), entry.ScoreId);
        Assert.Equal(played.Record, run.Replay);

        // What a watcher gets is enough to play the run to its score.
        var replayed = RunReplayer.Replay(run.Replay, ReplayLimits.Default, Convert.FromHexString(run.Owner));
        // The owner goes from hex back to bytes to serve as the replay's key. Both the way the run
        // ended and its score must come out as they were played.
        Assert.Equal((ReplayEnd.Lost, (long)played.Score), (replayed.End, replayed.Score));
    }

    /// <summary>
    /// Four ways to stay unverified with a claim of 900: no record, a record that ends at 5, one
    /// the judge cannot read, and one whose verdict is still held back.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "not verified")]
    [InlineData("ends:5", "not verified")]
    [InlineData("garbage", "not verified")]
    [InlineData("ends:900#hold", "not verified")]
    public async Task AnEntryWhoseScoreIsNotVerifiedHandsOutNoRun(string? record, string said)
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Claimer");
        await ScoreTests.SubmittedAsync(service, player, 900, record);
        // A held run stays pending, so waiting for it would use up the whole deadline and then
        // fail. A null record takes the waiting branch, since null is not equal to true.
        if (record?.EndsWith("#hold", StringComparison.Ordinal) != true)
        {
            await SettledAsync(service);
        }

        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));

        Assert.False(entry.Verified);
        Assert.Contains(said, await RefusalAsync(service, player, entry.ScoreId, HttpStatusCode.NotFound));
        // The column stays empty in all four cases, the held one included, so a record still
        // waiting for its verdict is not to be found in run_record.
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores WHERE run_record IS NOT NULL;"));
        // Lets the held verdict go before the service is disposed at the end of the method.
        judge.Release();
    }

    /// <summary>
    /// Text that is not a plain positive number within the range of a long gets 400: signs, spaces,
    /// fractions, hex, twenty digits, or a digit from another script. A well-formed id with no
    /// score behind it gets 404, even the largest long.
    /// </summary>
    [SkippableTheory]
    [InlineData("0", HttpStatusCode.BadRequest)]
    [InlineData("-1", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("1.5", HttpStatusCode.BadRequest)]
    [InlineData(" 1", HttpStatusCode.BadRequest)]
    [InlineData("0x1", HttpStatusCode.BadRequest)]
    [InlineData("99999999999999999999", HttpStatusCode.BadRequest)]
    [InlineData("\u0661", HttpStatusCode.BadRequest)]
    [InlineData("'; DROP TABLE scores; --", HttpStatusCode.BadRequest)]
    [InlineData("9223372036854775807", HttpStatusCode.NotFound)]
    [InlineData("2", HttpStatusCode.NotFound)]
    public async Task AnIdThatIsNoScoreIsRefusedWithAMessage(string scoreId, HttpStatusCode status)
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Asker");
        await ScoreTests.SubmittedAsync(service, player, 10, "ends:10");
        await SettledAsync(service);

        var message = await RefusalAsync(service, player, scoreId, status);

        Assert.Contains(status == HttpStatusCode.NotFound ? "No score has this id" : "'score_id'", message);
        // The submitted score is still there, also after the id that carries an SQL statement.
        Assert.Equal(1L, await service.QueryAsync("SELECT count(*) FROM scores;"));
    }

    /// <summary>
    /// These bodies are missing the field, give it twice, hold a byte that is not UTF-8 on its own,
    /// or end in a cut-off percent escape.
    /// </summary>
    [SkippableTheory]
    [InlineData("time=1", "'score_id' is missing")]
    [InlineData("time=1&score_id=1&score_id=1", "more than once")]
    [InlineData("time=1&score_id=%FF", "not valid UTF-8")]
    [InlineData("time=1&score_id=1%", "'%'")]
    public async Task AnUnreadableFormIsRefusedWithAMessage(string body, string said)
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.SignUpAsync();

        // The body is sent as raw text, because building it from name and value pairs would escape
        // the very mistakes under test.
        var response = await service.PostRawAsync(
            GetRun, player.Token, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Contains(said, await Replies.ErrorAsync(response, HttpStatusCode.BadRequest));
    }

    [SkippableFact]
    public async Task AskingNeedsAPlayerToken()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.SignUpAsync();
        await ScoreTests.SubmittedAsync(service, player, 10, "ends:10");
        await SettledAsync(service);

        await Replies.UnauthorizedAsync(await service.PostAsync(GetRun, null, ("score_id", "1")));
        // An unknown token is refused in the same way as a missing one.
        await Replies.UnauthorizedAsync(await service.PostAsync(GetRun, "not-a-token", ("score_id", "1")));
    }

    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task AVerifiedScoreThatIsNotItsPlayersEntryHandsOutNoRun(RankedScores ranked)
    {
        await using var service = await StartAsync(ranked);
        var player = await service.RenamedAsync("Improver");
        await ScoreTests.SubmittedAsync(service, player, 50, "ends:50");
        await SettledAsync(service);
        // The id has to be read now: a board lists one entry per player, and the better score
        // below takes its place.
        var first = Assert.Single(await Leaderboards.ListedAsync(service, player, "total")).ScoreId;

        // A better score takes the entry: verified on both kinds of board.
        await ScoreTests.SubmittedAsync(service, player, 70, "ends:70");
        await SettledAsync(service);

        // Verification alone is not enough. The score of 50 passed its replay, but the player's
        // entry is now the 70.
        Assert.Contains("not on a board", await RefusalAsync(service, player, first, HttpStatusCode.NotFound));
        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));
        Assert.Equal("ends:70", (await RunAsync(service, player, entry.ScoreId)).Replay);
    }

    [SkippableFact]
    public async Task OnTheFullBoardsABetterUnverifiedScoreHidesTheVerifiedRunBelowIt()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Mixed");
        await ScoreTests.SubmittedAsync(service, player, 50, "ends:50");
        await SettledAsync(service);
        var verified = Assert.Single(await Leaderboards.ListedAsync(service, player, "total")).ScoreId;

        // With all scores ranked, the claim of 90 becomes the entry although nothing backs it.
        await ScoreTests.SubmittedAsync(service, player, 90, record: null);

        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));
        Assert.False(entry.Verified);
        // The two refusals differ on purpose: the 90 is on the board but not verified, while the
        // 50 is verified but no longer on the board.
        Assert.Contains("not verified", await RefusalAsync(service, player, entry.ScoreId, HttpStatusCode.NotFound));
        Assert.Contains("not on a board", await RefusalAsync(service, player, verified, HttpStatusCode.NotFound));
    }

    [SkippableFact]
    public async Task AnEntryOfAnEarlierWeekIsOnNoBoardOnceItIsNotTheAllTimeEntry()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var player = await service.RenamedAsync("Weekly");
        await ScoreTests.SubmittedAsync(service, player, 60, "ends:60");
        await SettledAsync(service);
        var firstWeek = Assert.Single(await Leaderboards.ListedAsync(service, player, "weekly")).ScoreId;
        service.Clock.Advance(TimeSpan.FromDays(7));
        // A week later the 60 has left the weekly board but is still the player's all-time best,
        // and one board is enough for its run to be handed out.
        Assert.Equal("ends:60", (await RunAsync(service, player, firstWeek)).Replay);

        // The 100 takes the all-time entry in the second week. From then on the first week's 60
        // stands on neither board.
        await ScoreTests.SubmittedAsync(service, player, 100, "ends:100");
        await SettledAsync(service);
        service.Clock.Advance(TimeSpan.FromDays(7));
        // A lower score in the third week splits the boards: the 100 stays the all-time entry
        // while the 40 is the weekly one, and both runs can be fetched.
        await ScoreTests.SubmittedAsync(service, player, 40, "ends:40");
        await SettledAsync(service);

        var best = Assert.Single(await Leaderboards.ListedAsync(service, player, "total")).ScoreId;
        var thisWeek = Assert.Single(await Leaderboards.ListedAsync(service, player, "weekly")).ScoreId;
        Assert.Equal("ends:100", (await RunAsync(service, player, best)).Replay);
        Assert.Equal("ends:40", (await RunAsync(service, player, thisWeek)).Replay);
        Assert.Contains("not on a board", await RefusalAsync(service, player, firstWeek, HttpStatusCode.NotFound));
    }

    [SkippableFact]
    public async Task OnlyTheEntriesABoardShowsHandOutTheirRuns()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var players = new List<Player>();
        for (var i = 0; i < 101; i++)
        {
            var player = await service.SignUpAsync();
            players.Add(player);
            // Scores fall from 1000 to 900, so the hundredth player holds 901 and the last one
            // 900.
            await ScoreTests.SubmittedAsync(service, player, 1000 - i, $"ends:{1000 - i}");
        }

        // One more at the same score as the hundredth, reached later: it ranks 102nd.
        var late = await service.SignUpAsync();
        await ScoreTests.SubmittedAsync(service, late, 901, "ends:901");
        await SettledAsync(service);
        var shown = await Leaderboards.ListedAsync(service, players[0], "total", limit: 100);
        // Scores are submitted one after another, so id order is submission order: ids[99] is the
        // hundredth player's 901, ids[100] the 900, and ids[101] the late 901.
        var ids = await service.RowsAsync("SELECT id FROM scores ORDER BY id;");

        Assert.Equal("ends:901", (await RunAsync(service, late, shown[^1].ScoreId)).Replay);
        // The tie at 901 goes to the earlier score, which takes the last of the 100 places shown.
        Assert.Equal(ids[99][0], shown[^1].ScoreId);
        // Both scores below the last place are refused, although each is verified and is its
        // player's best.
        Assert.Contains("not on a board", await RefusalAsync(service, late, ids[100][0], HttpStatusCode.NotFound));
        Assert.Contains("not on a board", await RefusalAsync(service, late, ids[101][0], HttpStatusCode.NotFound));
    }

    [SkippableFact]
    public async Task AScoreVerifiedBeforeRunsWereKeptSaysSo()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Early");
        await ScoreTests.SubmittedAsync(service, player, 30, "ends:30");
        await SettledAsync(service);
        // Clears only the record and leaves the verdict, giving a score that counts as verified
        // but has no run to hand out.
        await service.QueryAsync("UPDATE scores SET run_record = NULL;");

        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));

        Assert.True(entry.Verified);
        Assert.Contains("not kept", await RefusalAsync(service, player, entry.ScoreId, HttpStatusCode.NotFound));
    }

    [SkippableFact]
    public async Task AScoreVerifiedBeforeOwnersWereKeptCannotBePlayedAgain()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Earlier");
        await ScoreTests.SubmittedAsync(service, player, 30, "ends:30");
        await SettledAsync(service);
        // The record is still stored here, but a replay also needs the owner key, so the service
        // refuses instead of sending a run that could not be played.
        await service.QueryAsync("UPDATE scores SET run_owner = NULL;");

        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));

        Assert.Contains("cannot be played again", await RefusalAsync(service, player, entry.ScoreId, HttpStatusCode.NotFound));
    }

    [SkippableFact]
    public async Task AskingIsLimitedPerAddressAndWindowWhateverTheAnswer()
    {
        // Three requests per minute are enough to show the limit. Reading the leaderboard in
        // between uses none of them, as the limit belongs to getRun.
        await using var service = await StartAsync(RankedScores.All, options =>
        {
            options.RunPermitLimit = 3;
            options.RunWindow = TimeSpan.FromMinutes(1);
        });
        var player = await service.RenamedAsync("Watcher");
        var other = await service.SignUpAsync();
        await ScoreTests.SubmittedAsync(service, player, 30, "ends:30");
        await SettledAsync(service);
        var entry = Assert.Single(await Leaderboards.ListedAsync(service, player, "total"));

        // A success, a 404 and a 400 each use one permit, which spends all three.
        await RunAsync(service, player, entry.ScoreId);
        await RefusalAsync(service, player, "77", HttpStatusCode.NotFound);
        await RefusalAsync(service, player, "garbage", HttpStatusCode.BadRequest);

        // The fourth request comes from another player at the same address and is refused too, so
        // a second account gives no fresh allowance.
        Assert.Contains("Too many", await RefusalAsync(service, other, entry.ScoreId, HttpStatusCode.TooManyRequests));
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/score/getTopByMode", player.Token,
            ("mode", "single_player"), ("type", "total"), ("location", "world"), ("limit", "5")));
        // Moving the service's clock by one full window renews the permits without a real wait.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("ends:30", (await RunAsync(service, other, entry.ScoreId)).Replay);
    }

    [SkippableFact]
    public async Task ARejectedRecordIsForgottenAndAVerifiedOneOutlivesARestart()
    {
        await using var service = await StartAsync(RankedScores.All);
        var honest = await service.RenamedAsync("Honest");
        var forger = await service.RenamedAsync("Forger");
        await ScoreTests.SubmittedAsync(service, honest, 30, "ends:30");
        // The claim of 40 does not match a record that ends at 1, so the judge rejects it.
        await ScoreTests.SubmittedAsync(service, forger, 40, "ends:1");
        await SettledAsync(service);

        await service.RestartAsync();

        // One record is left after the restart: the forger's is gone and the verified one was read
        // back from the store.
        Assert.Equal(["ends:30"], (await service.RowsAsync("SELECT run_record FROM scores WHERE run_record IS NOT NULL;")).Select(row => row[0]));
        var board = await Leaderboards.ListedAsync(service, honest, "total");
        Assert.Equal("ends:30", (await RunAsync(service, forger, board.Single(entry => entry.Name == "Honest").ScoreId)).Replay);
    }

    /// <summary>
    /// The caller's changes are applied last, so they can override the judge and the ranking set
    /// here.
    /// </summary>
    private Task<TestService> StartAsync(RankedScores ranked, Action<BackendOptions>? configure = null) =>
        TestService.StartAsync(store, options =>
        {
            options.RunJudge = judge;
            options.RankedScores = ranked;
            configure?.Invoke(options);
        });

    /// <summary>Waits until no score waits for its replay any more; the workers run beside the test.</summary>
    private static async Task SettledAsync(TestService service)
    {
        // The deadline uses real time, because the workers do not wait on the service's clock,
        // which moves only when a test advances it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        const string pending = "SELECT count(*) FROM scores WHERE verification = 1;";
        // Leaves the loop when nothing is pending or the time is up. The assertion after it then
        // turns a timeout into a failure with the number of scores still waiting.
        while (await service.QueryAsync(pending) > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Equal(0L, await service.QueryAsync(pending));
    }

    private static async Task<(string ScoreId, string Name, string Score, string Replay, string Owner)> RunAsync(
        TestService service, Player asker, string scoreId)
    {
        // The id and the score must be JSON strings like the other members: GetString throws on a
        // number, and GetProperty on a missing name.
        var data = (await Replies.SuccessAsync(await service.PostAsync(GetRun, asker.Token, ("score_id", scoreId)))).GetProperty("data");
        string Text(string name) => data.GetProperty(name).GetString()!;
        return (Text("scoreId"), Text("name"), Text("score"), Text("replay"), Text("owner"));
    }

    private static async Task<string> RefusalAsync(TestService service, Player asker, string scoreId, HttpStatusCode status)
    {
        var response = await service.PostAsync(GetRun, asker.Token, ("score_id", scoreId));
        // Reading the body buffers it, so ErrorAsync can read the same response again afterwards.
        var body = await response.Content.ReadAsStringAsync();
        // A refusal must not carry the run beside its message. The check looks at the top-level
        // members, so the body has to be a JSON object.
        Assert.DoesNotContain("replay", JsonDocument.Parse(body).RootElement.EnumerateObject().Select(property => property.Name));
        return await Replies.ErrorAsync(response, status);
    }
}

/// <summary>
/// Inherits all the cases and only picks the store; the base class is abstract, so xUnit does not
/// run it by itself.
/// </summary>
public sealed class BoardRunTestsOnSqlite() : BoardRunTests(StoreKind.Sqlite);

/// <summary>
/// A case added to the base class also runs here, so its SQL has to be valid in both databases.
/// </summary>
public sealed class BoardRunTestsOnPostgres() : BoardRunTests(StoreKind.Postgres);
