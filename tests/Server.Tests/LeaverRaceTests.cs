using System.Globalization;
using StackExchange.Redis;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using IndexedBoard = VorpoBalloon.Server.Ranking.Board;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A player who leaves the boards (their account deleted, or hidden by the operator) while a score of
/// theirs is on its way, or while a board is rebuilt, is on no board in Redis within seconds: every
/// board of every mode touched, of both kinds and both periods, holds exactly the database's entries in
/// its order, so the players below rank where the database ranks them. One restored while a score of
/// theirs is on its way is back with their best.
/// </summary>
[Trait("Category", "Reliability")]
public abstract class LeaverRaceTests(StoreKind store, RedisKind redis)
{
    private const int Rounds = 20;

    /// <summary>A mode the leavers have no entry in before their racing score.</summary>
    private const string SecondMode = "duel";

    private static readonly string[] Modes = ["single_player", SecondMode];

    [SkippableFact]
    public async Task AScoreInANewModeRacingItsAccountsDeletionLeavesNoEntryOnAnyBoard()
    {
        await using var race = await RaceService.StartAsync(store, redis);
        for (var round = 0; round < Rounds; round++)
        {
            var (leaver, accountId) = await race.LeaverAsync(round);
            await RaceAsync(
                round,
                async () => Assert.True(
                    (await race.Service.PostAsync("/api/v1/user/deleteAccount", leaver.Token)).IsSuccessStatusCode, "The deletion failed."),
                sent => race.RacingScoreAsync(leaver, SecondMode, round, sent));
            await race.AssertBoardsAreTheDatabasesAsync(accountId, $"round {round}");
        }
    }

    [SkippableFact]
    public async Task AScoreInANewModeRacingTheHidingOfItsPlayerLeavesNoEntryOnAnyBoard()
    {
        await using var race = await RaceService.StartAsync(store, redis);
        using var said = new StringWriter();
        for (var round = 0; round < Rounds; round++)
        {
            var (leaver, accountId) = await race.LeaverAsync(round);
            await RaceAsync(
                round,
                async () => Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(
                    ["hide", accountId.ToString(CultureInfo.InvariantCulture), .. race.CommandSettings], said, said)),
                sent => race.RacingScoreAsync(leaver, SecondMode, round, sent));
            await race.AssertBoardsAreTheDatabasesAsync(accountId, $"round {round}");
        }
    }

    [SkippableFact]
    public async Task AScoreInANewModeRacingTheRestoringOfItsPlayerRanksThemWithTheirBestOnEveryBoard()
    {
        await using var race = await RaceService.StartAsync(store, redis);
        using var said = new StringWriter();
        for (var round = 0; round < Rounds; round++)
        {
            var (leaver, accountId) = await race.LeaverAsync(round);
            var id = accountId.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["hide", id, .. race.CommandSettings], said, said));
            await RaceAsync(
                round,
                async () => Assert.Equal(0, await Moderation.PlayerCommand.RunAsync(["restore", id, .. race.CommandSettings], said, said)),
                sent => race.RacingScoreAsync(leaver, SecondMode, round, sent));
            await race.AssertBoardsAreTheDatabasesAsync(accountId, $"round {round}", leaverRanks: true);
        }
    }

    [SkippableFact]
    public async Task AScoreRacingItsAccountsDeletionWhileTheBoardIsRebuiltLeavesNoEntryOnIt()
    {
        await using var race = await RaceService.StartAsync(store, redis);
        await race.BulkAsync(20_000);
        var index = race.Service.Server.Ranks!;
        var rebuilt = race.Boards.Where(board => board.Mode == "single_player").ToList();
        for (var round = 0; round < 6; round++)
        {
            var (leaver, accountId) = await race.LeaverAsync(round);
            await race.WholeAsync();
            foreach (var board in rebuilt)
            {
                index.StartRebuild(board);
            }

            await RaceAsync(
                round,
                async () =>
                {
                    // Into the rebuild's read, at a different point each round.
                    await Task.Delay(round * 15);
                    Assert.True(
                        (await race.Service.PostAsync("/api/v1/user/deleteAccount", leaver.Token)).IsSuccessStatusCode, "The deletion failed.");
                },
                sent => race.RacingScoreAsync(leaver, "single_player", round, sent));
            await Eventually.TrueAsync(() => Task.FromResult(rebuilt.All(board => !index.IsRebuilding(board))), seconds: 30);
            await race.AssertBoardsAreTheDatabasesAsync(accountId, $"round {round}");
        }
    }

    /// <summary>
    /// The leaving and the player's scores, set off together and sent one after another until the leaving
    /// is done; which reaches the database first varies from round to round.
    /// </summary>
    private static async Task RaceAsync(int round, Func<Task> leaving, Func<int, Task> score)
    {
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var left = Task.Run(async () =>
        {
            await start.Task;
            await Task.Delay(round % 3);
            await leaving();
        });
        var scored = Task.Run(async () =>
        {
            await start.Task;
            var sent = 0;
            do
            {
                await score(sent++);
            }
            while (!left.IsCompleted);
        });
        start.SetResult();
        await Task.WhenAll(left, scored);
    }

    /// <summary>A service on Redis whose boards of both modes hold some stayers, whole in Redis.</summary>
    private sealed class RaceService : IAsyncDisposable
    {
        private readonly string address;
        private readonly string prefix;
        private readonly List<(Player Player, long AccountId)> stayers = [];

        private RaceService(TestService service, string address, string prefix)
        {
            Service = service;
            this.address = address;
            this.prefix = prefix;
        }

        public TestService Service { get; }

        /// <summary>Every board the tests touch: both modes, both periods, both kinds.</summary>
        public IReadOnlyList<IndexedBoard> Boards =>
        [
            .. from mode in Modes
               from period in LeaderboardPeriods.Of(Service.Clock.Now)
               from ranked in new[] { RankedScores.All, RankedScores.Verified }
               select new IndexedBoard(mode, period, ranked),
        ];

        /// <summary>The operator's command line on the service's database and Redis.</summary>
        public string[] CommandSettings => ["--db", Service.DatabasePath, "--redis", address, "--redis-prefix", prefix];

        public static async Task<RaceService> StartAsync(StoreKind store, RedisKind redis)
        {
            var address = await TestRedis.AddressAsync(redis) ?? throw new ArgumentException("The race needs Redis.", nameof(redis));
            var prefix = TestRedis.NewPrefix();
            var service = await TestService.StartAsync(store, options =>
            {
                TestRedis.On(address, prefix)(options);
                options.RunJudge = new ScriptedJudge();
            });
            var race = new RaceService(service, address, prefix);

            // Stayers above and below the leavers' scores (4 and 6), verified, on both modes.
            foreach (var value in new[] { 9, 5, 3 })
            {
                var stayer = await service.RenamedAsync($"Stayer {value}");
                race.stayers.Add((stayer, await AccountIdAsync(service, stayer)));
                foreach (var mode in Modes)
                {
                    await race.ScoredAsync(stayer, mode, value, $"ends:{value}");
                }
            }

            await race.WholeAsync();
            return race;
        }

        /// <summary>A player with a verified entry on the single-player boards, and their account id.</summary>
        public async Task<(Player Player, long AccountId)> LeaverAsync(int round)
        {
            var leaver = await Service.RenamedAsync($"Leaver {round}");
            await ScoredAsync(leaver, "single_player", 4, "ends:4");
            await SettledAsync();
            return (leaver, await AccountIdAsync(Service, leaver));
        }

        /// <summary>
        /// A score from 6 to 8 (between the stayers) that may come before the leaving or after it: taken
        /// then, or refused as for an unknown token. Every other one carries a record (verified) and a
        /// submission key, which make it wait its turn on the account's row; the others only share it.
        /// </summary>
        public async Task RacingScoreAsync(Player leaver, string mode, int round, int sent)
        {
            var value = (6 + sent % 3).ToString(CultureInfo.InvariantCulture);
            (string, string)[] fields = (round + sent) % 2 == 0
                ? [("value", value), ("mode", mode)]
                : [("value", value), ("mode", mode), ("replay", $"ends:{value}"), ("submission", $"race-{round}-{sent}")];
            using var reply = await Service.PostAsync("/api/v1/user/score", leaver.Token, fields);
            Assert.True(
                reply.StatusCode is System.Net.HttpStatusCode.OK or System.Net.HttpStatusCode.Unauthorized,
                $"The racing score was answered {(int)reply.StatusCode}: {await reply.Content.ReadAsStringAsync()}");
        }

        /// <summary>Accounts with one score each on the single-player mode, loaded straight into the database.</summary>
        public async Task BulkAsync(int count)
        {
            using var bulk = await Storage.GameStores.OpenAsync(Service.DatabasePath, null, CancellationToken.None);
            var ids = await bulk.ImportAccountsAsync([.. Enumerable.Range(0, count).Select(i => $"Bulk {i}")], Service.Clock.Now, CancellationToken.None);
            var random = new Random(8);
            await bulk.ImportScoresAsync(
                ids.Select(id => new Storage.ScoreSubmission(id, "single_player", random.Next(0, 1000), Service.Clock.Now)), CancellationToken.None);
        }

        /// <summary>Until every board is whole in Redis, asking for each (which starts its rebuild).</summary>
        public async Task WholeAsync()
        {
            var index = Service.Server.Ranks!;
            await Eventually.TrueAsync(async () =>
            {
                var whole = true;
                foreach (var board in Boards)
                {
                    whole &= await index.TryGetAsync(board, 1, 0, CancellationToken.None) is not null;
                }

                return whole;
            });
        }

        /// <summary>
        /// Within seconds, the leaver is on no board of the database (or, back on the boards, on each board
        /// of all scores with their best score of its mode), and every board is whole in Redis with exactly
        /// the database's entries in its order, and each stayer's rank there is the database's.
        /// </summary>
        public async Task AssertBoardsAreTheDatabasesAsync(long leaverId, string when, bool leaverRanks = false)
        {
            var differences = new List<string>();
            try
            {
                await Eventually.TrueAsync(async () =>
                {
                    await SettledAsync();
                    differences = await DifferencesAsync(leaverId, leaverRanks);
                    return differences.Count == 0;
                }, seconds: 10);
            }
            catch (Xunit.Sdk.XunitException)
            {
                Assert.Fail($"After {when}: {string.Join("; ", differences)}");
            }
        }

        public ValueTask DisposeAsync() => Service.DisposeAsync();

        private async Task<List<string>> DifferencesAsync(long leaverId, bool leaverRanks)
        {
            var index = Service.Server.Ranks!;
            var differences = new List<string>();
            foreach (var board in Boards)
            {
                var table = board.Ranked == RankedScores.Verified ? "verified_best_scores" : "best_scores";
                var truth = (await Service.RowsAsync(
                        $"SELECT account_id, value, score_id FROM {table} WHERE mode = '{board.Mode}' AND period = '{board.Period}' " +
                        "ORDER BY value DESC, achieved_at, score_id"))
                    .Select(row => string.Join(' ', row))
                    .ToList();
                var keys = await index.KeysAsync(board, CancellationToken.None);
                var database = index.Link.Database;
                var name = $"{keys.Name}";
                var leaverRow = truth.Find(row => row.StartsWith($"{leaverId} ", StringComparison.Ordinal));
                if (!leaverRanks && leaverRow is not null)
                {
                    differences.Add($"{name}: the database ranks the leaver");
                }
                else if (leaverRanks && board.Ranked == RankedScores.All
                    && await Service.QueryAsync($"SELECT coalesce(max(value), -1) FROM scores WHERE account_id = {leaverId} AND mode = '{board.Mode}'")
                        is var best and >= 0
                    && leaverRow?.Split(' ')[1] != best.ToString(CultureInfo.InvariantCulture))
                {
                    differences.Add($"{name}: the database ranks the leaver with {leaverRow?.Split(' ')[1] ?? "nothing"}, not their best {best}");
                }

                if (await database.SortedSetScoreAsync(keys.Live, keys.WholeMark) is null)
                {
                    differences.Add($"{name}: not whole in Redis");
                    await index.TryGetAsync(board, 1, 0, CancellationToken.None);
                    continue;
                }

                var held = (await database.SortedSetRangeByValueAsync(keys.Live, "e", "f", Exclude.Stop))
                    .Select(member => BoardMembers.ReadEntry((byte[])member!))
                    .Select(entry => string.Create(CultureInfo.InvariantCulture, $"{entry.AccountId} {entry.Value} {entry.ScoreId}"))
                    .ToList();
                if (!held.SequenceEqual(truth))
                {
                    var first = held.Zip(truth).TakeWhile(pair => pair.First == pair.Second).Count();
                    differences.Add(
                        $"{name}: Redis holds {held.Count} entries and the database {truth.Count}, first apart at {first}; " +
                        $"only in Redis [{string.Join(", ", held.Except(truth))}], only in the database [{string.Join(", ", truth.Except(held))}]");
                    continue;
                }

                foreach (var (_, stayerId) in stayers)
                {
                    var rank = truth.FindIndex(row => row.StartsWith($"{stayerId} ", StringComparison.Ordinal)) + 1;
                    var shown = (await index.TryGetAsync(board, 3, stayerId, CancellationToken.None))?.ViewerRank;
                    if (shown != rank)
                    {
                        differences.Add($"{name}: player {stayerId} ranks {shown} in Redis, {rank} in the database");
                    }
                }
            }

            return differences;
        }

        private async Task ScoredAsync(Player player, string mode, int value, string record) =>
            await Replies.SuccessAsync(await Service.PostAsync(
                "/api/v1/user/score", player.Token,
                ("value", value.ToString(CultureInfo.InvariantCulture)), ("mode", mode), ("replay", record)));

        /// <summary>Until no run waits for its replay.</summary>
        private Task SettledAsync() =>
            Eventually.TrueAsync(async () => await Service.QueryAsync("SELECT count(*) FROM scores WHERE verification = 1") == 0);

        private static async Task<long> AccountIdAsync(TestService service, Player player) =>
            long.Parse((await service.ProfileAsync(player.Token)).GetProperty("id").GetString()!, CultureInfo.InvariantCulture);
    }
}

public sealed class LeaverRaceTestsOnSqliteWithRedis() : LeaverRaceTests(StoreKind.Sqlite, RedisKind.Server);

public sealed class LeaverRaceTestsOnPostgresWithRedis() : LeaverRaceTests(StoreKind.Postgres, RedisKind.Server);

public sealed class LeaverRaceTestsOnSqliteWithRedisCluster() : LeaverRaceTests(StoreKind.Sqlite, RedisKind.Cluster);

public sealed class LeaverRaceTestsOnPostgresWithRedisCluster() : LeaverRaceTests(StoreKind.Postgres, RedisKind.Cluster);
