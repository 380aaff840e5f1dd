using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A player's request that races the deletion of their account (from another device, or by a moderator)
/// is answered as usual when it came first, or as for an unknown token (401, no body) when the account
/// was gone: never a 5xx, never a success that wrote nothing, and nothing of the account is left behind.
/// </summary>
public abstract class DeletionRaceTests(StoreKind store, RedisKind redis)
{
    private const int Rounds = 40;

    /// <summary>The requests a player makes with their token, and the retrieval of their account through its identity, each by name.</summary>
    public static TheoryData<string> Writes =>
    [
        "score", "score with record", "score with key", "name", "progress", "progress read", "profile", "push id", "associate", "delete",
        "retrieve",
    ];

    [SkippableTheory]
    [MemberData(nameof(Writes))]
    public async Task ARequestRacingItsAccountsDeletionIsAnsweredAsUsualOrAsForAnUnknownToken(string write)
    {
        var logs = new CapturingLoggerProvider();
        await using var service = await StartAsync(logs);
        await using var truth = redis == RedisKind.None ? null : await RankIndexTests.Truth.StartAsync(service);
        var stayers = new List<Player> { await service.RenamedAsync("Stayer A"), await service.RenamedAsync("Stayer B") };
        foreach (var (stayer, value) in stayers.Zip(new[] { 3, 5 }))
        {
            await ScoreTests.SubmittedAsync(service, stayer, value);
        }

        for (var round = 0; round < Rounds; round++)
        {
            var (player, accountId) = await LeaverAsync(service, round);
            if (truth is not null && round == 0)
            {
                await RankIndexTests.WholeAsync(service, stayers[0]);
            }

            var (deletion, rival) = await RaceAsync(service, player, round, () => SendAsync(service, write, player, round));
            using var deleted = deletion;
            using var answered = rival;
            var body = await answered.Content.ReadAsStringAsync();

            if (write == "delete")
            {
                // One of the two deletions did it; the other is told the token is unknown.
                Assert.Equal(
                    [HttpStatusCode.OK, HttpStatusCode.Unauthorized],
                    new[] { deleted.StatusCode, answered.StatusCode }.Order());
            }
            else
            {
                await Replies.SuccessAsync(deleted);
                var usual = write == "retrieve" ? HttpStatusCode.NotFound : HttpStatusCode.Unauthorized;
                Assert.True(
                    answered.StatusCode is HttpStatusCode.OK || answered.StatusCode == usual,
                    $"Round {round}: {write} answered {(int)answered.StatusCode}: {body} {string.Join("\n", logs.Lines)}");
            }

            if (answered.StatusCode == HttpStatusCode.Unauthorized)
            {
                await Replies.UnauthorizedAsync(answered);
            }
            else if (answered.StatusCode == HttpStatusCode.OK && write == "name")
            {
                // The reply shows the profile as renamed: the rename was done, before the deletion.
                Assert.Contains($"Leaver {round}b", body, StringComparison.Ordinal);
            }

            Assert.Empty(await LeftOfAsync(service, accountId));
        }

        AssertNoFailureLogged(logs);
        if (truth is not null)
        {
            await RankIndexTests.WholeAsync(service, stayers[0]);
            await RankIndexTests.AssertSameBoardsAsync(service, truth, stayers);
        }
    }

    [SkippableFact]
    public async Task AChoiceOfTheProgressOfAnAccountBeingDeletedGetsThatAccountOrTiesTheIdentityToTheCaller()
    {
        var logs = new CapturingLoggerProvider();
        await using var service = await StartAsync(logs);
        for (var round = 0; round < Rounds; round++)
        {
            var (holder, _) = await LeaverAsync(service, round);
            var caller = await service.SignUpAsync();
            (string, string)[] association = [("platform", "google"), ("platform_id", $"leaver-{round}"), ("replace", "from_backend")];
            await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/associateAccount", caller.Token, association), HttpStatusCode.Conflict);

            var (deletion, choice) = await RaceAsync(
                service, holder, round, () => service.PostAsync("/api/v1/user/associateAccount", caller.Token, association));
            await Replies.SuccessAsync(deletion);
            var token = (await Replies.SuccessAsync(choice)).GetProperty("data").GetProperty("token").GetString();

            // The holder's progress when the choice came first (its token then went with the account), else the
            // caller keeps playing on their own account, which holds the identity now.
            var tiedToCaller = await service.QueryAsync("SELECT count(*) FROM identities WHERE account_id = (SELECT max(id) FROM accounts);");
            Assert.True(
                token == caller.Token ? tiedToCaller > 0 : tiedToCaller == 0,
                $"Round {round}: the caller got {(token == caller.Token ? "their own" : "another")} token.");
        }

        AssertNoFailureLogged(logs);
    }

    /// <summary>The writes a deletion can overtake while they wait for the account's row: every one of them writes nothing.</summary>
    public static TheoryData<string> WaitingWrites => ["score", "score with record", "score with key", "name", "progress", "push id", "associate", "delete"];

    [SkippableTheory]
    [MemberData(nameof(WaitingWrites))]
    public async Task AWriteThatWaitedWhileItsAccountWasDeletedWritesNothingAndIsAnsweredAsForAnUnknownToken(string write)
    {
        var logs = new CapturingLoggerProvider();
        await using var service = await StartAsync(logs);
        var (player, accountId) = await LeaverAsync(service, 0);

        // Another process deletes the account (as the operator's command would), and holds its transaction
        // open until the request has signed in and waits for the database.
        await using var deletion = await OtherProcessDeletionAsync(service, accountId);
        var answer = SendAsync(service, write, player, 0);
        await deletion.UntilWaitedForAsync(answer);
        await deletion.CommitAsync();

        await Replies.UnauthorizedAsync(await answer);
        Assert.Empty(await LeftOfAsync(service, accountId));
        AssertNoFailureLogged(logs);
    }

    /// <summary>
    /// The player's deletion of their account and a rival request, set off together; which one reaches the
    /// database first varies from round to round.
    /// </summary>
    private static async Task<(HttpResponseMessage Deletion, HttpResponseMessage Rival)> RaceAsync(
        TestService service, Player player, int round, Func<Task<HttpResponseMessage>> rival)
    {
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var deletion = Task.Run(async () =>
        {
            await start.Task;
            await Task.Delay(round % 3);
            return await service.PostAsync("/api/v1/user/deleteAccount", player.Token);
        });
        var other = Task.Run(async () =>
        {
            await start.Task;
            return await rival();
        });
        start.SetResult();
        return (await deletion, await other);
    }

    /// <summary>A fault the service answers 500 for is logged as an error; none may be.</summary>
    private static void AssertNoFailureLogged(CapturingLoggerProvider logs) =>
        Assert.DoesNotContain(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));

    private async Task<TestService> StartAsync(CapturingLoggerProvider logs)
    {
        var address = await TestRedis.AddressAsync(redis);
        return await TestService.StartAsync(store, options =>
        {
            if (address is not null)
            {
                TestRedis.On(address)(options);
            }

            options.RunJudge = new ScriptedJudge();
            options.LoggerProvider = logs;
        });
    }

    /// <summary>A player with a score on the boards, progress and an identity (google, "leaver-ROUND"), and their account id.</summary>
    private static async Task<(Player Player, long AccountId)> LeaverAsync(TestService service, int round)
    {
        var player = await service.RenamedAsync($"Leaver {round}");
        await ScoreTests.SubmittedAsync(service, player, 4);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", "{\"level\":1}")));
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "google"), ("platform_id", $"leaver-{round}"), ("replace", "from_backend")));
        var profile = await service.ProfileAsync(player.Token);
        return (player, long.Parse(profile.GetProperty("id").GetString()!, CultureInfo.InvariantCulture));
    }

    private static Task<HttpResponseMessage> SendAsync(TestService service, string write, Player player, int round) => write switch
    {
        "score" => ScoreTests.SubmitAsync(service, player, "6", "single_player"),
        "score with record" => service.PostAsync("/api/v1/user/score", player.Token, ("value", "6"), ("mode", "single_player"), ("replay", "ends:6")),
        "score with key" => service.PostAsync(
            "/api/v1/user/score", player.Token, ("value", "6"), ("mode", "single_player"), ("submission", $"key-{round}")),
        "name" => service.PostAsync("/api/v1/user/name", player.Token, ("name", $"Leaver {round}b")),
        "progress" => service.PostAsync("/api/v1/user/progress", player.Token, ("progress", "{\"level\":2}")),
        "progress read" => service.GetAsync("/api/v1/user/progress", player.Token),
        "profile" => service.PostAsync("/api/v1/user/profile", player.Token),
        "push id" => service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", "push-race")),
        "associate" => service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "apple"), ("platform_id", $"second-{round}"), ("replace", "from_local"), ("name", "Named Late")),
        "delete" => service.PostAsync("/api/v1/user/deleteAccount", player.Token),
        "retrieve" => service.PostAsync("/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", $"leaver-{round}")),
        _ => throw new ArgumentOutOfRangeException(nameof(write), write, null),
    };

    /// <summary>The tables that still hold rows of the account, with their counts.</summary>
    private static async Task<List<string>> LeftOfAsync(TestService service, long accountId)
    {
        var left = new List<string>();
        foreach (var table in AccountTables)
        {
            var column = table == "accounts" ? "id" : "account_id";
            if (await service.QueryAsync($"SELECT count(*) FROM {table} WHERE {column} = {accountId};") is var count and > 0)
            {
                left.Add($"{table}: {count}");
            }
        }

        return left;
    }

    /// <summary>Every table that keeps rows of an account, children first.</summary>
    private static readonly string[] AccountTables =
    [
        "pending_replays", "verified_best_scores", "best_scores", "scores", "association_conflicts", "identities", "tokens", "accounts",
    ];

    private static async Task<OtherProcessDeletion> OtherProcessDeletionAsync(TestService service, long accountId)
    {
        System.Data.Common.DbConnection connection = service.Store == StoreKind.Sqlite
            ? new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False")
            : new NpgsqlConnection(PostgresConnectionString(service.DatabasePath));
        await connection.OpenAsync();

        // SQLite: the write lock at once (BEGIN IMMEDIATE), so the service's writes wait for it; PostgreSQL:
        // the account's row, which its writes wait for.
        var transaction = await connection.BeginTransactionAsync();
        foreach (var table in AccountTables)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = $"DELETE FROM {table} WHERE {(table == "accounts" ? "id" : "account_id")} = {accountId};";
            await command.ExecuteNonQueryAsync();
        }

        return new OtherProcessDeletion(service.Store, connection, transaction);
    }

    private static string PostgresConnectionString(string address)
    {
        var uri = new Uri(address);
        return $"Host=127.0.0.1;Port={uri.Port};Username=vorpo;Database={uri.AbsolutePath.Trim('/')};Pooling=false";
    }

    /// <summary>A deletion in another connection, not yet committed.</summary>
    private sealed class OtherProcessDeletion(
        StoreKind store, System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction) : IAsyncDisposable
    {
        /// <summary>
        /// Until the request waits for this transaction: on PostgreSQL, until a session of the database waits
        /// for a lock; on SQLite, which cannot tell, half a second in which the request has not been answered.
        /// </summary>
        public async Task UntilWaitedForAsync(Task<HttpResponseMessage> request)
        {
            if (store == StoreKind.Sqlite)
            {
                await Task.Delay(500);
            }
            else
            {
                await Eventually.TrueAsync(async () =>
                {
                    await using var watcher = new NpgsqlConnection(((NpgsqlConnection)connection).ConnectionString);
                    await watcher.OpenAsync();
                    await using var waiting = new NpgsqlCommand(
                        "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock';", watcher);
                    return Convert.ToInt64(await waiting.ExecuteScalarAsync(), CultureInfo.InvariantCulture) > 0 || request.IsCompleted;
                }, seconds: 10);
            }

            Assert.False(request.IsCompleted, "The request was answered before the deletion committed.");
        }

        public Task CommitAsync() => transaction.CommitAsync();

        public async ValueTask DisposeAsync()
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }
}

public sealed class DeletionRaceTestsOnSqlite() : DeletionRaceTests(StoreKind.Sqlite, RedisKind.None);

public sealed class DeletionRaceTestsOnPostgres() : DeletionRaceTests(StoreKind.Postgres, RedisKind.None);

public sealed class DeletionRaceTestsOnSqliteWithRedis() : DeletionRaceTests(StoreKind.Sqlite, RedisKind.Server);

public sealed class DeletionRaceTestsOnPostgresWithRedis() : DeletionRaceTests(StoreKind.Postgres, RedisKind.Server);

public sealed class DeletionRaceTestsOnSqliteWithRedisCluster() : DeletionRaceTests(StoreKind.Sqlite, RedisKind.Cluster);

public sealed class DeletionRaceTestsOnPostgresWithRedisCluster() : DeletionRaceTests(StoreKind.Postgres, RedisKind.Cluster);
