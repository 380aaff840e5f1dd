/*
 * Compares the leaderboards an instance serves from its Redis index with a reference,
 * RankIndexTests.Truth, started on the same database, after kills, missing instances, switched
 * settings and damaged sets. Score changes leave rows in the rank_changes table, and a drain
 * deletes them once Redis has taken them, so most checks poll with Eventually until the index has
 * caught up. Equal boards alone do not prove the index right, because an instance can also answer
 * from the database. Tests therefore also ask whether a board is whole in Redis, through the
 * server object or, for a separate process, by reading Redis directly.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using StackExchange.Redis;
using VorpoBalloon.Server.Scores;
using IndexedBoard = VorpoBalloon.Server.Ranking.Board;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The rank index never stays wrong: changes that never reached Redis from the instance that made them
/// (killed between its commit and Redis, or running without Redis) reach it from the database's record,
/// instances of both kinds of boards share one database and Redis, a Redis shared by two databases keeps
/// them apart, a rebuild keeps the board answering, and a set damaged behind the service's back is repaired.
/// </summary>
[Trait("Category", "Reliability")]
public abstract class RankChangeTests(StoreKind store)
{
    [SkippableFact]
    public async Task EveryBoardEqualsTheDatabaseWithinTenSecondsOfEachOfTenKillsOfAnInstanceAtRandomInstantsUnderLoad()
    {
        await using var redis = await RedisServer.StartOwnAsync();
        await using var database = await TestService.StartAsync(store);
        var prefix = TestRedis.NewPrefix();
        // The raised limits let sixteen sign-ups and a steady stream of scores through. Ranking
        // all scores matters because the load sends no replay record, so its scores must count
        // unverified.
        string[] settings = ["--redis", redis.Address, "--redis-prefix", prefix, "--redis-timeout", "2000", "--ranked-scores", "all",
            "--signup-limit", "1000", "--score-limit", "1000000", "--score-account-limit", "1000000"];
        var service = await StandaloneService.StartAsync(database.DatabasePath, 0, settings);
        // The standalone process runs on the real clock, so the reference has to as well, or the
        // two could disagree on which week is the current one.
        await using var truth = await RankIndexTests.Truth.StartAsync(database, options => options.TimeProvider = TimeProvider.System);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var players = new List<Player>();
        for (var i = 0; i < 16; i++)
        {
            players.Add(await SignUpAsync(http, service.BaseUrl));
        }

        var current = service;
        // Counts the scores answered with 200. It serves only the last assertion, which fails the
        // test if the load was too thin to mean anything.
        var acknowledged = 0;
        // Each score is its player's new best, so one that never reached Redis shows on every board.
        var value = 0;
        // A connection of the test's own, to look into the sets without going through the service.
        using var raw = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        try
        {
            // Ten kills at random instants of the load; each kill ends its round's load, so what it cut off is
            // not made good by later scores, and the boards must be right from what the next instance does alone.
            var random = new Random();
            for (var kill = 0; kill < 10; kill++)
            {
                using var stop = new CancellationTokenSource();
                var clients = Enumerable.Range(0, players.Count).Select(client => Task.Run(async () =>
                {
                    // The seed differs for each client and round, so clients do not all pick the
                    // same players: client 3 in round 2 uses 203. With 16 clients and steps of 100
                    // no seed occurs twice.
                    var picks = new Random(client + 100 * kill);
                    while (!stop.IsCancellationRequested)
                    {
                        // Clients are not tied to a player, so several can post for the same one
                        // at once.
                        var player = players[picks.Next(players.Count)];
                        try
                        {
                            // The address is read anew for each request because the outer loop
                            // swaps the instance while clients run. A request to the killed one
                            // fails and lands in the catch below.
                            using var posted = await http.SendAsync(Authorized(
                                Volatile.Read(ref current).BaseUrl, "/api/v1/user/score", player,
                                ("value", Interlocked.Increment(ref value).ToString(CultureInfo.InvariantCulture)), ("mode", "single_player")));
                            if (posted.StatusCode == HttpStatusCode.OK)
                            {
                                Interlocked.Increment(ref acknowledged);
                            }

                            // Reading the boards keeps them known, and whole, on the instance that answers.
                            using var _ = await http.SendAsync(Authorized(
                                Volatile.Read(ref current).BaseUrl, "/api/v1/score/getTopByMode", player,
                                ("mode", "single_player"), ("type", RankIndexTests.Types[picks.Next(2)]), ("location", "world"), ("limit", "25")));
                        }
                        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                        {
                            // The instance is down between a kill and its restart.
                            await Task.Delay(20);
                        }
                    }
                })).ToList();

                await Task.Delay(random.Next(300, 1500));
                // The token only ends the loops and is not passed to the requests, so a request in
                // flight is cut off by the kill itself and not by a cancellation. Each client
                // still finishes the pass it is in.
                stop.Cancel();
                current.Kill();
                current.Dispose();
                // Published before the clients are awaited, so a client on its last pass may still
                // reach the new instance.
                Volatile.Write(ref current, await StandaloneService.StartAsync(database.DatabasePath, 0, settings));
                // No client may be running beyond this point: a late score would change the boards
                // while they are being compared.
                await Task.WhenAll(clients);

                // Every board is in Redis, so what follows reads the index, not the database.
                var week = LeaderboardPeriods.WeekOf(DateTimeOffset.UtcNow);
                await Eventually.TrueAsync(async () =>
                    await IsWholeAsync(raw, database, prefix, "all:single_player:all")
                    && await IsWholeAsync(raw, database, prefix, "all:single_player:" + week), seconds: 10);
                // The wait above looked at Redis; this one looks at what each player is served,
                // for both board types.
                await Eventually.TrueAsync(() => SameBoardsAsync(http, current.BaseUrl, truth, players), seconds: 10);
            }

            Assert.True(acknowledged > 100, $"Only {acknowledged} scores were taken under the load.");
        }
        finally
        {
            current.Dispose();
        }
    }

    [SkippableFact]
    public async Task ChangesMadeWhereNoRedisIsReachTheIndexWithinSeconds()
    {
        var redis = await RedisServer.GetSharedAsync();
        var prefix = TestRedis.NewPrefix();
        await using var service = await TestService.StartAsync(store, RankIndexTests.OnRedis(redis, prefix));
        await using var truth = await RankIndexTests.Truth.StartAsync(service);
        var players = await RankIndexTests.PlayersAsync(service, 10);
        await RankIndexTests.SubmitRandomAsync(service, players, new Random(3), 30);
        await RankIndexTests.WholeAsync(service, players[0]);

        // An instance without Redis, and the command without it, change the boards: the index hears of it from the database.
        using var noRedis = new HttpClient { BaseAddress = (await service.StartSecondInstanceAsync(options => options.Redis = null)).BaseUrl };
        // Values run from 0 to 8 over ten players, so posts can repeat or fall below a player's
        // best as well as beat it.
        var random = new Random(4);
        for (var i = 0; i < 20; i++)
        {
            await Replies.SuccessAsync(await noRedis.SendAsync(Authorized(
                noRedis.BaseAddress!, "/api/v1/user/score", players[random.Next(players.Count)],
                ("value", random.Next(0, 9).ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"))));
        }

        using var quiet = new StringWriter();
        // Accounts are numbered from 1 in order of sign-up, so this hides players[2]. The command
        // returns 0 on success.
        Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["hide", "3", "--db", service.DatabasePath], quiet, quiet));

        await Eventually.TrueAsync(() => SameBoardsAsync(service.Http, service.Server.BaseUrl, truth, players), seconds: 10);
        await RankIndexTests.WholeAsync(service, players[0]);
        // The drain deletes its rows once Redis took them: the boards can agree a moment before the rows are gone.
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM rank_changes") == 0);
    }

    [SkippableFact]
    public async Task AHiddenPlayerWhoGoesOnPlayingLeavesEveryRankOnTheIndexAsTheDatabaseHasIt()
    {
        var redis = await RedisServer.GetSharedAsync();
        var judge = new ScriptedJudge();
        await using var service = await TestService.StartAsync(store, options =>
        {
            // OnRedis returns an action on the options. It is called here, and not passed on its
            // own, so that the judge can be set on the same options.
            RankIndexTests.OnRedis(redis)(options);
            options.RunJudge = judge;
        });
        await using var truth = await RankIndexTests.Truth.StartAsync(service, options => options.RunJudge = judge);
        var players = await RankIndexTests.PlayersAsync(service, 6);
        await RankIndexTests.SubmitRandomAsync(service, players, new Random(40), 18);
        await RankIndexTests.WholeAsync(service, players[0]);
        var index = service.Server.Ranks!;
        var verified = new IndexedBoard("single_player", LeaderboardPeriods.AllTime, RankedScores.Verified);
        // The set of verified scores is built by hand and waited for, so that both kinds of sets
        // exist before the player is hidden and both must lose the entry.
        index.StartRebuild(verified);
        await Eventually.TrueAsync(() => index.IsWholeAsync(verified));
        using var quiet = new StringWriter();
        Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["hide", "2", "--db", service.DatabasePath], quiet, quiet));
        // Waits until the hiding itself has reached Redis. What the index is told afterwards comes
        // from the scores posted below.
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM rank_changes") == 0);

        // Its scores are kept but rank nowhere: not on the boards of all scores, nor, once verified, on the others.
        await ScoreTests.SubmittedAsync(service, players[1], 100);
        await ScoreTests.SubmittedAsync(service, players[1], 101, "ends:101");
        // Rows with verification = 1 still wait for the judge. A verdict can change the verified
        // board, so comparing earlier would miss its effect.
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM scores WHERE verification = 1") == 0);

        // Index 1 is account 2, the hidden player, who is left out as a viewer.
        var others = players.Where((_, i) => i != 1).ToList();
        await RankIndexTests.AssertSameBoardsAsync(service, truth, others);
        // The second comparison catches a change that reaches Redis only after the first one has
        // passed.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await RankIndexTests.AssertSameBoardsAsync(service, truth, others);
        foreach (var ranked in new[] { RankedScores.All, RankedScores.Verified })
        {
            var board = new IndexedBoard("single_player", LeaderboardPeriods.AllTime, ranked);
            // Counts entries as well as comparing replies: a hidden player left in the index would
            // make its count one higher than the table's. Six players stay far below the 100
            // entries asked for.
            Assert.Equal(
                await service.QueryAsync($"SELECT count(*) FROM {(ranked == RankedScores.All ? "best_scores" : "verified_best_scores")} WHERE period = 'all'"),
                (long)(await index.TryGetAsync(board, 100, 1, CancellationToken.None))!.Top.Count);
        }
    }

    [SkippableFact]
    public async Task ChangesRecordedWhileNoInstanceRanAreHandedOnByTheNextOneToStart()
    {
        var redis = await RedisServer.GetSharedAsync();
        var prefix = TestRedis.NewPrefix();
        var onRedis = RankIndexTests.OnRedis(redis, prefix);
        await using var service = await TestService.StartAsync(store, onRedis);
        var players = await RankIndexTests.PlayersAsync(service, 8);
        await RankIndexTests.SubmitRandomAsync(service, players, new Random(8), 24);
        await RankIndexTests.WholeAsync(service, players[0]);

        // The instance with Redis stops; the database changes without it; then one starts again.
        await service.RestartAsync();
        await using (var alone = await service.StartSecondInstanceAsync(options => options.Redis = null))
        {
            using var http = new HttpClient { BaseAddress = alone.BaseUrl };
            // The eight players post 10 to 17, one value each. The last one, with 17, then deletes
            // the account, so the recorded changes include a removal as well as new scores.
            foreach (var (player, value) in players.Select((player, i) => (player, 10 + i)))
            {
                await Replies.SuccessAsync(await http.SendAsync(Authorized(
                    alone.BaseUrl, "/api/v1/user/score", player, ("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"))));
            }

            await Replies.SuccessAsync(await http.SendAsync(Authorized(alone.BaseUrl, "/api/v1/user/deleteAccount", players[7])));
        }

        await using var truth = await RankIndexTests.Truth.StartAsync(service);
        // The deleted account is not used as a viewer, so only the seven that remain compare their
        // boards.
        var left = players.Take(7).ToList();
        await Eventually.TrueAsync(() => SameBoardsAsync(service.Http, service.Server.BaseUrl, truth, left), seconds: 10);
        // Without this the comparison could have passed on answers taken from the database.
        Assert.True(await service.Server.Ranks!.IsWholeAsync(new IndexedBoard("single_player", LeaderboardPeriods.AllTime, RankedScores.All)));
    }

    [SkippableFact]
    public async Task InstancesOfBothKindsOfBoardsOnOneDatabaseAndRedisAndAKindSwitchedBackAndForthRankRight()
    {
        var redis = await RedisServer.GetSharedAsync();
        var prefix = TestRedis.NewPrefix();
        var judge = new ScriptedJudge();
        // Gives every instance the same Redis, prefix and judge and varies only which scores are
        // ranked. Sharing the prefix is the point: the sets of both kinds lie side by side and
        // must not mix.
        void Kind(BackendOptions options, RankedScores ranked)
        {
            RankIndexTests.OnRedis(redis, prefix)(options);
            options.RankedScores = ranked;
            options.RunJudge = judge;
        }

        await using var all = await TestService.StartAsync(store, options => Kind(options, RankedScores.All));
        var verified = await all.StartSecondInstanceAsync(options => Kind(options, RankedScores.Verified));
        // Each kind of board needs its own reference, since a run without an accepted record
        // counts on one and not on the other.
        await using var truthAll = await RankIndexTests.Truth.StartAsync(all, options => options.RunJudge = judge);
        await using var truthVerified = await RankIndexTests.Truth.StartAsync(all, options =>
        {
            options.RankedScores = RankedScores.Verified;
            options.RunJudge = judge;
        });
        var players = await RankIndexTests.PlayersAsync(all, 10);
        var random = new Random(12);

        // Posts random runs to one instance and returns only when the judge has dealt with them
        // all, so the next step starts with every verdict in the database.
        async Task PostAsync(Uri instance, int count)
        {
            using var http = new HttpClient();
            for (var i = 0; i < count; i++)
            {
                // Next(4) yields 0 to 3: one run in four has no record, one replays to value + 1
                // and two replay to their value. A run of 12 may thus carry nothing, "ends:13" or
                // "ends:12".
                var value = random.Next(0, 30);
                // Most runs replay to their score, some to another (rejected), some carry no record.
                (string, string)[] record = random.Next(4) switch
                {
                    0 => [],
                    1 => [("replay", $"ends:{value + 1}")],
                    _ => [("replay", $"ends:{value}")],
                };
                // The post succeeds even when the record will be rejected, because the verdict
                // falls later.
                await Replies.SuccessAsync(await http.SendAsync(Authorized(
                    instance, "/api/v1/user/score", players[random.Next(players.Count)],
                    [("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"), .. record])));
            }

            await Eventually.TrueAsync(async () => await all.QueryAsync("SELECT count(*) FROM scores WHERE verification = 1") == 0);
        }

        // Takes the verified instance as an argument because the test replaces it along the way.
        // It first waits until both instances hold their boards whole, then compares, so that the
        // replies come from the index.
        async Task AssertRightAsync(BackendServer verifiedInstance)
        {
            using var http = new HttpClient();
            await Eventually.TrueAsync(
                async () => await WholeOnAsync(http, all.Server, players[0], RankedScores.All, all.Clock.Now)
                    && await WholeOnAsync(http, verifiedInstance, players[0], RankedScores.Verified, all.Clock.Now),
                seconds: 10);
            await Eventually.TrueAsync(
                async () => await SameBoardsAsync(http, all.Server.BaseUrl, truthAll, players)
                    && await SameBoardsAsync(http, verifiedInstance.BaseUrl, truthVerified, players),
                seconds: 10);
        }

        await PostAsync(all.Server.BaseUrl, 30);
        await PostAsync(verified.BaseUrl, 30);
        await AssertRightAsync(verified);

        // The verified instance goes, and comes back ranking all scores, then verified ones again:
        // meanwhile nobody serves the verified boards, and their sets must still be current when it does.
        await verified.StopAsync();
        await PostAsync(all.Server.BaseUrl, 30);
        // Runs under the same prefix as the instance just stopped, but ranks all scores. Verified
        // runs posted here and to the first instance must still reach the verified sets.
        var switched = await all.StartSecondInstanceAsync(options => Kind(options, RankedScores.All));
        await PostAsync(switched.BaseUrl, 30);
        await switched.StopAsync();
        await PostAsync(all.Server.BaseUrl, 30);
        var back = await all.StartSecondInstanceAsync(options => Kind(options, RankedScores.Verified));
        try
        {
            await AssertRightAsync(back);
        }
        finally
        {
            await back.StopAsync();
        }
    }

    [SkippableFact]
    public async Task TwoDatabasesOnOneRedisAndOnePrefixKeepTheirOwnBoards()
    {
        var redis = await RedisServer.GetSharedAsync();
        var prefix = TestRedis.NewPrefix();
        await using var first = await TestService.StartAsync(store, RankIndexTests.OnRedis(redis, prefix));
        await using var second = await TestService.StartAsync(store, RankIndexTests.OnRedis(redis, prefix));
        await using var firstTruth = await RankIndexTests.Truth.StartAsync(first);
        await using var secondTruth = await RankIndexTests.Truth.StartAsync(second);
        // Both databases number their accounts from 1, so the same ids occur in each. If the sets
        // were shared, players would overwrite each other.
        var firstPlayers = await RankIndexTests.PlayersAsync(first, 6);
        var secondPlayers = await RankIndexTests.PlayersAsync(second, 6);

        await RankIndexTests.SubmitRandomAsync(first, firstPlayers, new Random(1), 24);
        await RankIndexTests.SubmitRandomAsync(second, secondPlayers, new Random(2), 24);
        await RankIndexTests.WholeAsync(first, firstPlayers[0]);
        await RankIndexTests.WholeAsync(second, secondPlayers[0]);
        // Only the first database changes now, when both indexes are already whole. The second
        // one's boards must not move.
        await RankIndexTests.SubmitRandomAsync(first, firstPlayers, new Random(3), 12);

        await RankIndexTests.AssertSameBoardsAsync(first, firstTruth, firstPlayers);
        await RankIndexTests.AssertSameBoardsAsync(second, secondTruth, secondPlayers);
    }

    [SkippableFact]
    public async Task ARebuildKeepsTheBoardAnsweringFromTheIndexAndLosesNoScorePostedMeanwhile()
    {
        var redis = await RedisServer.GetSharedAsync();
        await using var service = await TestService.StartAsync(store, RankIndexTests.OnRedis(redis));
        await using var truth = await RankIndexTests.Truth.StartAsync(service);
        var players = await RankIndexTests.PlayersAsync(service, 6);
        // 20,000 extra entries make the rebuild last long enough to be watched. With the six
        // players alone it could be over before the loop below reads anything.
        using (var bulk = await Storage.GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None))
        {
            var ids = await bulk.ImportAccountsAsync([.. Enumerable.Range(0, 20_000).Select(i => $"Bulk {i}")], service.Clock.Now, CancellationToken.None);
            var random = new Random(6);
            await bulk.ImportScoresAsync(
                ids.Select(id => new Storage.ScoreSubmission(id, "single_player", random.Next(0, 1000), service.Clock.Now)), CancellationToken.None);
        }

        await RankIndexTests.WholeAsync(service, players[0]);
        var index = service.Server.Ranks!;
        var board = new IndexedBoard("single_player", LeaderboardPeriods.AllTime, RankedScores.All);
        index.StartRebuild(board);
        // The board must count as rebuilding as soon as StartRebuild returns, or the loop below
        // might never be entered.
        Assert.True(index.IsRebuilding(board));

        var reads = 0;
        // Posting runs beside the reads, so that scores arrive while the new set is being filled.
        var posted = Task.Run(() => RankIndexTests.SubmitRandomAsync(service, players, new Random(7), 60));
        while (index.IsRebuilding(board))
        {
            // A null result would mean that the index could not answer. The set already in place
            // has to serve until the rebuilt one takes over.
            Assert.NotNull(await index.TryGetAsync(board, 25, 1, CancellationToken.None));
            reads++;
        }

        // Posting may outlast the rebuild. Awaiting it raises any failure it had and lets the
        // final comparison see every score.
        await posted;
        // Guards the test itself: with a single read, the loop would hardly have watched a rebuild
        // in progress.
        Assert.True(reads > 1, $"The rebuild was over after {reads} reads.");
        Assert.True(await index.IsWholeAsync(board));
        await RankIndexTests.AssertSameBoardsAsync(service, truth, players);
    }

    [SkippableFact]
    public async Task TheCheckRepairsSetsDamagedBehindTheServicesBackAndCountsItsRepairs()
    {
        await using var redis = await RedisServer.StartOwnAsync();
        await using var database = await TestService.StartAsync(store);
        var prefix = TestRedis.NewPrefix();
        var metricsPort = LoopbackPort.Free();
        // A check every second lets the repairs happen within the test's wait. The metrics get a
        // port of their own, from which the repair counts are read below.
        using var service = await StandaloneService.StartAsync(
            database.DatabasePath, 0, "--redis", redis.Address, "--redis-prefix", prefix, "--redis-timeout", "2000", "--rank-check-seconds", "1", "--ranked-scores", "all",
            "--metrics-urls", $"http://127.0.0.1:{metricsPort}", "--signup-limit", "1000", "--score-account-limit", "1000");
        await using var truth = await RankIndexTests.Truth.StartAsync(database, options => options.TimeProvider = TimeProvider.System);
        using var http = new HttpClient();
        var players = new List<Player>();
        var random = new Random(21);
        for (var i = 0; i < 12; i++)
        {
            var player = await SignUpAsync(http, service.BaseUrl);
            players.Add(player);
            foreach (var value in new[] { random.Next(100), random.Next(100) })
            {
                await Replies.SuccessAsync(await http.SendAsync(Authorized(
                    service.BaseUrl, "/api/v1/user/score", player, ("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", "single_player"))));
            }
        }

        using var raw = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        var redisDb = raw.GetDatabase();
        var week = "all:single_player:" + LeaderboardPeriods.WeekOf(DateTimeOffset.UtcNow);
        // The damage has to hit finished sets. On a board still being built, the build itself
        // could make it good and no repair would be counted.
        await Eventually.TrueAsync(async () =>
            await SameBoardsAsync(http, service.BaseUrl, truth, players)
            && await IsWholeAsync(raw, database, prefix, "all:single_player:all") && await IsWholeAsync(raw, database, prefix, week));

        // The all-time set loses two entries (their pointers stay, which samples find); on the week's, one
        // player's entry is swapped for a better one the database never had, and the count stays the same.
        var allTime = await LiveKeyAsync(database, prefix, "all:single_player:all");
        // The members are ordered by their bytes, so the range from "e" up to but not including
        // "f" returns all entries, and "p" to "q" all pointers. The expected result of 2 shows
        // that both removed members really were there.
        var entries = await redisDb.SortedSetRangeByValueAsync(allTime, "e", "f", Exclude.Stop);
        Assert.Equal(2, await redisDb.SortedSetRemoveAsync(allTime, [entries[0], entries[5]]));

        // Three entries no pointer leads to, at the top: no sample of players finds them, but the count does.
        foreach (var (held, i) in (await redisDb.SortedSetRangeByValueAsync(allTime, "p", "q", Exclude.Stop, take: 3)).Select((held, i) => ((byte[])held!, i)))
        {
            // An entry is 'e', then the pointer's bytes from 9 on, then its bytes 1 to 8. Here
            // bytes 9 to 12 are replaced by 0, 0, 0 and i, which sorts the entry to the front.
            // With twelve players the set now holds 12 - 2 + 3 = 13 entries, one more than the
            // database has.
            byte[] orphan = [(byte)'e', 0, 0, 0, (byte)i, .. held.AsSpan(13), .. held.AsSpan(1, 8)];
            Assert.True(await redisDb.SortedSetAddAsync(allTime, orphan, 0));
        }

        var weekly = await LiveKeyAsync(database, prefix, week);
        var pointer = (byte[])(await redisDb.SortedSetRangeByValueAsync(weekly, "p", "q", Exclude.Stop, take: 1))[0]!;
        // Derives the entry that belongs to the pointer by moving its bytes 1 to 8 to the end, so
        // that the pair can be removed together.
        var entry = (byte[])[(byte)'e', .. pointer.AsSpan(9), .. pointer.AsSpan(1, 8)];
        var forged = (byte[])pointer.Clone();
        // Zeroes bytes 9 to 12 and leaves the rest. Lower bytes sort first, so the player appears
        // with a better score than the database has.
        Array.Clear(forged, 9, 4);
        var forgedEntry = (byte[])[(byte)'e', .. forged.AsSpan(9), .. forged.AsSpan(1, 8)];
        // Pointer and entry are both swapped, so they still agree with each other and the set
        // keeps its size. Only a comparison with the database can tell that they are wrong.
        await redisDb.SortedSetRemoveAsync(weekly, [pointer, entry]);
        await redisDb.SortedSetAddAsync(weekly, [new SortedSetEntry(forged, 0), new SortedSetEntry(forgedEntry, 0)]);
        // Shows that the damage is visible to players, so that equal boards further down can only
        // come from a repair.
        Assert.False(await SameBoardsAsync(http, service.BaseUrl, truth, players));

        using var metrics = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}") };
        try
        {
            // The metrics are fetched only once the boards agree; "is var text" always matches and
            // just names the text for the two patterns. The first demands at least one repair of
            // kind "board", the second adds up all kinds. One board rebuilt and one entry set
            // gives 1 + 1 = 2, as many as there are damaged boards.
            await Eventually.TrueAsync(
                async () => await SameBoardsAsync(http, service.BaseUrl, truth, players)
                    // The all-time board is rebuilt; the week's is rebuilt too or has its entry set.
                    && await metrics.GetStringAsync("/metrics") is var text
                    && Regex.IsMatch(text, "vorpo_rank_index_repairs_total\\{[^}]*kind=\"board\"[^}]*\\} [1-9]")
                    && Regex.Matches(text, "^vorpo_rank_index_repairs_total\\{[^}]*\\} ([0-9]+)", RegexOptions.Multiline)
                        .Sum(repairs => int.Parse(repairs.Groups[1].Value, CultureInfo.InvariantCulture)) >= 2,
                seconds: 30);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // The service runs as a separate process, so its output is added to the failure
            // message, where it helps to explain why a repair did not come.
            Assert.Fail($"{error.Message} The service wrote:\n{string.Join('\n', service.Output)}");
        }

        Assert.Contains(service.Output, line => line.Contains("differed from the database", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task EveryChangeToABestScoreIsRecordedInItsOwnTransactionAndNothingElseIs()
    {
        var judge = new ScriptedJudge();
        // No Redis is set up here, so nothing drains rank_changes and its rows stay to be read.
        await using var service = await TestService.StartAsync(store, options => options.RunJudge = judge);
        var player = await service.RenamedAsync("Recorded");
        var week = LeaderboardPeriods.WeekOf(service.Clock.Now);
        // The highest row id read so far. Each step therefore sees only the rows it caused itself.
        var seen = 0L;
        async Task<string[]> RecordedAsync()
        {
            // Rows for the verified boards can only follow a verdict, so the judge has to finish
            // before they are read.
            await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM scores WHERE verification = 1") == 0);
            var rows = await service.RowsAsync($"SELECT id, ranked, period, account_id, lowered FROM rank_changes WHERE id > {seen} ORDER BY id");
            seen = rows.Count > 0 ? long.Parse(rows[^1][0], CultureInfo.InvariantCulture) : seen;
            // Turns each row into text: ranked 1, period "all", account 1 and lowered 1 become
            // "verified all 1 lowered". Repeated rows and their order do not matter, hence
            // Distinct and Order. The flag may read "1" or "True", so both are accepted.
            return [.. rows.Select(row => $"{(row[1] == "1" ? "verified" : "all")} {(row[2] == "all" ? "all" : "week")} {row[3]} {(row[4] is "1" or "True" ? "lowered" : "offered")}").Distinct().Order()];
        }

        // The expected lists are written in sorted order, because the recorded rows are sorted
        // before they are compared.
        string[] offered = ["all all 1 offered", "all week 1 offered"];
        string[] lowered = ["all all 1 lowered", "all week 1 lowered", "verified all 1 lowered", "verified week 1 lowered"];
        string[] verified = [.. offered, "verified all 1 offered", "verified week 1 offered"];
        string[] none = [];
        // The steps run in this order on one player and build on each other. After the 10, neither
        // 5 nor the rejected 8 is a new best; the verified 20 is one on both kinds of boards, so
        // it yields four rows. Hiding lowers all four, restoring offers them again and deleting
        // lowers them once more.
        using var quiet = new StringWriter();
        (string Step, Func<Task> Act, string[] Recorded)[] steps =
        [
            ("a first score", () => ScoreTests.SubmittedAsync(service, player, 10), offered),
            ("a lower score", () => ScoreTests.SubmittedAsync(service, player, 5), none),
            ("a rejected record", () => ScoreTests.SubmittedAsync(service, player, 8, "ends:7"), none),
            ("a verified better score", () => ScoreTests.SubmittedAsync(service, player, 20, "ends:20"), verified),
            ("a rename", async () => await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/name", player.Token, ("name", "Other"))), none),
            ("hidden", () => Moderation.PlayerCommand.RunAsync(["hide", "1", "--db", service.DatabasePath], quiet, quiet), lowered),
            ("restored", () => Moderation.PlayerCommand.RunAsync(["restore", "1", "--db", service.DatabasePath], quiet, quiet), verified),
            ("deleted", async () => await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/deleteAccount", player.Token)), lowered),
        ];
        foreach (var (step, act, recorded) in steps)
        {
            await act();
            // The step's name is part of both sides, so a failure shows which step it belongs to.
            Assert.Equal((step, string.Join(", ", recorded)), (step, string.Join(", ", await RecordedAsync())));
        }
    }

    [SkippableFact]
    public async Task ChangesNoDrainTookInTimeAreDroppedAndEveryBoardBuiltBeforeIsRebuiltRatherThanTrusted()
    {
        var redis = await RedisServer.GetSharedAsync();
        var onRedis = RankIndexTests.OnRedis(redis);
        await using var service = await TestService.StartAsync(store);
        await using var truth = await RankIndexTests.Truth.StartAsync(service);
        using var http = new HttpClient();
        var players = await RankIndexTests.PlayersAsync(service, 6);
        await RankIndexTests.SubmitRandomAsync(service, players, new Random(30), 18);
        var withRedis = await service.StartSecondInstanceAsync(onRedis);
        // The boards are built once under the present generation, which gives the later instance
        // old sets that it must not rely on.
        await Eventually.TrueAsync(() => WholeOnAsync(http, withRedis, players[0], RankedScores.All, service.Clock.Now));
        // With the queue empty, the two rows queued below are the only ones there, so the counts
        // that follow are exact.
        await Eventually.TrueAsync(async () => await service.QueryAsync("SELECT count(*) FROM rank_changes") == 0);

        // The only instance with Redis is gone, and changes wait past the limit: they are dropped.
        await withRedis.StopAsync();
        using (var other = await Storage.GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None))
        {
            await other.QueueRankChangesAsync("single_player", LeaderboardPeriods.AllTime, RankedScores.All, [1, 2], CancellationToken.None);
            // A limit one minute ahead makes rows written just now count as stale, so the test
            // need not wait. The first call drops both, the second finds none left.
            Assert.Equal(2, await other.DropStaleRankChangesAsync(DateTimeOffset.UtcNow.AddMinutes(1), CancellationToken.None));
            Assert.Equal(0, await other.DropStaleRankChangesAsync(DateTimeOffset.UtcNow.AddMinutes(1), CancellationToken.None));
        }

        // The mark of a whole board carries this number, as IsWholeAsync below shows. Raising it
        // along with the drop makes sets marked earlier count as not whole, although they are
        // still in Redis. The second call dropped nothing, and the number stands at 1.
        Assert.Equal(1, await service.QueryAsync("SELECT generation FROM rank_index"));
        var again = await service.StartSecondInstanceAsync(onRedis);
        try
        {
            // Asked before any request has started a rebuild: the old set must already be refused.
            Assert.False(await again.Ranks!.IsWholeAsync(new IndexedBoard("single_player", LeaderboardPeriods.AllTime, RankedScores.All)));
            // The replies have to be right even while the index is not trusted. The same requests
            // also start the rebuilds that the next line waits for.
            Assert.True(await SameBoardsAsync(http, again.BaseUrl, truth, players));
            await Eventually.TrueAsync(() => WholeOnAsync(http, again, players[0], RankedScores.All, service.Clock.Now));
            // Compared again now that the rebuilt sets are whole and can answer.
            Assert.True(await SameBoardsAsync(http, again.BaseUrl, truth, players));
        }
        finally
        {
            await again.StopAsync();
        }
    }

    /// <summary>
    /// Asks for both board types as each player in turn and compares the JSON text of "data" with
    /// the reference's, stopping at the first difference. A refused request throws instead of
    /// returning false. The result does not tell whether the index or the database answered, so
    /// callers check separately that the board is whole.
    /// </summary>
    private static async Task<bool> SameBoardsAsync(HttpClient http, Uri instance, RankIndexTests.Truth truth, IReadOnlyList<Player> players)
    {
        foreach (var player in players)
        {
            foreach (var type in RankIndexTests.Types)
            {
                using var request = Authorized(
                    instance, "/api/v1/score/getTopByMode", player,
                    ("mode", "single_player"), ("type", type), ("location", "world"), ("limit", "100"));
                var reply = await Replies.SuccessAsync(await http.SendAsync(request));
                if (System.Text.Json.JsonSerializer.Serialize(reply.GetProperty("data")) != await truth.BoardAsync(player, type, 100))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Asks the instance for both boards (which starts their rebuilds) and says whether its index holds them whole.</summary>
    private static async Task<bool> WholeOnAsync(HttpClient http, BackendServer instance, Player viewer, RankedScores ranked, DateTimeOffset now)
    {
        // The replies are checked only for success. The requests matter for the rebuilds they
        // start, which is why this can be polled until it turns true.
        foreach (var type in RankIndexTests.Types)
        {
            using var request = Authorized(
                instance.BaseUrl, "/api/v1/score/getTopByMode", viewer, ("mode", "single_player"), ("type", type), ("location", "world"), ("limit", "3"));
            await Replies.SuccessAsync(await http.SendAsync(request));
        }

        // The week comes from the time passed in, which must be that of the instance's clock, or a
        // different week's set would be looked up.
        return await instance.Ranks!.IsWholeAsync(new IndexedBoard("single_player", LeaderboardPeriods.AllTime, ranked))
            && await instance.Ranks.IsWholeAsync(new IndexedBoard("single_player", LeaderboardPeriods.WeekOf(now), ranked));
    }

    /// <summary>A board's live key as the service names it for this database.</summary>
    private static async Task<RedisKey> LiveKeyAsync(TestService database, string prefix, string board) =>
        prefix + "board:{" + (await database.RowsAsync("SELECT identity FROM rank_index"))[0][0] + ":" + board + "}";

    private static async Task<bool> IsWholeAsync(ConnectionMultiplexer redis, TestService database, string prefix, string board)
    {
        // A finished board holds a member named after the current generation, such as "r1" for
        // generation 1. The lookup yields null when the set is missing, unfinished or marked with
        // another generation, and each of these counts as not whole.
        var generation = (await database.RowsAsync("SELECT generation FROM rank_index"))[0][0];
        return await redis.GetDatabase().SortedSetScoreAsync(await LiveKeyAsync(database, prefix, board), "r" + generation) is not null;
    }

    /// <summary>
    /// Signs up over plain HTTP, for instances that run as separate processes and have no
    /// TestService to do it.
    /// </summary>
    private static async Task<Player> SignUpAsync(HttpClient http, Uri instance)
    {
        using var reply = await http.PostAsync(new Uri(instance, "/api/v1/anonymous"), new FormUrlEncodedContent([new("time", "1")]));
        var data = (await Replies.SuccessAsync(reply)).GetProperty("data");
        return new Player(data.GetProperty("token").GetString()!, data.GetProperty("user").GetProperty("name").GetString()!);
    }

    /// <summary>
    /// Builds a form post with the player's token; the "time" field is sent with each one, before
    /// the caller's own fields. A request message can be sent only once, so each call makes a new
    /// one.
    /// </summary>
    private static HttpRequestMessage Authorized(Uri instance, string path, Player player, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(instance, path))
        {
            Content = new FormUrlEncodedContent([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]),
        };
        // Added without validation, so the header goes out as composed here, without being parsed
        // first.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
        return request;
    }
}

public sealed class RankChangeTestsOnSqlite() : RankChangeTests(StoreKind.Sqlite);

public sealed class RankChangeTestsOnPostgres() : RankChangeTests(StoreKind.Postgres);
