using System.Globalization;
using System.Net;
using System.Text.Json;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The daily run on the real service and its own replays: one seed a day for everyone, handed out only on its
/// day; the day's board of verified runs; the run begun before midnight that arrives within the grace; the
/// runs to watch once their day is over; and the copy of another account's run, refused.
/// </summary>
public abstract class DailyRunTests(StoreKind store)
{
    private static readonly DateTimeOffset LateOnTheThird = new(2027, 1, 3, 23, 50, 0, TimeSpan.Zero);
    private static readonly DateOnly Third = new(2027, 1, 3);

    [SkippableFact]
    public async Task TwoAccountsPlayingTheDaysRunAlikeScoreAlikeAndAnExactCopyIsRefused()
    {
        await using var service = await StartAsync();
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");
        var (day, seed) = await SeedAsync(service, alice);
        Assert.Equal((day, seed), await SeedAsync(service, bob));
        Assert.Equal("2027-01-03", day);

        // The same play, one press a step later each round: another record, the same ranges and score.
        var alicesRun = MadeRuns.Daily(Third, seed, 3);
        var bobsRun = MadeRuns.Daily(Third, seed, 3, lead: 3);
        Assert.NotEqual(alicesRun.Record, bobsRun.Record);
        Assert.Equal(alicesRun.Score, bobsRun.Score);
        await SettledAsync(service, alice, alicesRun);
        await SettledAsync(service, bob, bobsRun);

        Assert.Equal(
            [new Mark("Alice", alicesRun.Score.ToString(CultureInfo.InvariantCulture), true), new Mark("Bob", bobsRun.Score.ToString(CultureInfo.InvariantCulture), true)],
            await MarksAsync(service, bob, day));

        // Its owner's export tells the day its score counts for.
        using var output = new StringWriter();
        Assert.Equal(0, await VorpoBalloon.Server.Moderation.PlayerCommand.RunAsync(["export", "1", "--db", service.DatabasePath], output, new StringWriter()));
        var kept = JsonDocument.Parse(output.ToString()).RootElement.GetProperty("scores")[0];
        Assert.Equal(("daily", day), (kept.GetProperty("mode").GetString(), kept.GetProperty("day").GetString()));

        var carol = await service.RenamedAsync("Carol");
        var refused = await Replies.ErrorAsync(await SubmitAsync(service, carol, alicesRun), HttpStatusCode.BadRequest);
        Assert.Contains("sent by another player", refused);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores WHERE account_id = 3;"));
    }

    [SkippableFact]
    public async Task ANormalRunStillDrawsItsPlayersOwnRangesAndGoesOnNoDailyBoard()
    {
        await using var service = await StartAsync();
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");
        var (day, _) = await SeedAsync(service, alice);

        // Made on Bob's ranges, sent by Alice: her own ranges play it otherwise.
        var bobsNormal = MadeRuns.Perfect(bob.Token, 3);
        await ScoreTests.SubmittedAsync(service, alice, bobsNormal.Score, bobsNormal.Record);
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
        Assert.Equal(3L, await service.QueryAsync("SELECT verification FROM scores WHERE account_id = 1;"));

        var alicesNormal = MadeRuns.Perfect(alice.Token, 2);
        await ScoreTests.SubmittedAsync(service, alice, alicesNormal.Score, alicesNormal.Record);
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
        Assert.Equal(["Alice"], (await Leaderboards.UsersAsync(service, bob, "weekly")).Select(user => user.Name));
        Assert.Empty(await MarksAsync(service, bob, day));
    }

    public static TheoryData<string, string> RefusedDays => new()
    {
        { "2027-01-04", "Only today's daily run is handed out; today is 2027-01-03 (UTC)." },
        { "2027-01-02", "Only today's daily run is handed out; today is 2027-01-03 (UTC)." },
        { "3.1.2027", "The field 'day' must be a date as yyyy-MM-dd." },
        { "2027-02-30", "The field 'day' must be a date as yyyy-MM-dd." },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedDays))]
    public async Task OnlyTodaysSeedIsHandedOutSoTomorrowCannotBeLearnt(string asked, string message)
    {
        await using var service = await StartAsync();
        var player = await service.SignUpAsync();

        var refused = await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/score/getDailySeed", player.Token, ("day", asked)), HttpStatusCode.BadRequest);

        Assert.Equal(message, refused);
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM daily_seeds;"));
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/score/getDailySeed", null));
    }

    [SkippableFact]
    public async Task EachDayHasOneSeedKeptForEveryInstanceAndTheNextDayAnother()
    {
        await using var service = await StartAsync();
        var player = await service.SignUpAsync();
        var first = await SeedAsync(service, player, "2027-01-03");
        await using var second = await service.StartSecondInstanceAsync();
        using var secondHttp = new HttpClient { BaseAddress = second.BaseUrl };
        async Task<int> FromSecondAsync()
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/score/getDailySeed")
            {
                Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("time", "0")]),
            };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
            return (await Replies.SuccessAsync(await secondHttp.SendAsync(request))).GetProperty("data").GetProperty("seed").GetInt32();
        }

        Assert.Equal(first.Seed, await FromSecondAsync());

        // The next day's first askers, at once on both instances: each draws, one seed is kept, and all are handed it.
        service.Clock.Advance(TimeSpan.FromMinutes(15));
        async Task<int> FromFirstAsync() => (await SeedAsync(service, player)).Seed;
        var seeds = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => i % 2 == 0 ? FromFirstAsync() : FromSecondAsync()));
        var next = await SeedAsync(service, player);

        Assert.Equal("2027-01-04", next.Day);
        Assert.All(seeds, seed => Assert.Equal(next.Seed, seed));
        Assert.NotEqual(first.Seed, next.Seed);
        Assert.Equal(2L, await service.QueryAsync("SELECT count(*) FROM daily_seeds;"));
    }

    [SkippableFact]
    public async Task ADailyScoreNeedsItsDaysRecordPlayedOnItsDaysSeedUnderTheDailyMode()
    {
        await using var service = await StartAsync();
        var player = await service.SignUpAsync();
        var (_, seed) = await SeedAsync(service, player);
        var run = MadeRuns.Daily(Third, seed, 1);

        var cases = new (string Mode, string? Record, string Message)[]
        {
            ("daily", null, "A daily score is sent with its daily run's readable record."),
            ("daily", "2.AAA", "A daily score is sent with its daily run's record."),
            ("single_player", run.Record, "A daily run's score is sent with the mode 'daily'."),
            ("daily", MadeRuns.Daily(Third, seed + 1, 1).Record, "This daily run was not played on the seed of 2027-01-03."),
            ("daily", MadeRuns.Daily(Third.AddDays(1), seed, 1).Record, "This daily run is of 2027-01-04; only today's runs count"),
            ("daily", MadeRuns.Daily(Third.AddDays(-1), seed, 1).Record, "This daily run is of 2027-01-02; only today's runs count"),
        };
        foreach (var (mode, record, message) in cases)
        {
            var fields = new List<(string, string)> { ("value", run.Score.ToString(CultureInfo.InvariantCulture)), ("mode", mode) };
            if (record is not null)
            {
                fields.Add(("replay", record));
            }

            var refused = await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/score", player.Token, [.. fields]), HttpStatusCode.BadRequest);
            Assert.StartsWith(message, refused);
        }

        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM scores;"));
        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM run_record_hashes;"));
    }

    [SkippableFact]
    public async Task AcrossMidnightTodaysBoardStartsEmptyYesterdaysKeepsItsOrderAndTheGraceTakesOnlyLateRunsOfItsOwnDay()
    {
        await using var service = await StartAsync();
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");
        var carol = await service.RenamedAsync("Carol");
        var dave = await service.RenamedAsync("Dave");
        var (day, seed) = await SeedAsync(service, alice);
        var alicesRun = MadeRuns.Daily(Third, seed, 4);
        var bobsRun = MadeRuns.Daily(Third, seed, 2);
        await SettledAsync(service, alice, alicesRun);
        await SettledAsync(service, bob, bobsRun);
        var alicesId = (await ListedAsync(service, bob, day))[0].ScoreId;

        // Till the day is over, its runs show the day's ranges to those still playing it: none is handed out.
        var early = await Replies.ErrorAsync(await RunAsync(service, bob, alicesId), HttpStatusCode.NotFound);
        Assert.Equal("This daily run can be watched once its day is over (UTC).", early);

        service.Clock.Now = new DateTimeOffset(2027, 1, 4, 0, 10, 0, TimeSpan.Zero);
        await SettledAsync(service, carol, MadeRuns.Daily(Third, seed, 3));

        Assert.Empty(await MarksAsync(service, alice, "2027-01-04"));
        Assert.Equal(["Alice", "Carol", "Bob"], (await MarksAsync(service, alice, day)).Select(mark => mark.Name));
        var watched = (await Replies.SuccessAsync(await RunAsync(service, bob, alicesId))).GetProperty("data");
        Assert.Equal(alicesRun.Record, watched.GetProperty("replay").GetString());

        service.Clock.Now = new DateTimeOffset(2027, 1, 4, 0, 31, 0, TimeSpan.Zero);
        var late = await Replies.ErrorAsync(await SubmitAsync(service, dave, MadeRuns.Daily(Third, seed, 1)), HttpStatusCode.BadRequest);
        Assert.Contains("This daily run is of 2027-01-03; only today's runs count, and yesterday's within 30 minutes after midnight", late);
        Assert.Equal(["Alice", "Carol", "Bob"], (await MarksAsync(service, alice, day)).Select(mark => mark.Name));
    }

    [SkippableFact]
    public async Task ABoardOfTheDailyModeNamesTodayOrYesterdayAndRanksOnlyVerifiedRuns()
    {
        await using var service = await StartAsync();
        var player = await service.RenamedAsync("Player");
        var (day, seed) = await SeedAsync(service, player);
        var run = MadeRuns.Daily(Third, seed, 2);

        // Sent with a score its run does not reach: kept, rejected by its replay, on no board.
        await SubmitAsync(service, player, run with { Score = run.Score + 10 });
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
        Assert.Empty(await MarksAsync(service, player, day));
        Assert.Equal(1L, await service.QueryAsync($"SELECT count(*) FROM best_scores WHERE period = 'day:{day}';"));

        foreach (var (mode, asked, message) in new[]
        {
            ("daily", "2027-01-04", "The field 'day' must be today or yesterday (UTC)."),
            ("daily", "2027-01-01", "The field 'day' must be today or yesterday (UTC)."),
            ("daily", "today", "The field 'day' must be a date as yyyy-MM-dd."),
            ("single_player", "2027-01-03", "The field 'type' is 'daily' only with the mode 'daily'."),
        })
        {
            Assert.Equal(message, await Replies.ErrorAsync(await BoardAsync(service, player, asked, mode), HttpStatusCode.BadRequest));
        }

        Assert.Equal("The field 'day' is missing.", await Replies.ErrorAsync(await service.PostAsync(
            "/api/v1/score/getTopByMode", player.Token, ("mode", "daily"), ("type", "daily"), ("location", "world"), ("limit", "10")),
            HttpStatusCode.BadRequest));
        await Replies.SuccessAsync(await BoardAsync(service, player, "2027-01-02", "daily"));
    }

    [SkippableFact]
    public async Task OnlyTheKeptDaysBoardsStayAndANewDaysFirstSeedRemovesTheOlder()
    {
        await using var service = await StartAsync(options => options.DailyBoardDays = 2);
        var player = await service.RenamedAsync("Player");
        for (var i = 0; i < 3; i++)
        {
            var (_, seed) = await SeedAsync(service, player);
            await SettledAsync(service, player, MadeRuns.Daily(Third.AddDays(i), seed, 1));
            Assert.Equal(
                Enumerable.Range(Math.Max(0, i - 1), Math.Min(i + 1, 2)).Select(d => "day:" + Third.AddDays(d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
                (await service.RowsAsync("SELECT period FROM verified_best_scores ORDER BY period;")).Select(row => row[0]));
            service.Clock.Advance(TimeSpan.FromDays(1));
        }

        Assert.Equal(3L, await service.QueryAsync("SELECT count(*) FROM scores;"));
    }

    [SkippableFact]
    public async Task AFrameExactDailyRunIsHeldAndItsPlayersNextBestOfTheDayTakesItsPlaceTillAModeratorApprovesIt()
    {
        await using var service = await StartAsync();
        var bot = await service.RenamedAsync("Bot");

        // A better run of the day before, which the next best of today's board must not be taken from.
        var (_, thirdsSeed) = await SeedAsync(service, bot);
        await SettledAsync(service, bot, MadeRuns.Daily(Third, thirdsSeed, 6));
        service.Clock.Advance(TimeSpan.FromMinutes(20));
        var (day, seed) = await SeedAsync(service, bot);
        var modest = MadeRuns.Daily(Third.AddDays(1), seed, 2);
        var exact = MadeRuns.Daily(Third.AddDays(1), seed, 20);
        await SettledAsync(service, bot, modest);
        await SettledAsync(service, bot, exact);

        Assert.Equal(["2", "2", "4"], (await service.RowsAsync("SELECT verification FROM scores ORDER BY id;")).Select(row => row[0]));
        Assert.Equal([modest.Score.ToString(CultureInfo.InvariantCulture)], (await MarksAsync(service, bot, day)).Select(mark => mark.Score));
        Assert.Equal(2L, await service.QueryAsync($"SELECT score_id FROM best_scores WHERE period = 'day:{day}';"));

        using var output = new StringWriter();
        Assert.Equal(0, await VorpoBalloon.Server.Moderation.PlayerCommand.RunAsync(["approve", "3", "--db", service.DatabasePath], output, new StringWriter()));
        Assert.Equal([exact.Score.ToString(CultureInfo.InvariantCulture)], (await MarksAsync(service, bot, day)).Select(mark => mark.Score));
        Assert.Empty(await Leaderboards.UsersAsync(service, bot, "total"));
    }

    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task WithARankIndexADaysBoardShowsOnlyVerifiedRunsAndLeavesRedisWhenItsDaysRunOut(RankedScores ranked)
    {
        var redis = await RedisServer.GetSharedAsync();
        var prefix = "test:" + Guid.NewGuid().ToString("N") + ":";
        await using var service = await StartAsync(options =>
        {
            RankIndexTests.OnRedis(redis, prefix)(options);
            options.RankedScores = ranked;
            options.DailyBoardDays = 3;
        });
        var alice = await service.RenamedAsync("Alice");
        var bob = await service.RenamedAsync("Bob");
        var (day, seed) = await SeedAsync(service, alice);
        var run = MadeRuns.Daily(Third, seed, 2);
        await SettledAsync(service, alice, run);
        await SubmitAsync(service, bob, MadeRuns.Daily(Third, seed, 3) with { Score = 5 });
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);

        var board = new VorpoBalloon.Server.Ranking.Board("daily", "day:" + day, RankedScores.Verified);
        await Eventually.TrueAsync(async () =>
        {
            await MarksAsync(service, alice, day);
            return await service.Server.Ranks!.IsWholeAsync(board);
        });
        Assert.Equal([new Mark("Alice", run.Score.ToString(CultureInfo.InvariantCulture), true)], await MarksAsync(service, bob, day));

        // Kept from the day's start for its three days, of which ten minutes of the first are left at 23:50.
        await using var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Address);
        var keys = await service.Server.Ranks!.KeysAsync(board, CancellationToken.None);
        var left = await connection.GetDatabase().KeyTimeToLiveAsync(keys.Live);
        var kept = TimeSpan.FromDays(2) + TimeSpan.FromMinutes(10);
        Assert.InRange(left!.Value, kept - TimeSpan.FromMinutes(1), kept);
    }

    private static async Task<(string Day, int Seed)> SeedAsync(TestService service, Player player, string? day = null)
    {
        var reply = await Replies.SuccessAsync(
            await service.PostAsync("/api/v1/score/getDailySeed", player.Token, day is null ? [] : [("day", day)]));
        var data = reply.GetProperty("data");
        Assert.Equal(JsonValueKind.Number, data.GetProperty("seed").ValueKind);
        return (data.GetProperty("day").GetString()!, data.GetProperty("seed").GetInt32());
    }

    private static Task<HttpResponseMessage> SubmitAsync(TestService service, Player player, RecordedRun run) =>
        service.PostAsync(
            "/api/v1/user/score", player.Token,
            ("value", run.Score.ToString(CultureInfo.InvariantCulture)), ("mode", "daily"), ("replay", run.Record));

    private static async Task SettledAsync(TestService service, Player player, RecordedRun run)
    {
        await Replies.SuccessAsync(await SubmitAsync(service, player, run));
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM pending_replays;") == 0);
    }

    private static Task<HttpResponseMessage> BoardAsync(TestService service, Player viewer, string day, string mode = "daily") =>
        service.PostAsync(
            "/api/v1/score/getTopByMode", viewer.Token, ("mode", mode), ("type", "daily"), ("day", day), ("location", "world"), ("limit", "25"));

    private static async Task<IReadOnlyList<Listed>> ListedAsync(TestService service, Player viewer, string day) =>
        [.. (await Replies.SuccessAsync(await BoardAsync(service, viewer, day))).GetProperty("data").GetProperty("users").EnumerateArray()
            .Select(user => new Listed(
                user.GetProperty("name").GetString()!, user.GetProperty("score").GetString()!, user.GetProperty("verified").GetBoolean(),
                user.GetProperty("scoreId").GetString()!))];

    private static async Task<IReadOnlyList<Mark>> MarksAsync(TestService service, Player viewer, string day) =>
        [.. (await ListedAsync(service, viewer, day)).Select(entry => new Mark(entry.Name, entry.Score, entry.Verified))];

    private static Task<HttpResponseMessage> RunAsync(TestService service, Player viewer, string scoreId) =>
        service.PostAsync("/api/v1/score/getRun", viewer.Token, ("score_id", scoreId));

    /// <summary>A service that ranks every score, as the game's own does: a day's board still takes only verified runs.</summary>
    private async Task<TestService> StartAsync(Action<BackendOptions>? configure = null)
    {
        var service = await TestService.StartAsync(store, options =>
        {
            options.RankedScores = RankedScores.All;
            configure?.Invoke(options);
        });
        service.Clock.Now = LateOnTheThird;
        return service;
    }
}

public sealed class DailyRunTestsOnSqlite() : DailyRunTests(StoreKind.Sqlite);

public sealed class DailyRunTestsOnPostgres() : DailyRunTests(StoreKind.Postgres);
