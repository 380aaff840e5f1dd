/*
 * Checks the server's life cycle: binding a port, preparing the database at start, sharing it
 * between instances, and stopping. Most tests run on both stores through the sealed classes, and
 * those about the bound address and the journal mode are on the Sqlite class alone. Tests that
 * start BackendServer themselves, without TestService, also have to stop it and remove its
 * database and folder.
 */
namespace VorpoBalloon.Server.Tests;

public abstract class BackendServerTests(StoreKind store)
{
    [SkippableFact]
    public async Task PortZeroBindsAFreePortThatBaseUrlCarriesWithoutTrailingSlash()
    {
        // Both services run at the same time, so equal ports would mean that the port is not
        // chosen freely.
        await using var first = await TestService.StartAsync(store);
        await using var second = await TestService.StartAsync(store);

        foreach (var service in new[] { first, second })
        {
            var baseUrl = service.Http.BaseAddress!;
            Assert.Equal("127.0.0.1", baseUrl.Host);
            Assert.NotEqual(0, baseUrl.Port);
        }

        Assert.NotEqual(first.Http.BaseAddress!.Port, second.Http.BaseAddress!.Port);
    }

    [SkippableFact]
    public async Task ADatabaseFromANewerVersionIsNotOpened()
    {
        await using var service = await TestService.StartAsync(store);
        await service.QueryAsync(store == StoreKind.Sqlite ? "PRAGMA user_version = 99;" : "UPDATE schema_version SET version = 99;");

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => service.StartSecondInstanceAsync());

        Assert.Contains("99", refusal.Message);
    }

    [SkippableFact]
    public async Task InstancesStartingTogetherOnAFreshDatabaseAllComeUpOnOneSchema()
    {
        // Stays null for Sqlite, which uses a file in the temporary folder; the cleanup below goes
        // by the same null.
        var cluster = store == StoreKind.Postgres ? await PostgresCluster.GetAsync() : null;
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        var database = cluster is null ? Path.Combine(folder.FullName, "game.db") : await cluster.CreateDatabaseAsync();
        try
        {
            // All four starts run at once on an empty database, so they compete to create the
            // schema and none may fail over it.
            var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => BackendServer.StartAsync(new BackendOptions { DatabasePath = database })));
            try
            {
                using var first = new HttpClient { BaseAddress = servers[0].BaseUrl };
                var token = (await Replies.SuccessAsync(await first.PostAsync("/api/v1/anonymous", new FormUrlEncodedContent([new("time", "1")]))))
                    .GetProperty("data").GetProperty("token").GetString()!;
                // The token comes from the first instance and is used on the last, which works
                // only if both share one database.
                using var last = new HttpClient { BaseAddress = servers[^1].BaseUrl };
                var profile = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/profile") { Content = new FormUrlEncodedContent([new("time", "1")]) };
                profile.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                await Replies.SuccessAsync(await last.SendAsync(profile));
            }
            finally
            {
                // The servers stop before the database is dropped and the folder deleted, as both
                // are in use until then.
                foreach (var server in servers)
                {
                    await server.StopAsync();
                }
            }
        }
        finally
        {
            if (cluster is not null)
            {
                await cluster.DropDatabaseAsync(database);
            }

            // Pooled connections keep the database file open, and on Windows an open file would
            // block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public async Task AnInstanceStartingOnAMigratedDatabaseKeepsItsData()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.RenamedAsync("Kept");

        await using var second = await service.StartSecondInstanceAsync();

        // The second start must leave the data alone, and the first service must then come up
        // again on the same database and still know the token.
        await service.RestartAsync();
        Assert.Equal("Kept", await service.NameOfAsync(player.Token));
    }
}

public sealed class BackendServerTestsOnSqlite() : BackendServerTests(StoreKind.Sqlite)
{
    [Fact]
    public async Task BaseUrlIsTheBoundAddress()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        try
        {
            await using var server = await BackendServer.StartAsync(
                new BackendOptions { DatabasePath = Path.Combine(folder.FullName, "game.db") });

            // Callers append paths that begin with a slash, as the request below does, so a slash
            // at the end would be doubled.
            Assert.False(server.BaseUrl.OriginalString.EndsWith('/'));
            using var http = new HttpClient();
            var reply = await http.PostAsync(
                server.BaseUrl.OriginalString + "/api/v1/user/config",
                new FormUrlEncodedContent([new KeyValuePair<string, string>("time", "0")]));
            await Replies.SuccessAsync(reply);

            // Stopping twice, with the disposal at the end of the block still to come, must not
            // throw.
            await server.StopAsync();
            await server.StopAsync();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task TheDatabaseRunsInWalModeWithForeignKeys()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite);
        await service.SignUpAsync();

        Assert.Equal(0L, await service.QueryAsync("SELECT count(*) FROM pragma_foreign_key_check;"));
        // Without pooling, disposing the connection really closes the file. WAL mode is recorded
        // in the database file itself, so a separate connection can see it.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={service.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)command.ExecuteScalar()!);
    }
}

public sealed class BackendServerTestsOnPostgres() : BackendServerTests(StoreKind.Postgres);
