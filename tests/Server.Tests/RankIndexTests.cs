/*
 * Runs the server against a real Redis and checks that the boards it serves match what the
 * database alone would give, through ties, outages, flushes, verdicts, renames and hidden or
 * deleted players. A typical test starts a service on Redis and a `Truth` instance on the same
 * database, creates players, posts scores with `SubmitRandomAsync`, waits in `WholeAsync` until
 * the index is complete, and ends in `AssertSameBoardsAsync`. The wait matters because a board
 * also comes out right when the database answers it, so equality by itself does not show that the
 * index was used. The service and its `Truth` share the database and the clock, so comparisons
 * belong at moments when no score is being posted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using IndexedBoard = VorpoBalloon.Server.Ranking.Board;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The boards' rank index on a real redis-server, checked against the database it mirrors: a second
/// instance on the same database without Redis answers every board from the database alone.
/// </summary>
public abstract class RankIndexTests(StoreKind store)
{
    /// <summary>
    /// `WholeAsync` waits for one index board per entry here, all-time for "total" and the current
    /// week for "weekly", and the load test draws an entry with `random.Next(2)`. A third type
    /// would need changes in both places.
    /// </summary>
    internal static readonly string[] Types = ["total", "weekly"];

    [SkippableFact]
    public async Task RanksOnRandomBoardsWithManyTiesAreTheDatabasesOnes()
    {
        var redis = await RedisServer.GetSharedAsync();
        await using var service = await TestService.StartAsync(store, OnRedis(redis));
        // Declared after the service so that `await using` disposes it first: it runs on the
        // service's database and must stop before that goes away.
        await using var truth = await Truth.StartAsync(service);
        var random = new Random(18);
        var players = await PlayersAsync(service, 30);

        // Half the scores are on the boards before the index exists (a rebuild loads them), half arrive
        // once it is whole (each is offered to it); values from a handful, so that most are ties.
        await SubmitRandomAsync(service, players, random, 150);
        await WholeAsync(service, players[0]);
        await SubmitRandomAsync(service, players, random, 150);

        await AssertSameBoardsAsync(service, truth, players);
    }

    [SkippableFact]
    public async Task ARedisKilledDuringALoadCostsNoRequestAndNoScoreAndTheIndexHeals()
    {
        // An own server, because killing the shared one would disturb the other tests that use it.
        await using var redis = await RedisServer.StartOwnAsync();
        var logs = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(store, options =>
        {
            OnRedis(redis)(options);
            options.LoggerProvider = logs;
        });
        // `Truth` clears the logger provider for itself, so the lines captured in `logs` and
        // counted at the end come from the service under test.
        await using var truth = await Truth.StartAsync(service);
        var players = await PlayersAsync(service, 12);

        await SubmitRandomAsync(service, players, new Random(1), 24);
        await WholeAsync(service, players[0]);

        var acknowledged = 0;
        var failures = new ConcurrentQueue<string>();
        // One watch times the whole scenario. The clients run for 4 s, Redis is killed about 1 s
        // in and started again about 1.5 s later, so requests meet Redis working, gone and back
        // within one load.
        var watch = Stopwatch.StartNew();
        var load = Enumerable.Range(0, 6).Select(client => Task.Run(async () =>
        {
            // `Random` is not safe for use from several threads, so each client has its own,
            // seeded with its number.
            var random = new Random(client);
            while (watch.Elapsed < TimeSpan.FromSeconds(4))
            {
                var player = players[random.Next(players.Count)];
                using var posted = await ScoreTests.SubmitAsync(service, player, random.Next(0, 6).ToString(CultureInfo.InvariantCulture), "single_player");
                // A bad status is queued instead of thrown, so the client keeps up its load
                // through the outage and the final assertion lists what went wrong.
                if (posted.StatusCode == HttpStatusCode.OK)
                {
                    // Six tasks raise this counter at once, and a plain increment could lose some
                    // of them.
                    Interlocked.Increment(ref acknowledged);
                }
                else
                {
                    failures.Enqueue($"score: {(int)posted.StatusCode}");
                }

                using var board = await service.PostAsync(
                    "/api/v1/score/getTopByMode", player.Token,
                    ("mode", "single_player"), ("type", Types[random.Next(2)]), ("location", "world"), ("limit", "25"));
                if (board.StatusCode != HttpStatusCode.OK)
                {
                    failures.Enqueue($"board: {(int)board.StatusCode}");
                }
            }
        })).ToList();

        await Task.Delay(TimeSpan.FromSeconds(1));
        await redis.KillAsync();
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await redis.StartAgainAsync();
        await Task.WhenAll(load);

        Assert.Empty(failures);
        // 24 scores were posted before the load, and each acknowledged one must be a row,
        // including those accepted while Redis was down. A lost score makes the count too small,
        // and one stored but answered with an error makes it too large.
        Assert.Equal(24 + acknowledged, await service.QueryAsync("SELECT count(*) FROM scores"));
        // The restarted Redis has to be filled again. Asking for the boards starts that, and only
        // a whole index makes the comparison below a test of the healed state.
        await WholeAsync(service, players[0]);
        await AssertSameBoardsAsync(service, truth, players);
        // Six clients run into the same outage again and again, yet it may be logged only once.
        Assert.Single(logs.Lines, line => line.Contains("is unavailable", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task ARedisThatStopsAnsweringCostsNoRequestAndTheIndexCatchesUp()
    {
        await using var redis = await RedisServer.StartOwnAsync();
        var onRedis = OnRedis(redis);
        await using var service = await TestService.StartAsync(store, options =>
        {
            onRedis(options);
            // Keeps the wait on a silent Redis short. The paused phase posts 4 groups of 6 scores
            // and reads 8 players x 2 types x 2 limits = 32 boards, so even one full time-out per
            // group and per board comes to 36 x 0.3 = 10.8 s, under the 20 s allowed below.
            options.RedisTimeout = TimeSpan.FromMilliseconds(300);
        });
        await using var truth = await Truth.StartAsync(service);
        var random = new Random(9);
        var players = await PlayersAsync(service, 8);
        await SubmitRandomAsync(service, players, random, 24);
        await WholeAsync(service, players[0]);

        await redis.PauseAsync();
        try
        {
            // Scores posted meanwhile reach only the database, and boards are answered from there.
            var watch = Stopwatch.StartNew();
            await SubmitRandomAsync(service, players, random, 24);
            await AssertSameBoardsAsync(service, truth, players);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"Answering without Redis took {watch.Elapsed.TotalSeconds:F1} s.");
        }
        finally
        {
            // Resumes also when an assertion above fails, so that the server is not left paused
            // when it is disposed.
            await redis.ResumeAsync();
        }

        // Without this wait the comparison could be answered from the database and pass although
        // the index still lacked the scores posted during the pause.
        await WholeAsync(service, players[0]);
        await AssertSameBoardsAsync(service, truth, players);
    }

    [SkippableFact]
    public async Task AFlushedRedisIsAnsweredFromTheDatabaseAndRebuilt()
    {
        await using var redis = await RedisServer.StartOwnAsync();
        await using var service = await TestService.StartAsync(store, OnRedis(redis));
        await using var truth = await Truth.StartAsync(service);
        var random = new Random(5);
        var players = await PlayersAsync(service, 10);

        await SubmitRandomAsync(service, players, random, 40);
        await WholeAsync(service, players[0]);

        await redis.FlushAsync();
        // Compared straight after the flush, with no wait for a rebuild: an emptied index must not
        // be taken for empty boards.
        await AssertSameBoardsAsync(service, truth, players);
        await WholeAsync(service, players[0]);
        // These scores arrive after the rebuild, so they check that the rebuilt index goes on
        // taking new ones.
        await SubmitRandomAsync(service, players, random, 40);
        await AssertSameBoardsAsync(service, truth, players);
    }

    [SkippableFact]
    public async Task VerifiedAndRejectedScoresMoveOnTheVerifiedBoards()
    {
        var redis = await RedisServer.GetSharedAsync();
        await using var service = await TestService.StartAsync(store, options =>
        {
            OnRedis(redis)(options);
            options.RankedScores = RankedScores.Verified;
            options.RunJudge = new ScriptedJudge();
        });
        var honest = await service.RenamedAsync("Honest");
        var cheat = await service.RenamedAsync("Cheat");
        // Puts one verified score on the board so that the index is whole before the others
        // arrive. The later scores then have to reach it through their verdicts, not through a
        // rebuild.
        await ScoreTests.SubmittedAsync(service, honest, 30, "ends:30");
        await WholeAsync(service, honest, RankedScores.Verified);

        await ScoreTests.SubmittedAsync(service, honest, 50, "ends:50");
        // The claimed 90 does not match the replay's "ends:10", so it must not count. Cheat
        // therefore stands at 40, behind Honest's 50, instead of leading with 90.
        await ScoreTests.SubmittedAsync(service, cheat, 90, "ends:10");
        await ScoreTests.SubmittedAsync(service, cheat, 40, "ends:40");
        // Waits until no score is left at verification 1, which means that the judge has ruled on
        // the four posted here.
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM scores WHERE verification = 1") == 0);

        // Only now: its own replay workers would settle some of the scores, which an instance without
        // Redis does not offer to the index.
        await using var truth = await Truth.StartAsync(service);

        // The index learns of a verdict just after the database does.
        Entry[] expected = [new("Honest", "50", false), new("Cheat", "40", true)];
        await Eventually.TrueAsync(async () => (await Leaderboards.GetAsync(service, cheat, "total")) is { Rank: 2 } board
            && board.Users.SequenceEqual(expected));
        await AssertSameBoardsAsync(service, truth, [honest, cheat]);
    }

    [SkippableFact]
    public async Task ABoardOfAllScoresShowsAVerdictAtOnceThoughItShowedTheScoreUnverifiedBefore()
    {
        var redis = await RedisServer.GetSharedAsync();
        var judge = new ScriptedJudge();
        await using var service = await TestService.StartAsync(store, options =>
        {
            OnRedis(redis)(options);
            options.RankedScores = RankedScores.All;
            options.RunJudge = judge;
        });
        var player = await service.RenamedAsync("Waiting");
        // The "#hold" keeps the judge from ruling until `Release` is called, which leaves time to
        // show the score unverified first.
        await ScoreTests.SubmittedAsync(service, player, 70, "ends:70#hold");
        await WholeAsync(service, player);

        // Shown, and its holder kept, while its replay waits.
        Assert.Contains("\"verified\":false", await BoardAsync(service.Http, player, "total", 25));
        judge.Release();
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM scores WHERE verification = 2") == 1);

        // Read once, without polling: as soon as the database has the verdict the board must show
        // it, even though the same board was served with the old state just before.
        Assert.Contains("\"verified\":true", await BoardAsync(service.Http, player, "total", 25));
    }

    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseAndOneRedisRankTheSame()
    {
        var redis = await RedisServer.GetSharedAsync();
        await using var first = await TestService.StartAsync(store, OnRedis(redis));
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        await using var truth = await Truth.StartAsync(first);
        var random = new Random(2);
        var players = await PlayersAsync(first, 12);

        await SubmitRandomAsync(first, players, random, 30);
        await WholeAsync(first, players[0]);
        // The shared `random` is safe here although the posts overlap: `WhenAll` starts the
        // lambdas one after another, and each draws its player and value before its first await.
        await Task.WhenAll(Enumerable.Range(0, 60).Select(async i =>
        {
            var player = players[random.Next(players.Count)];
            var value = random.Next(0, 5).ToString(CultureInfo.InvariantCulture);
            // Even numbers go to the first instance and odd ones to the second, 30 each, so both
            // write to the same index at the same time.
            await Replies.SuccessAsync(i % 2 == 0
                ? await ScoreTests.SubmitAsync(first, player, value, "single_player")
                : await second.SendAsync(Authorized("/api/v1/user/score", player, ("value", value), ("mode", "single_player"))));
        }));

        await AssertSameBoardsAsync(first, truth, players);
        foreach (var player in players)
        {
            foreach (var type in Types)
            {
                // `AssertSameBoardsAsync` asked only the first instance, so the second is held
                // against the database here.
                Assert.Equal(await truth.BoardAsync(player, type, 100), await BoardAsync(second, player, type, 100));
            }
        }
    }

    [SkippableFact]
    public async Task RateLimitsCountInRedisAcrossInstancesAndInTheDatabaseWhileRedisIsDown()
    {
        await using var redis = await RedisServer.StartOwnAsync();
        var onRedis = OnRedis(redis);
        await using var first = await TestService.StartAsync(store, options =>
        {
            onRedis(options);
            options.IdentityPermitLimitPerAddress = 3;
        });
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };

        var statuses = new List<HttpStatusCode>();
        // The requests alternate between the instances with a limit of 3. A shared count refuses
        // the fourth, whereas separate counts would reach only 2 on each side and refuse none.
        foreach (var http in new[] { first.Http, second, first.Http, second })
        {
            using var reply = await http.SendAsync(Retrieve());
            statuses.Add(reply.StatusCode);
        }

        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(0, await first.QueryAsync("SELECT count(*) FROM rate_counters"));

        // Up to here the database holds no counters. Once Redis is gone the next request must
        // still get its normal answer and leave its counts in the database.
        await redis.KillAsync();
        first.Clock.Advance(TimeSpan.FromMinutes(1));
        using (var reply = await first.Http.SendAsync(Retrieve()))
        {
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }

        // The address's counter and the platform id's.
        Assert.Equal(2, await first.QueryAsync("SELECT count(*) FROM rate_counters"));
    }

    [SkippableFact]
    public async Task APlayerWhoDeletesTheirAccountOrIsHiddenOrRestoredByTheCommandLeavesTheIndexAsTheDatabase()
    {
        var redis = await RedisServer.GetSharedAsync();
        // The service and the moderation command must use the same prefix, or the command would
        // change keys that the service does not read.
        var prefix = NewPrefix();
        await using var service = await TestService.StartAsync(store, OnRedis(redis, prefix));
        await using var truth = await Truth.StartAsync(service);
        var players = await PlayersAsync(service, 8);
        await SubmitRandomAsync(service, players, new Random(7), 40);
        await WholeAsync(service, players[7]);

        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/deleteAccount", players[0].Token));
        // The deleted player's token can no longer ask for a board, so only the others are
        // compared.
        var left = players.Skip(1).ToList();
        await AssertSameBoardsAsync(service, truth, left);

        string[] settings = ["--db", service.DatabasePath, "--redis", redis.Address, "--redis-prefix", prefix];
        using var quiet = new StringWriter();
        Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["hide", "2", .. settings], quiet, quiet));
        // The command runs outside the service and updates the database and Redis itself. No wait
        // follows, so the index must be right by the time the command returns.
        await AssertSameBoardsAsync(service, truth, left);
        Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["restore", "2", .. settings], quiet, quiet));
        await AssertSameBoardsAsync(service, truth, left);
        // Checks that the index is whole at the end, since boards that the database answered would
        // have passed the comparisons too.
        await WholeAsync(service, players[7]);
    }

    [SkippableFact]
    public async Task ANameChangedThroughThisInstanceShowsAtOnceAndOneChangedByTheCommandSoonAfter()
    {
        var redis = await RedisServer.GetSharedAsync();
        var prefix = NewPrefix();
        await using var service = await TestService.StartAsync(store, OnRedis(redis, prefix));
        await using var truth = await Truth.StartAsync(service);
        var players = await PlayersAsync(service, 4);
        await SubmitRandomAsync(service, players, new Random(5), 12);
        await WholeAsync(service, players[0]);

        // Every board has been shown once, so its holders are the ones kept.
        await AssertSameBoardsAsync(service, truth, players);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/name", players[1].Token, ("name", "Renamed")));
        // A rename through this instance must show on the very next read, while the command's
        // rename below is given up to 10 seconds.
        await AssertSameBoardsAsync(service, truth, players);

        using var quiet = new StringWriter();
        Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(
            ["rename", "3", "Moderated", "--db", service.DatabasePath, "--redis", redis.Address, "--redis-prefix", prefix], quiet, quiet));
        await Eventually.TrueAsync(async () =>
            await truth.BoardAsync(players[0], "total", 100) == await BoardAsync(service.Http, players[0], "total", 100), seconds: 10);
        // The equality above would also hold if both sides still showed the old name, so the new
        // one is looked for as well.
        Assert.Contains("Moderated", await BoardAsync(service.Http, players[0], "total", 100));
        await AssertSameBoardsAsync(service, truth, players);
    }

    [SkippableFact]
    public async Task TheCommandWaitsForABusyRedisToHearOfAChangeAndSaysSoWhenItNeverDoes()
    {
        await using var redis = await RedisServer.StartOwnAsync();
        var prefix = NewPrefix();
        await using var service = await TestService.StartAsync(store, OnRedis(redis, prefix));
        await using var truth = await Truth.StartAsync(service);
        var players = await PlayersAsync(service, 6);
        await SubmitRandomAsync(service, players, new Random(11), 12);
        await WholeAsync(service, players[0]);
        string[] settings = ["--db", service.DatabasePath, "--redis", redis.Address, "--redis-prefix", prefix];
        using var said = new StringWriter();

        // Busy for longer than the service's default time-out, then answering: the boards hear of the hiding.
        await redis.PauseAsync();
        // Scheduled before the command starts, because the command is awaited while Redis is still
        // paused. `Unwrap` makes `resumed` finish when the resuming has finished, not merely when
        // it has begun.
        var resumed = Task.Delay(TimeSpan.FromSeconds(1.5)).ContinueWith(_ => redis.ResumeAsync()).Unwrap();
        Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["hide", "2", .. settings], said, said));
        await resumed;
        await AssertSameBoardsAsync(service, truth, players);

        // Not answering for as long as the command waits: the change stands, and the command does not call it done.
        await redis.PauseAsync();
        try
        {
            // Exit code 3 reports that Redis never heard of the change. The account is restored in
            // the database all the same, which the query at the end confirms.
            Assert.Equal(3, await Moderation.PlayerCommand.RunAsync(["restore", "2", .. settings], said, said));
        }
        finally
        {
            await redis.ResumeAsync();
        }

        Assert.Contains("did not answer", said.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, await service.QueryAsync("SELECT count(*) FROM accounts WHERE id = 2 AND NOT hidden"));
    }

    internal static async Task<List<Player>> PlayersAsync(TestService service, int count)
    {
        var players = new List<Player>();
        for (var i = 0; i < count; i++)
        {
            // One after another rather than in parallel, so the accounts are created in the order
            // of the list.
            players.Add(await service.RenamedAsync($"P{i}"));
        }

        return players;
    }

    private static string NewPrefix() => TestRedis.NewPrefix();

    internal static Action<BackendOptions> OnRedis(RedisServer redis, string? prefix = null) => TestRedis.On(redis.Address, prefix);

    /// <summary>Posts scores in parallel groups (so some of one player's arrive together), each group at one instant or the next millisecond.</summary>
    internal static async Task SubmitRandomAsync(TestService service, IReadOnlyList<Player> players, Random random, int count)
    {
        // Steps of six with a smaller last group: a count of 40 gives six groups of 6 and one of
        // 4.
        for (var done = 0; done < count; done += 6)
        {
            // `ToList` makes the draws once and in order before anything is sent, so a fixed seed
            // gives the same players and values on each run. Values are 0 to 4, which is what
            // makes ties common.
            var group = Enumerable.Range(0, Math.Min(6, count - done))
                .Select(_ => (Player: players[random.Next(players.Count)], Value: random.Next(0, 5)))
                .ToList();
            var replies = await Task.WhenAll(group.Select(score =>
                ScoreTests.SubmitAsync(service, score.Player, score.Value.ToString(CultureInfo.InvariantCulture), "single_player")));
            foreach (var reply in replies)
            {
                await Replies.SuccessAsync(reply);
            }

            // Moves the clock by 0 or 1 ms, so scores of neighbouring groups can tie in time as
            // well as in value.
            service.Clock.Advance(TimeSpan.FromMilliseconds(random.Next(2)));
        }
    }

    /// <summary>Asks for both boards, as players would (which starts their rebuilds), until the index holds them whole.</summary>
    internal static async Task WholeAsync(TestService service, Player viewer, RankedScores ranked = RankedScores.All)
    {
        // Null without Redis, so this may be called only for a service that was started with it.
        var index = service.Server.Ranks!;
        await Eventually.TrueAsync(async () =>
        {
            // Asked again in each round, because a request is what sets a missing board's rebuild
            // going. Polling `IsWholeAsync` alone could wait for a rebuild that nobody started.
            foreach (var type in Types)
            {
                await Leaderboards.GetAsync(service, viewer, type);
            }

            // `ranked` is part of the board's key and must match the service's `RankedScores`
            // option, otherwise the wait is for a board that the service does not fill. The week
            // is taken from the service's clock, which the tests move.
            return await index.IsWholeAsync(new IndexedBoard("single_player", LeaderboardPeriods.AllTime, ranked))
                && await index.IsWholeAsync(new IndexedBoard("single_player", LeaderboardPeriods.WeekOf(service.Clock.Now), ranked));
        });
    }

    /// <summary>Every player sees the same boards (whole and cut short) from the service as from the database alone.</summary>
    internal static async Task AssertSameBoardsAsync(TestService service, Truth truth, IReadOnlyList<Player> players)
    {
        foreach (var player in players)
        {
            foreach (var type in Types)
            {
                // 100 is more than the 30 players of the largest test, so that board is whole. 3
                // cuts through the ties, where a wrong order changes who is shown, and leaves many
                // viewers outside the list with only their rank to compare.
                foreach (var limit in new[] { 100, 3 })
                {
                    Assert.Equal(await truth.BoardAsync(player, type, limit), await BoardAsync(service.Http, player, type, limit));
                }
            }
        }
    }

    /// <summary>
    /// Builds a new request per call, because an `HttpRequestMessage` can be sent only once. No
    /// account belongs to "nobody", so a request let through gives NotFound and is easy to tell
    /// from a refused one.
    /// </summary>
    private static HttpRequestMessage Retrieve() => new(HttpMethod.Post, "/api/v1/retrieveAccount")
    {
        Content = new FormUrlEncodedContent([new("time", "1"), new("platform", "apple"), new("platform_id", "nobody")]),
    };

    private static HttpRequestMessage Authorized(string path, Player player, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]),
        };
        // Added without validation, so the token goes out as it is and no header parsing can
        // reject it.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        return request;
    }

    /// <summary>A board as JSON text: its users in order with every field, and the rank.</summary>
    internal static async Task<string> BoardAsync(HttpClient http, Player viewer, string type, int limit)
    {
        using var request = Authorized(
            "/api/v1/score/getTopByMode", viewer,
            ("mode", "single_player"), ("type", type), ("location", "world"), ("limit", limit.ToString(CultureInfo.InvariantCulture)));
        var reply = await Replies.SuccessAsync(await http.SendAsync(request));
        // Only "data" is kept, as text, so that comparing two boards is a plain string comparison
        // in which the order of users counts too.
        return JsonSerializer.Serialize(reply.GetProperty("data"));
    }

    /// <summary>A second instance on the service's database and clock, without Redis: the boards as the database has them.</summary>
    internal sealed class Truth : IAsyncDisposable
    {
        private readonly BackendServer server;
        private readonly HttpClient http;

        /// <summary>
        /// Private because the server must be started asynchronously first; `StartAsync` does that
        /// and hands over the running server, which this object then owns and stops.
        /// </summary>
        private Truth(BackendServer server)
        {
            this.server = server;
            http = new HttpClient { BaseAddress = server.BaseUrl };
        }

        /// <param name="configure">What differs from the service beside Redis (the boards' kind, the clock).</param>
        public static async Task<Truth> StartAsync(TestService service, Action<BackendOptions>? configure = null) =>
            new(await service.StartSecondInstanceAsync(options =>
            {
                // Clears the Redis setting, so this instance has no index to read from or write to
                // and its answers stay independent of the one under test.
                options.Redis = null;
                options.LoggerProvider = null;
                options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None;
                // Runs last, so a caller can override the settings above.
                configure?.Invoke(options);
            }));

        public Task<string> BoardAsync(Player viewer, string type, int limit) => RankIndexTests.BoardAsync(http, viewer, type, limit);

        public async ValueTask DisposeAsync()
        {
            // The client goes first, so that it holds no open connections while the server stops.
            http.Dispose();
            await server.StopAsync();
        }
    }
}

/// <summary>
/// The base class is abstract and is not run by itself. Each subclass runs the inherited tests on
/// its own store, so a test added above runs on both.
/// </summary>
public sealed class RankIndexTestsOnSqlite() : RankIndexTests(StoreKind.Sqlite);

public sealed class RankIndexTestsOnPostgres() : RankIndexTests(StoreKind.Postgres);
