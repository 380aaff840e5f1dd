/*
 * Runs two server instances over one database and checks how soon a token revoked through one of
 * them, or by a separate process, is refused by the other. Tests first use a token on an instance
 * so that it is kept there, then revoke it, start a stopwatch and poll with
 * SettlesWithinTheBoundAsync until the trust span is over. The abstract class holds the cases that
 * run on both SQLite and PostgreSQL. The two classes after it need PostgreSQL, for overlapping
 * transactions and for a database that stops, and borrow its polling helpers.
 */
using System.Diagnostics;
using System.Net;
using Npgsql;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// Each instance keeps the tokens it signed in lately; a revocation made anywhere (a deletion, a token
/// pushed out by newer ones, the player command in a process of its own) is refused everywhere within
/// <see cref="TokenCache.TrustSpan"/>, and a token just made elsewhere works at once.
/// </summary>
public abstract class TokenRevocationTests(StoreKind store)
{
    // Needs a player, and reads nothing of the account: its status is the token's fate and nothing else.
    private const string Probe = "/api/v1/user/keysConfig";

    /// <summary>
    /// Runs without and with Redis, since the bound has to hold either way.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADeletedAccountsTokenIsRefusedAtOnceWhereItWasDeletedAndWithinTheBoundOnTheOtherInstance(bool withRedis)
    {
        var redis = withRedis ? await RedisServer.GetSharedAsync() : null;
        await using var first = await TestService.StartAsync(store, OnRedis(redis));
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        var leaving = await first.SignUpAsync();
        var staying = await first.SignUpAsync();
        // Makes the second instance keep both tokens. Had it never seen the leaving one, it would
        // ask the database and refuse at once, and the bound would go untested.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, leaving.Token));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, staying.Token));

        await Replies.SuccessAsync(await first.PostAsync("/api/v1/user/deleteAccount", leaving.Token));
        // Started once the deletion has been answered, so the measured time is never longer than
        // the real age of the revocation and cannot fail a reply that was still within the bound.
        var deleted = Stopwatch.StartNew();

        // No waiting here: the instance that made the deletion may not lean on the bound.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(first.Http, leaving.Token));
        await RefusedWithinTheBoundAsync(second, leaving.Token, deleted);
        // The other account's token shows that only the revoked one was dropped.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, staying.Token));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(first.Http, staying.Token));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AReplacedTokenIsRefusedOnEveryInstanceWithinTheBoundAndItsSuccessorWorksAtOnceOnTheOther(bool withRedis)
    {
        var redis = withRedis ? await RedisServer.GetSharedAsync() : null;
        await using var first = await TestService.StartAsync(store, options =>
        {
            // OnRedis gives null when there is no Redis, and then only the token limit is set.
            OnRedis(redis)?.Invoke(options);
            // With room for one token, the one made by retrieveAccount pushes out the player's
            // first.
            options.MaxTokensPerAccount = 1;
        });
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        var player = await first.SignUpAsync();
        // Ties the account to a platform identity, by which retrieveAccount finds it below without
        // a token.
        await Replies.SuccessAsync(await first.PostAsync(
            "/api/v1/user/associateAccount", player.Token, ("platform", "google"), ("platform_id", "g-moving"), ("replace", "from_backend")));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, player.Token));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(first.Http, player.Token));

        var retrieved = await Replies.SuccessAsync(await first.PostAsync(
            "/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-moving")));
        var replaced = Stopwatch.StartNew();
        var successor = retrieved.GetProperty("data").GetProperty("token").GetString()!;

        // Asked before the wait for the old token, as the new one has to work at once. The second
        // instance has not seen it yet and has to look it up.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, successor));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(first.Http, player.Token));
        await RefusedWithinTheBoundAsync(second, player.Token, replaced);
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, successor));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(first.Http, successor));
    }

    [SkippableFact]
    public async Task ATokenMadeOnOneInstanceWorksAtOnceOnTheOtherThoughItWasRefusedThereJustBefore()
    {
        await using var first = await TestService.StartAsync(store);
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };

        // An unknown token is not remembered as unknown: the lookup that refused it leaves nothing behind.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(second, "not-yet-a-token"));
        // Repeated with fresh tokens, so that one lucky moment between two reads of the log is not
        // enough to pass.
        for (var i = 0; i < 5; i++)
        {
            var player = await first.SignUpAsync();
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, player.Token));
        }
    }

    [SkippableFact]
    public async Task ThePlayerCommandsDeletionInAProcessOfItsOwnIsRefusedOnBothInstancesWithinTheBound()
    {
        await using var first = await TestService.StartAsync(store);
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        var leaving = await first.SignUpAsync();
        var staying = await first.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(first.Http, leaving.Token));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, leaving.Token));

        // The leaving player signed up first in this database, so the command knows that account
        // as 1.
        var (code, output) = await RunPlayerCommandAsync("delete", "1", "--db", first.DatabasePath);
        Assert.True(code == 0, output);
        var deleted = Stopwatch.StartNew();

        // Both polls share one stopwatch and run side by side. One after the other, the second
        // would begin after the bound and miss what its instance answers before it.
        await Task.WhenAll(
            RefusedWithinTheBoundAsync(first.Http, leaving.Token, deleted),
            RefusedWithinTheBoundAsync(second, leaving.Token, deleted));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(second, staying.Token));
    }

    [SkippableFact]
    public async Task ABoardRequestAsksTheDatabaseForItsTokenOnlyTheFirstTime()
    {
        var options = new BackendOptions { DatabasePath = "" };
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // A second store over the same database, so that the probe counts only the calls of the
        // server started on it below and not those of the sign-up.
        var probed = StoreProbe.Wrap(await GameStores.OpenAsync(service.DatabasePath, null, CancellationToken.None), out var probe);
        options.DatabasePath = service.DatabasePath;
        await using var server = await BackendServer.StartAsync(options, probed, CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        for (var i = 0; i < 50; i++)
        {
            using var board = new HttpRequestMessage(HttpMethod.Post, "/api/v1/score/getTopByMode")
            {
                Content = new FormUrlEncodedContent(
                    [new("time", "1"), new("mode", "single_player"), new("type", "weekly"), new("location", "world"), new("limit", "25")]),
            };
            board.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
            await Replies.SuccessAsync(await http.SendAsync(board));
        }

        // Once, unless the log's reads fell behind the bound on a busy machine now and then.
        Assert.InRange(probe.Calls.GetValueOrDefault(nameof(IGameStore.FindAccountIdByTokenAsync)), 1, 5);
    }

    private static Task RefusedWithinTheBoundAsync(HttpClient http, string token, Stopwatch sinceRevocation) =>
        SettlesWithinTheBoundAsync(http, token, sinceRevocation, HttpStatusCode.Unauthorized);

    /// <summary>
    /// Asks <paramref name="http"/> with the token until the bound has passed since <paramref name="since"/>
    /// started: answered OK (from what the instance kept) or <paramref name="settled"/> before, only
    /// <paramref name="settled"/> from then on, and never OK again once <paramref name="settled"/>.
    /// </summary>
    internal static async Task SettlesWithinTheBoundAsync(HttpClient http, string token, Stopwatch since, HttpStatusCode settled)
    {
        var done = false;
        while (true)
        {
            // Read before sending, because the instance decides some time after this. A request
            // sent 5 ms before the bound may be answered OK and arrive 10 ms after it, which is no
            // failure.
            var sent = since.Elapsed;
            var status = await StatusAsync(http, token);
            // Once the settled status has been seen it has to stay, even before the bound: an OK
            // after a refusal would mean that the token had been taken back.
            if (sent >= TokenCache.TrustSpan || done)
            {
                Assert.True(status == settled, $"Answered {(int)status} {sent.TotalMilliseconds:0} ms after the change.");
            }
            else
            {
                Assert.Contains(status, new[] { HttpStatusCode.OK, settled });
            }

            done = status == settled;
            // The loop ends only after a request sent more than 300 ms past the bound has passed
            // the strict check above, so the last answers are never judged by the lenient one.
            if (sent > TokenCache.TrustSpan + TimeSpan.FromMilliseconds(300))
            {
                return;
            }

            await Task.Delay(20);
        }
    }

    internal static async Task<HttpStatusCode> StatusAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Probe) { Content = new FormUrlEncodedContent([new("time", "1"), new("keys", "show_ads")]) };
        // Added without validation so that a token of any form reaches the server, which is to
        // judge it, instead of failing in the client.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    private static Action<BackendOptions>? OnRedis(RedisServer? redis) => redis is null ? null : options =>
    {
        options.Redis = redis.Address;
        // The Redis server is shared between tests, so a fresh prefix keeps their keys apart.
        options.RedisKeyPrefix = $"revocations-{Guid.NewGuid():N}:";
        options.RedisTimeout = TimeSpan.FromSeconds(2);
    };

    /// <summary>The service's program as the operator runs it: its own process, its own connection to the database.</summary>
    private static async Task<(int Code, string Output)> RunPlayerCommandAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VorpoBalloon.Server.dll"));
        start.ArgumentList.Add("player");
        foreach (var arg in args)
        {
            // ArgumentList does the quoting, so a path with spaces stays one argument.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait for the exit. A child that fills a pipe nobody reads
        // blocks on its next write, and the wait would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await error);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the shared tests run only through derived classes such
/// as this one, which names the store.
/// </summary>
public sealed class TokenRevocationTestsOnSqlite() : TokenRevocationTests(StoreKind.Sqlite);

public sealed class TokenRevocationTestsOnPostgres() : TokenRevocationTests(StoreKind.Postgres);

/// <summary>Revocations whose transactions overlap on PostgreSQL, where ids are drawn before commits.</summary>
public sealed class OverlappingRevocationTests
{
    [SkippableFact]
    public async Task ARevocationThatCommitsLateIsNotPassedOverByALaterOneThatIsReadFirst()
    {
        await using var first = await TestService.StartAsync(StoreKind.Postgres);
        await using var secondServer = await first.StartSecondInstanceAsync();
        using var second = new HttpClient { BaseAddress = secondServer.BaseUrl };
        var slow = await first.SignUpAsync();
        var quick = await first.SignUpAsync();
        // Both tokens have to be kept by the second instance before they are revoked, or it would
        // simply look them up.
        Assert.Equal(HttpStatusCode.OK, await TokenRevocationTests.StatusAsync(second, slow.Token));
        Assert.Equal(HttpStatusCode.OK, await TokenRevocationTests.StatusAsync(second, quick.Token));

        // A revocation that has drawn its id and not yet committed, as a slow transaction would leave it.
        await using var connection = new NpgsqlConnection(first.PostgresConnectionString());
        await connection.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The same two steps in one transaction: the token goes and its hash enters the log. The
        // insert draws the row's id now, though other connections see the row only after the
        // commit.
        foreach (var sql in new[] { "DELETE FROM tokens WHERE hash = $1;", "INSERT INTO token_revocations (hash, revoked_at) VALUES ($1, 0);" })
        {
            await using var revoke = new NpgsqlCommand(sql, connection, transaction);
            // The tables hold the token's hash, so the token itself would match no row.
            revoke.Parameters.Add(new NpgsqlParameter { Value = PlayerToken.HashOf(slow.Token) });
            await revoke.ExecuteNonQueryAsync();
        }

        // Another revocation meanwhile: had it committed first, the instances would have read past the slow
        // one's id in the reads that follow.
        var deletion = first.PostAsync("/api/v1/user/deleteAccount", quick.Token);
        // Long enough for both instances to read the log several times while the slow revocation
        // is still invisible. A reader that moved past its id now would miss it for good.
        await Task.Delay(3 * RevocationFeed.Interval);
        await transaction.CommitAsync();
        // Measured from the commit, the first moment at which another connection can see the slow
        // revocation.
        var committed = Stopwatch.StartNew();
        // Awaited only after the commit, because the deletion may itself be waiting for the
        // transaction above; awaiting it earlier could hang the test.
        await Replies.SuccessAsync(await deletion);

        await Task.WhenAll(
            TokenRevocationTests.SettlesWithinTheBoundAsync(second, slow.Token, committed, HttpStatusCode.Unauthorized),
            TokenRevocationTests.SettlesWithinTheBoundAsync(second, quick.Token, committed, HttpStatusCode.Unauthorized),
            TokenRevocationTests.SettlesWithinTheBoundAsync(first.Http, slow.Token, committed, HttpStatusCode.Unauthorized));
    }
}

/// <summary>What an instance keeps of its tokens while the database is down.</summary>
public sealed class TokenOutageTests
{
    [SkippableFact]
    public async Task AKeptTokenIsBelievedNoLongerThanTheBoundAfterTheDatabaseStopsAndAgainOnceItIsBack()
    {
        // A cluster of its own, since stopping a shared one would break the tests running beside
        // this one.
        var cluster = await PostgresCluster.StartPrivateAsync();
        await using var service = await TestService.StartAsync(StoreKind.Postgres, null, cluster);
        var player = await service.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, await TokenRevocationTests.StatusAsync(service.Http, player.Token));

        await cluster.StopServerAsync();
        try
        {
            // What settles is 503 and not 401: without its database the server cannot say that the
            // token is bad, only that it cannot check it. The stopwatch starts once the server has
            // stopped.
            await TokenRevocationTests.SettlesWithinTheBoundAsync(service.Http, player.Token, Stopwatch.StartNew(), HttpStatusCode.ServiceUnavailable);
        }
        finally
        {
            // Restarted even when an assertion fails, so that the service is not disposed of
            // against a stopped database.
            await cluster.StartServerAsync();
        }

        // Polled, because the service may need a moment to get working connections again.
        await Eventually.TrueAsync(async () => await TokenRevocationTests.StatusAsync(service.Http, player.Token) == HttpStatusCode.OK);
    }
}
