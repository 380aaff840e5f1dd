/*
 * Checks how scores become leaderboards: best score per player, ties, the caller's rank, separate
 * modes, weekly boundaries and the validation of request fields. Tests create players, submit
 * scores through SubmitAllAsync and read a board back as one particular player, which decides the
 * entry marked as current user and the rank reported. Time comes from service.Clock, which tests
 * move by hand to separate ties and cross from one week into the next.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class LeaderboardTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData("total")]
    [InlineData("weekly")]
    public async Task RanksEachPlayersBestScoreBestFirst(string type)
    {
        await using var service = await TestService.StartAsync(store);
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");
        var carol = await service.RenamedAsync("Carol");
        // Alice's best, 90, is neither her first nor her last submission, so keeping the first or
        // the latest score would both give a wrong board. Bob's later 20 must not lower his 70.
        // All scores fall at the same time, so the weekly and total boards must agree.
        await SubmitAllAsync(service, (alice, 40), (bob, 70), (carol, 55), (alice, 90), (bob, 20), (alice, 10));

        var board = await Leaderboards.GetAsync(service, bob, type);

        Assert.Equal(
            [new Entry("Alice", "90", false), new Entry("Bob", "70", true), new Entry("Carol", "55", false)],
            board.Users);
        Assert.Equal(2, board.Rank);
    }

    [SkippableFact]
    public async Task ATieGoesToWhoReachedTheScoreFirst()
    {
        await using var service = await TestService.StartAsync(store);
        var early = await service.RenamedAsync("Early");
        var late = await service.RenamedAsync("Late");

        // "Early" has the older account and the first submission, but reaches 80 last.
        await SubmitAllAsync(service, (early, 50));
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await SubmitAllAsync(service, (late, 80));
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await SubmitAllAsync(service, (early, 80));
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        // Late reached 80 at minute one and Early at minute two. This repeat at minute three must
        // not renew Late's time, or Early would move to the top.
        await SubmitAllAsync(service, (late, 80));

        var board = await Leaderboards.GetAsync(service, early, "total");

        Assert.Equal(["Late", "Early"], board.Users.Select(user => user.Name));
        Assert.Equal(2, board.Rank);
    }

    [SkippableFact]
    public async Task ATieAtTheSameInstantGoesToTheEarlierSubmission()
    {
        await using var service = await TestService.StartAsync(store);
        var first = await service.RenamedAsync("First account");
        var second = await service.RenamedAsync("Second account");

        // The clock is not moved between the two submissions, so their times are equal and the
        // order of submission has to decide. The accounts were created in the opposite order, so
        // ordering by account would fail.
        await SubmitAllAsync(service, (second, 60), (first, 60));

        var board = await Leaderboards.GetAsync(service, first, "total");
        Assert.Equal(["Second account", "First account"], board.Users.Select(user => user.Name));
        Assert.Equal(2, board.Rank);
    }

    [SkippableFact]
    public async Task TheLimitCutsTheListButNotTheCallersRank()
    {
        await using var service = await TestService.StartAsync(store);
        var players = new List<Player>();
        for (var i = 0; i < 5; i++)
        {
            players.Add(await service.RenamedAsync($"P{i}"));
            await SubmitAllAsync(service, (players[i], 100 - i));
        }

        // The scores run from 100 down to 96, and the caller is P4 with the lowest. The list stops
        // after two entries, but the rank must still be counted over all five.
        var board = await Leaderboards.GetAsync(service, players[4], "total", limit: 2);

        Assert.Equal(["P0", "P1"], board.Users.Select(user => user.Name));
        Assert.DoesNotContain(board.Users, user => user.IsCurrentUser);
        Assert.Equal(5, board.Rank);
    }

    [SkippableFact]
    public async Task APlayerWithoutAScoreIsUnrankedAndNotMarked()
    {
        await using var service = await TestService.StartAsync(store);
        var scorer = await service.RenamedAsync("Scorer");
        var watcher = await service.SignUpAsync();
        await SubmitAllAsync(service, (scorer, 5));

        var board = await Leaderboards.GetAsync(service, watcher, "total");

        Assert.Equal([new Entry("Scorer", "5", false)], board.Users);
        // Zero means unranked, as real ranks start at 1.
        Assert.Equal(0, board.Rank);
    }

    [SkippableFact]
    public async Task ModesHaveSeparateBoards()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.RenamedAsync("Player");
        // The larger score goes to the other mode, so a board that mixed modes would show 999
        // where 3 is expected.
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, player, "999", "time_attack"));
        await SubmitAllAsync(service, (player, 3));

        Assert.Equal("3", Assert.Single((await Leaderboards.GetAsync(service, player, "total")).Users).Score);
        Assert.Equal("999", Assert.Single((await Leaderboards.GetAsync(service, player, "total", mode: "time_attack")).Users).Score);
        // A mode without scores gives an empty list and not an error.
        Assert.Empty((await Leaderboards.GetAsync(service, player, "total", mode: "versus")).Users);
    }

    [SkippableFact]
    public async Task WeeklyStartsOnMondayAtMidnightUtc()
    {
        await using var service = await TestService.StartAsync(store);
        var old = await service.RenamedAsync("Last week");
        var fresh = await service.RenamedAsync("This week");
        service.Clock.Now = new DateTimeOffset(2026, 12, 20, 23, 59, 59, TimeSpan.Zero); // a Sunday
        await SubmitAllAsync(service, (old, 500));

        // One second after the submission before it, but already in the next week.
        service.Clock.Now = new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero);
        await SubmitAllAsync(service, (fresh, 10));

        var weekly = await Leaderboards.GetAsync(service, old, "weekly");
        Assert.Equal([new Entry("This week", "10", false)], weekly.Users);
        // The caller has a score on the total board, yet counts as unranked for a week in which
        // they submitted nothing.
        Assert.Equal(0, weekly.Rank);
        Assert.Equal(["Last week", "This week"], (await Leaderboards.UsersAsync(service, old, "total")).Select(user => user.Name));
    }

    [SkippableFact]
    public async Task WeeklyRanksTheBestOfThisWeekNotOfAllTime()
    {
        await using var service = await TestService.StartAsync(store);
        var veteran = await service.RenamedAsync("Veteran");
        var rookie = await service.RenamedAsync("Rookie");
        await SubmitAllAsync(service, (veteran, 900));

        // Seven days lead into the next week whatever weekday the clock starts on, so the 900 no
        // longer counts for the weekly board and 30 ranks below 40.
        service.Clock.Advance(TimeSpan.FromDays(7));
        await SubmitAllAsync(service, (veteran, 30), (rookie, 40));

        Assert.Equal(
            [new Entry("Rookie", "40", false), new Entry("Veteran", "30", true)],
            (await Leaderboards.GetAsync(service, veteran, "weekly")).Users);
        Assert.Equal(
            [new Entry("Veteran", "900", true), new Entry("Rookie", "40", false)],
            (await Leaderboards.GetAsync(service, veteran, "total")).Users);
    }

    [SkippableFact]
    public async Task AWeekThatSpansNewYearIsOneWeek()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.RenamedAsync("Player");
        // The week runs from 28 December 2026 to 3 January 2027. Grouping by calendar year as well
        // as week would split it and lose the 77 on the second date.
        service.Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero); // Monday

        await SubmitAllAsync(service, (player, 77));
        service.Clock.Now = new DateTimeOffset(2027, 1, 3, 23, 59, 59, TimeSpan.Zero); // Sunday of the same week

        Assert.Equal("77", Assert.Single(await Leaderboards.UsersAsync(service, player, "weekly")).Score);
        // One more second reaches Monday 4 January, when the board must be empty again.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(await Leaderboards.UsersAsync(service, player, "weekly"));
    }

    /// <summary>
    /// 1 and 100 are the two ends of the accepted range. Only three players have scores, so a limit
    /// of 100 returns three entries.
    /// </summary>
    [SkippableTheory]
    [InlineData("1", 1)]
    [InlineData("100", 3)]
    public async Task LimitAcceptsOneToAHundred(string limit, int expectedCount)
    {
        await using var service = await TestService.StartAsync(store);
        Player? viewer = null;
        for (var i = 0; i < 3; i++)
        {
            viewer = await service.SignUpAsync();
            // The scores are 0, 1 and 2. The case that expects three entries therefore also
            // requires a score of zero to be listed.
            await SubmitAllAsync(service, (viewer, i));
        }

        // Posted directly so that the limit is sent as the exact text of the case.
        var reply = await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/score/getTopByMode", viewer!.Token,
            ("mode", "single_player"), ("type", "total"), ("location", "world"), ("limit", limit)));

        Assert.Equal(expectedCount, reply.GetProperty("data").GetProperty("users").GetArrayLength());
    }

    /// <summary>
    /// Each case spoils one field of an otherwise valid request. Names are matched by case, so
    /// "Weekly" is refused although "weekly" is accepted, and 0 and 101 lie just outside the range
    /// of limits.
    /// </summary>
    [SkippableTheory]
    [InlineData("mode", null)]
    [InlineData("mode", "Single")]
    [InlineData("mode", "' OR 1=1 --")]
    [InlineData("type", null)]
    [InlineData("type", "daily")]
    [InlineData("type", "Weekly")]
    [InlineData("location", null)]
    [InlineData("location", "mars")]
    [InlineData("limit", null)]
    [InlineData("limit", "0")]
    [InlineData("limit", "101")]
    [InlineData("limit", "-1")]
    [InlineData("limit", "ten")]
    [InlineData("limit", "25; DROP TABLE scores")]
    public async Task AnInvalidRequestIs400(string field, string? value)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var fields = FormFields.WithOneChanged(
            [("mode", "single_player"), ("type", "total"), ("location", "world"), ("limit", "25")], field, value);

        var message = await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/score/getTopByMode", player.Token, fields),
            HttpStatusCode.BadRequest);
        // The message must name the spoiled field, so a refusal for any other reason does not
        // pass.
        Assert.Contains(field, message);
    }

    /// <summary>
    /// Submits one score at a time in the order given. The tie tests depend on that order, so the
    /// calls must not be run in parallel.
    /// </summary>
    private static async Task SubmitAllAsync(TestService service, params (Player Player, int Value)[] scores)
    {
        foreach (var (player, value) in scores)
        {
            // Every submission has to succeed, so a broken setup fails here and not later as a
            // puzzling board. The invariant culture keeps the number's text the same on any
            // machine.
            await Replies.SuccessAsync(await ScoreTests.SubmitAsync(
                service, player, value.ToString(System.Globalization.CultureInfo.InvariantCulture), "single_player"));
        }
    }
}

public sealed class LeaderboardTestsOnSqlite() : LeaderboardTests(StoreKind.Sqlite);

public sealed class LeaderboardTestsOnPostgres() : LeaderboardTests(StoreKind.Postgres);
