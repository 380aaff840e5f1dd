/*
 * Checks how posted scores are verified by replaying their records in background workers, and what
 * the leaderboards then show. A test submits scores over HTTP, where a record joins the
 * pending_replays queue, and waits with EventuallyAsync until the verification column of the
 * scores table holds the expected states. A scripted judge stands in for the real replay, and its
 * holds let a test freeze the workers and look at the queue. Judge and store kind are passed to
 * the service by StartAsync, so tests differ in their ranking mode and options. Two small judges
 * at the end record the conditions under which replays run.
 */
using System.Globalization;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

public abstract class VerificationTests(StoreKind store)
{
    /// <summary>
    /// These numbers are the ones stored in the verification column, so they have to change
    /// together with the server's.
    /// </summary>
    private const int Unverified = 0;
    private const int Pending = 1;
    private const int Verified = 2;
    private const int Rejected = 3;

    /// <summary>
    /// The record's text is its script: "ends:120" plays to a score of 120, and "#hold" keeps the
    /// replay running until Release. xUnit makes a new instance for each test, so calls and holds
    /// are not shared between tests.
    /// </summary>
    private readonly ScriptedJudge judge = new();

    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task AScoreWithoutARecordStaysUnverifiedAndIsOnNoVerifiedBoard(RankedScores ranked)
    {
        await using var service = await StartAsync(ranked);
        var player = await service.RenamedAsync("Manual");

        // The largest int shows that size alone gets a score neither verified nor refused.
        await ScoreTests.SubmittedAsync(service, player, 2147483647, record: null);

        foreach (var type in new[] { "total", "weekly" })
        {
            var board = await Leaderboards.GetAsync(service, player, type);
            Assert.Equal(ranked == RankedScores.All ? ["Manual"] : [], board.Users.Select(user => user.Name));
            Assert.Equal(ranked == RankedScores.All ? 1 : 0, board.Rank);
            // This also passes on an empty board, which is why the names are checked first.
            Assert.All(await Leaderboards.MarksAsync(service, player, type), mark => Assert.False(mark.Verified));
        }

        Assert.Equal([Unverified], await StatesAsync(service));
        // Without a record there is nothing to replay, so the judge is not asked.
        Assert.Equal(0, judge.Calls);
    }

    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task ARecordThatEndsInThePostedScoreIsVerifiedOnBothBoards(RankedScores ranked)
    {
        await using var service = await StartAsync(ranked);
        var player = await service.RenamedAsync("Honest");

        await ScoreTests.SubmittedAsync(service, player, 120, "ends:120");

        // The submission is answered before its replay is done, so boards and queue are read only
        // after the state has settled.
        await EventuallyAsync(service, [Verified]);
        Assert.Equal([new Mark("Honest", "120", true)], await Leaderboards.MarksAsync(service, player, "total"));
        Assert.Equal([new Mark("Honest", "120", true)], await Leaderboards.MarksAsync(service, player, "weekly"));
        Assert.Equal(1, (await Leaderboards.GetAsync(service, player, "total")).Rank);
        // A settled score leaves the queue; a row left behind would be replayed again.
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM pending_replays;"));
    }

    /// <summary>
    /// Among the cases are a score one too low, one too high, one with the wrong sign and a judge
    /// that throws. An exception has to end as a rejection and not leave the score pending.
    /// </summary>
    [SkippableTheory]
    [InlineData("ends:119")]
    [InlineData("ends:121")]
    [InlineData("ends:-120")]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("throws")]
    public async Task ARecordThatDoesNotProveItsScoreRejectsIt(string record)
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var player = await service.RenamedAsync("Forger");

        await ScoreTests.SubmittedAsync(service, player, 120, record);

        await EventuallyAsync(service, [Rejected]);
        // The boards rank verified scores only, so a rejected one leaves them empty.
        Assert.Empty(await Leaderboards.UsersAsync(service, player, "total"));
        Assert.Empty(await Leaderboards.UsersAsync(service, player, "weekly"));
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM pending_replays;"));
    }

    [SkippableFact]
    public async Task OnTheFullBoardsARejectedScoreStillRanksButIsNotMarked()
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.RenamedAsync("Forger");

        // The record ends in 5 where 900 was posted, so it is rejected. Ranking all scores keeps
        // it on the board, only without the mark.
        await ScoreTests.SubmittedAsync(service, player, 900, "ends:5");

        await EventuallyAsync(service, [Rejected]);
        Assert.Equal([new Mark("Forger", "900", false)], await Leaderboards.MarksAsync(service, player, "total"));
    }

    [SkippableFact]
    public async Task ARecordOverTheSizeCapIsRejectedWithoutAReplayAndOneAtTheCapIsReplayed()
    {
        await using var service = await StartAsync(RankedScores.Verified, options => options.MaxRecordChars = 10);
        var player = await service.RenamedAsync("Big");

        // "ends:000100" has 11 characters, one over the cap of 10, and "ends:00100" below has
        // exactly 10. Both end in 100, so only their length can make the difference.
        await ScoreTests.SubmittedAsync(service, player, 100, "ends:000100");
        // Read without waiting: a record over the cap is rejected by the submission itself and
        // does not enter the queue.
        Assert.Equal([Rejected], await StatesAsync(service));
        Assert.Equal(0, judge.Calls);

        await ScoreTests.SubmittedAsync(service, player, 100, "ends:00100");
        await EventuallyAsync(service, [Rejected, Verified]);
        Assert.Equal(1, judge.Calls);
    }

    [SkippableFact]
    public async Task TheVerifiedBoardRanksEachPlayersBestVerifiedScore()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");

        // Each of Alice's records is replayed before her next one, which would otherwise replace it.
        await ScoreTests.SubmittedAsync(service, alice, 50, "ends:50");
        await EventuallyAsync(service, [Verified]);
        // The higher scores that follow must not count for Alice: 90 has no record, and the record
        // sent with 95 ends in 1.
        await ScoreTests.SubmittedAsync(service, alice, 90, record: null);
        await ScoreTests.SubmittedAsync(service, alice, 95, "ends:1");
        await ScoreTests.SubmittedAsync(service, bob, 70, "ends:70");
        // In order of submission: Alice's 50, 90 and 95, then Bob's 70.
        await EventuallyAsync(service, [Verified, Unverified, Rejected, Verified]);
        // A later verified score that is lower must not replace her 50.
        await ScoreTests.SubmittedAsync(service, alice, 40, "ends:40");
        await EventuallyAsync(service, [Verified, Unverified, Rejected, Verified, Verified]);

        // Bob's 70 stands above Alice's 50, though she posted 90 and 95.
        Assert.Equal([new Mark("Bob", "70", true), new Mark("Alice", "50", true)], await Leaderboards.MarksAsync(service, alice, "total"));
        Assert.Equal(2, (await Leaderboards.GetAsync(service, alice, "total")).Rank);
    }

    [SkippableFact]
    public async Task OnTheFullBoardsAnEntryShowsThePlayersBestScoreAndWhetherThatOneIsVerified()
    {
        await using var service = await StartAsync(RankedScores.All);
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");

        await ScoreTests.SubmittedAsync(service, alice, 50, "ends:50");
        // A score without a record does not push out the record waiting for the 50, which has to
        // end up verified whether or not its replay has run by now.
        await ScoreTests.SubmittedAsync(service, alice, 90, record: null);
        await ScoreTests.SubmittedAsync(service, bob, 70, "ends:70");
        await EventuallyAsync(service, [Verified, Unverified, Verified]);

        // Alice ranks by her 90, and the mark belongs to that score: her verified 50 does not lend
        // it one.
        Assert.Equal([new Mark("Alice", "90", false), new Mark("Bob", "70", true)], await Leaderboards.MarksAsync(service, bob, "total"));
    }

    [SkippableFact]
    public async Task AVerifiedTieGoesToWhoReachedTheScoreFirstWhicheverReplayEndsFirst()
    {
        // Two workers, so that one can be held by Early's replay while the other finishes Late's.
        await using var service = await StartAsync(RankedScores.Verified, options => options.ReplayWorkers = 2);
        var early = await service.RenamedAsync("Early");
        var late = await service.RenamedAsync("Late");

        await ScoreTests.SubmittedAsync(service, early, 80, "ends:80#hold");
        // Puts a minute between the two scores, so that the tie is decided by time.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await ScoreTests.SubmittedAsync(service, late, 80, "ends:80");
        // Makes sure the later score is verified first, or the order of the replays would prove
        // nothing.
        await EventuallyAsync(service, [Pending, Verified]);
        judge.Release();
        await EventuallyAsync(service, [Verified, Verified]);

        Assert.Equal(["Early", "Late"], (await Leaderboards.MarksAsync(service, late, "total")).Select(mark => mark.Name));
        Assert.Equal(2, (await Leaderboards.GetAsync(service, late, "weekly")).Rank);
    }

    [SkippableFact]
    public async Task RecordsBeyondTheWorkersWaitAndAreReplayedInArrivalOrderWhileTheOtherEndpointsAnswer()
    {
        await using var service = await StartAsync(RankedScores.Verified, options => options.ReplayWorkers = 1);
        var players = new List<Player>();
        for (var i = 0; i < 12; i++)
        {
            players.Add(await service.RenamedAsync($"P{i}"));
        }

        // The first record holds the only worker; the others wait, however many there are.
        await ScoreTests.SubmittedAsync(service, players[0], 10, "ends:10#hold");
        for (var i = 1; i < players.Count; i++)
        {
            await ScoreTests.SubmittedAsync(service, players[i], 10 + i, $"ends:{10 + i}#hold");
        }

        // The record being replayed counts as pending too, so all twelve are.
        Assert.Equal(Enumerable.Repeat(Pending, 12), await StatesAsync(service));
        Assert.Empty(await Leaderboards.UsersAsync(service, players[0], "total"));
        // These requests have to be answered while the only worker is blocked; a replay running in
        // a request's way would hang them.
        await service.ProfileAsync(players[0].Token);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/config", null));
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/name", players[1].Token, ("name", "Still answered")));

        judge.Release();
        await EventuallyAsync(service, [.. Enumerable.Repeat(Verified, 12)]);
        // Player i posted 10 + i, so the records run from 10 to 21 in the order they arrived.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"ends:{10 + i}#hold"), judge.Judged.Select(judged => judged.Record));
        Assert.Equal(12, (await Leaderboards.UsersAsync(service, players[0], "total")).Count);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM pending_replays;"));
    }

    [SkippableFact]
    public async Task ANewerRecordReplacesTheOneItsAccountHasWaitingAndGoesToTheBackOfTheQueue()
    {
        await using var service = await StartAsync(RankedScores.Verified, options => options.ReplayWorkers = 1);
        var blocker = await service.RenamedAsync("Blocker");
        var hasty = await service.RenamedAsync("Hasty");
        var calm = await service.RenamedAsync("Calm");

        // Keeps the only worker busy, so that the records after it are still waiting when newer
        // ones replace them.
        await ScoreTests.SubmittedAsync(service, blocker, 1, "ends:1#hold");
        await ScoreTests.SubmittedAsync(service, hasty, 10, "ends:10");
        await ScoreTests.SubmittedAsync(service, calm, 15, "ends:15");
        await ScoreTests.SubmittedAsync(service, hasty, 20, "ends:20");
        await ScoreTests.SubmittedAsync(service, hasty, 30, "ends:30");
        // By submission: Blocker's 1, Hasty's 10, Calm's 15, then Hasty's 20 and 30. The 10 and
        // the 20 lost their records to the next one and fall back to unverified; they are not
        // rejected.
        Assert.Equal([Pending, Unverified, Pending, Unverified, Pending], await StatesAsync(service));
        // One waiting record for each of the three accounts, however many scores they posted.
        Assert.Equal(3L, await service.QueryAsync("SELECT count(*) FROM pending_replays;"));

        judge.Release();
        await EventuallyAsync(service, [Verified, Unverified, Verified, Unverified, Verified]);
        // Calm's 15 comes before Hasty's 30, because the replacement does not inherit the place of
        // the 10.
        Assert.Equal(["ends:1#hold", "ends:15", "ends:30"], judge.Judged.Select(judged => judged.Record));
        Assert.Equal(
            [new Mark("Hasty", "30", true), new Mark("Calm", "15", true), new Mark("Blocker", "1", true)],
            await Leaderboards.MarksAsync(service, calm, "total"));
    }

    [SkippableFact]
    public async Task ARecordReplacedWhileItsReplayRunsIsNotSettledByThatReplay()
    {
        await using var service = await StartAsync(RankedScores.Verified, options => options.ReplayWorkers = 1);
        var player = await service.RenamedAsync("Replaced");

        await ScoreTests.SubmittedAsync(service, player, 10, "ends:10#hold");
        // The replay has to be running before the newer record arrives. Otherwise the old one
        // would just be replaced in the queue, which is another case.
        await WaitUntilAsync(() => judge.Calls == 1);
        await ScoreTests.SubmittedAsync(service, player, 20, "ends:20");
        judge.Release();

        // The first replay does end in 10, but its record was replaced meanwhile, so its verdict
        // is dropped and the 10 stays unverified.
        await EventuallyAsync(service, [Unverified, Verified]);
        Assert.Equal([new Mark("Replaced", "20", true)], await Leaderboards.MarksAsync(service, player, "total"));
    }

    [SkippableFact]
    public async Task EachRecordIsJudgedForTheTokenThatSentIt()
    {
        await using var service = await StartAsync(RankedScores.Verified);
        var player = await service.RenamedAsync("Owner");
        var other = await service.RenamedAsync("Other");

        await ScoreTests.SubmittedAsync(service, player, 10, "ends:10");
        // The first score is settled before the second is sent, which fixes the order of the
        // judged records compared below.
        await EventuallyAsync(service, [Verified]);
        await ScoreTests.SubmittedAsync(service, other, 10, "ends:10");
        await EventuallyAsync(service, [Verified, Verified]);

        // Both records have the same text, so only the owner, the hash of the sending token, can
        // tell the two replays apart.
        Assert.Equal(
            [Accounts.PlayerToken.HashOf(player.Token), Accounts.PlayerToken.HashOf(other.Token)],
            judge.Judged.Select(judged => judged.Owner));
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM pending_replays;"));
    }

    [SkippableFact]
    public async Task TheClaimOfAWorkerThatDiedRunsOutAndAnotherWorkerReplaysTheRecord()
    {
        await using var service = await StartAsync(RankedScores.Verified, options => options.ReplayWorkers = 1);
        var blocker = await service.RenamedAsync("Blocker");
        var player = await service.RenamedAsync("Orphan");
        await ScoreTests.SubmittedAsync(service, blocker, 1, "ends:1#hold");
        await ScoreTests.SubmittedAsync(service, player, 10, "ends:10");

        // As an instance killed in the middle of the replay leaves it: claimed for a little while yet.
        var claimedUntil = (DateTimeOffset.UtcNow + TimeSpan.FromSeconds(3)).ToUnixTimeMilliseconds();
        // Score 2 is the Orphan's, the second one submitted. The claim is set by the real time and
        // not by the service's clock, and the check at the end compares it in the same way.
        await service.QueryAsync($"UPDATE pending_replays SET claimed_until = {claimedUntil} WHERE score_id = 2;");
        judge.Release();
        await EventuallyAsync(service, [Verified, Pending]);
        // One of the claim's three seconds: the worker is free by now and must still leave the
        // record alone.
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.Equal([Verified, Pending], await StatesAsync(service));
        Assert.Equal(1, judge.Calls);

        // Nothing wakes the worker here; it has to notice by itself that the claim has run out.
        await EventuallyAsync(service, [Verified, Verified]);
        // Guards against a replay that ran while the claim was still good.
        Assert.True(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() >= claimedUntil);
    }

    [SkippableFact]
    public async Task ScoresLeftPendingByAStopAreReplayedAfterTheRestart()
    {
        var log = new CapturingLoggerProvider();
        await using var service = await StartAsync(RankedScores.Verified, options =>
        {
            options.LoggerProvider = log;
            // The messages looked for below have to pass the level filter to be captured.
            options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        });
        var players = new[] { await service.RenamedAsync("Patient"), await service.RenamedAsync("Calm"), await service.RenamedAsync("Liar") };
        await ScoreTests.SubmittedAsync(service, players[0], 10, "ends:10#hold");
        await ScoreTests.SubmittedAsync(service, players[1], 20, "ends:20#hold");
        // Ends in 999 where 30 was posted, so the restart is seen to bring back a rejection as
        // well as verified scores.
        await ScoreTests.SubmittedAsync(service, players[2], 30, "ends:999#hold");
        // Replays under way at the stop give their records back, or the claims would hold them past the restart.
        await WaitUntilAsync(() => judge.Calls == 3);

        await service.RestartAsync();

        Assert.Contains(log.Lines, line => line.Contains("stopped with 3 scores still to verify", StringComparison.Ordinal));
        Assert.Contains(log.Lines, line => line.Contains("3 scores left pending by the last stop are queued again", StringComparison.Ordinal));
        // The judge outlives the restart and still holds, so the scores can be seen pending before
        // Release.
        Assert.Equal([Pending, Pending, Pending], await StatesAsync(service));
        judge.Release();
        await EventuallyAsync(service, [Verified, Verified, Rejected]);
        Assert.Equal([new Mark("Calm", "20", true), new Mark("Patient", "10", true)], await Leaderboards.MarksAsync(service, players[0], "total"));
    }

    /// <summary>
    /// A field given twice, a byte that cannot occur in UTF-8 and an escape cut short after one
    /// digit. Each has its own message, so the test sees which check refused the body.
    /// </summary>
    [SkippableTheory]
    [InlineData("time=1&value=5&mode=single_player&replay=ends%3A5&replay=ends%3A5", "more than once")]
    [InlineData("time=1&value=5&mode=single_player&replay=ends%FF5", "not valid UTF-8")]
    [InlineData("time=1&value=5&mode=single_player&replay=ends%3", "'%'")]
    public async Task AnUnreadableRecordFieldRefusesTheSubmissionAndQueuesNothing(string body, string message)
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.SignUpAsync();

        // Sent as raw text, because a form encoder would escape the broken parts and make them
        // valid.
        var response = await service.PostRawAsync(
            "/api/v1/user/score", player.Token, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Contains(message, await Replies.ErrorAsync(response, System.Net.HttpStatusCode.BadRequest));
        // The refusal comes before anything is stored: the score is not kept without its record
        // either.
        Assert.Empty(await StatesAsync(service));
        Assert.Equal(0, judge.Calls);
    }

    [SkippableFact]
    public async Task ReplaysRunWithoutTheAsyncLocalStateOfTheFlowThatStartedTheService()
    {
        var seen = new FlowWatchingJudge();
        // Set before the service starts, since an async-local value flows into the tasks started
        // after it and would reach the workers unless they are cut off from it.
        FlowWatchingJudge.Marker.Value = "the embedding flow";
        await using var service = await TestService.StartAsync(store, options => options.RunJudge = seen);
        var player = await service.SignUpAsync();

        await ScoreTests.SubmittedAsync(service, player, 5, "ends:5");

        // This judge rejects every record, so the rejection only tells that the replay has run.
        await EventuallyAsync(service, [Rejected]);
        Assert.Equal([null], seen.Markers);
    }

    [SkippableFact]
    public async Task ReplaysRunBelowThePriorityOfTheThreadsThatAnswerRequests()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Reads each thread's nice value from /proc.");
        var seen = new PriorityWatchingJudge();
        await using var service = await TestService.StartAsync(store, options => options.RunJudge = seen);
        var player = await service.SignUpAsync();

        await ScoreTests.SubmittedAsync(service, player, 5, "ends:5");

        await EventuallyAsync(service, [Rejected]);
        // A single entry for the single record, read on the thread that replayed it.
        Assert.Equal([WorkerPriority.Nice], seen.Nices);
        // The test's own thread is still at 0, so the worker lowered its own thread and not the
        // whole process.
        Assert.Equal(0, PriorityWatchingJudge.NiceOfThisThread());
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AScoreSentAgainUnderItsSubmissionKeyIsKeptOnceAndKeepsItsReplay(bool settledBefore)
    {
        await using var service = await StartAsync(RankedScores.Verified, options => options.ReplayWorkers = 1);
        var player = await service.RenamedAsync("Resent");
        // With a hold the score is sent again while its replay is still running, and without one
        // after it has been verified.
        var record = settledBefore ? "ends:120" : "ends:120#hold";
        (string, string)[] fields = [("value", "120"), ("mode", "single_player"), ("replay", record), ("submission", "run-0f3a")];

        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, fields));
        if (settledBefore)
        {
            await EventuallyAsync(service, [Verified]);
        }

        // The reply was lost: the game sends the same again, more than once.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, fields));
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, fields));
        // In the settled case nothing is held and this changes nothing.
        judge.Release();

        await EventuallyAsync(service, [Verified]);
        // A single call shows that the repeats neither queued the record again nor replaced the
        // one in work.
        Assert.Equal(1, judge.Calls);
        Assert.Equal([new Mark("Resent", "120", true)], await Leaderboards.MarksAsync(service, player, "total"));
    }

    [SkippableFact]
    public async Task SubmissionKeysAreTheAccountsOwnAndAnotherKeyIsAnotherScore()
    {
        await using var service = await StartAsync(RankedScores.All);
        var first = await service.RenamedAsync("First");
        var second = await service.RenamedAsync("Second");

        // The third uses the first player's key from another account and has to be stored. The
        // fourth repeats a key within its own account.
        foreach (var (player, value, key) in new[] { (first, "10", "k1"), (first, "20", "k2"), (second, "30", "k1"), (first, "40", "k1") })
        {
            await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/score", player.Token, ("value", value), ("mode", "single_player"), ("submission", key)));
        }

        // The first's "k1" again, with another value, is the first "k1" sent again: it changes nothing.
        Assert.Equal(["10", "20", "30"], (await service.RowsAsync("SELECT value FROM scores ORDER BY id;")).Select(row => row[0]));
        // Second's 30 beats First's best of 20; had the 40 been stored, First would lead.
        Assert.Equal(["Second", "First"], (await Leaderboards.UsersAsync(service, first, "total")).Select(user => user.Name));
    }

    /// <summary>
    /// The keys include one with a space, one with quotes and SQL, one with a letter outside ASCII
    /// and one that is too long.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("x'; DELETE FROM scores;--")]
    [InlineData("k\u00e9y")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789")]
    public async Task AnUnreadableSubmissionKeyIs400AndStoresNothing(string key)
    {
        await using var service = await StartAsync(RankedScores.All);
        var player = await service.SignUpAsync();

        var message = await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/score", player.Token, ("value", "5"), ("mode", "single_player"), ("submission", key)),
            System.Net.HttpStatusCode.BadRequest);

        // The message has to name the field, so that a refusal for some other reason does not
        // pass.
        Assert.Contains("submission", message);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores;"));
    }

    private Task<TestService> StartAsync(RankedScores ranked, Action<BackendOptions>? configure = null) =>
        TestService.StartAsync(store, options =>
        {
            options.RunJudge = judge;
            options.RankedScores = ranked;
            // Runs last, so a test's own options win over the ones set here.
            configure?.Invoke(options);
        });

    /// <summary>Each score's verification state, oldest score first.</summary>
    private static async Task<List<int>> StatesAsync(TestService service) =>
        [.. (await service.RowsAsync("SELECT verification FROM scores ORDER BY id;")).Select(row => int.Parse(row[0], CultureInfo.InvariantCulture))];

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        // Asked once more after the loop, so running out of time fails the test and a condition
        // met at the last moment passes.
        Assert.True(condition());
    }

    /// <summary>Waits until the replays have settled the scores into these states; the workers run beside the test.</summary>
    private static async Task EventuallyAsync(TestService service, IReadOnlyList<int> expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        List<int> states;
        // The states are read before the deadline is looked at, so there is at least one reading.
        // The last one is kept for the assertion, which then shows where the scores got stuck.
        while (!(states = await StatesAsync(service)).SequenceEqual(expected) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Equal(expected, states);
    }
}

/// <summary>Notes what an async-local of the test's flow holds inside each replay, and rejects every record.</summary>
internal sealed class FlowWatchingJudge : IRunJudge
{
    public static readonly AsyncLocal<string?> Marker = new();

    /// <summary>
    /// Filled by the service's workers while the test runs on another thread, hence a concurrent
    /// queue.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<string?> Markers { get; } = new();

    public RunVerdict Judge(string record, int score, byte[] owner, CancellationToken cancel)
    {
        Markers.Enqueue(Marker.Value);
        return new RunVerdict(false, "watched");
    }
}

/// <summary>Notes the nice value of the thread each replay runs on, and rejects every record.</summary>
internal sealed class PriorityWatchingJudge : IRunJudge
{
    public System.Collections.Concurrent.ConcurrentQueue<int> Nices { get; } = new();

    /// <summary>The calling thread's nice value: the 19th field of its stat line, after the name in brackets.</summary>
    public static int NiceOfThisThread()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The name in brackets may itself contain spaces and brackets, so the split starts after
        // the last one, and 2 skips it and the space. The first field left is the 3rd of the line,
        // at index 0, which puts the 19th at index 16.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], CultureInfo.InvariantCulture);
    }

    public RunVerdict Judge(string record, int score, byte[] owner, CancellationToken cancel)
    {
        // Has to be read here, inside the replay, as the value belongs to the calling thread.
        Nices.Enqueue(NiceOfThisThread());
        return new RunVerdict(false, "watched");
    }
}

/// <summary>
/// Gives the shared tests a store to run on; xUnit skips the abstract class itself.
/// </summary>
public sealed class VerificationTestsOnSqlite() : VerificationTests(StoreKind.Sqlite);

public sealed class VerificationTestsOnPostgres() : VerificationTests(StoreKind.Postgres);
