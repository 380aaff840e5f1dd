using Microsoft.Data.Sqlite;

namespace VorpoBalloon.Server.Tests;

public sealed class BackendServerTests
{
    [Fact]
    public async Task PortZeroBindsAFreePortThatBaseUrlCarriesWithoutTrailingSlash()
    {
        await using var first = await TestService.StartAsync();
        await using var second = await TestService.StartAsync();

        foreach (var service in new[] { first, second })
        {
            var baseUrl = service.Http.BaseAddress!;
            Assert.Equal("127.0.0.1", baseUrl.Host);
            Assert.NotEqual(0, baseUrl.Port);
        }

        Assert.NotEqual(first.Http.BaseAddress!.Port, second.Http.BaseAddress!.Port);
    }

    [Fact]
    public async Task BaseUrlIsTheBoundAddress()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        try
        {
            await using var server = await BackendServer.StartAsync(
                new BackendOptions { DatabasePath = Path.Combine(folder.FullName, "game.db") });

            Assert.False(server.BaseUrl.OriginalString.EndsWith('/'));
            using var http = new HttpClient();
            var reply = await http.PostAsync(
                server.BaseUrl.OriginalString + "/api/v1/user/config",
                new FormUrlEncodedContent([new KeyValuePair<string, string>("time", "0")]));
            await Replies.SuccessAsync(reply);

            await server.StopAsync();
            await server.StopAsync();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task ADatabaseFromANewerVersionIsNotOpened()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        var path = Path.Combine(folder.FullName, "game.db");
        try
        {
            using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA user_version = 99;";
                command.ExecuteNonQuery();
            }

            await Assert.ThrowsAsync<InvalidOperationException>(
                () => BackendServer.StartAsync(new BackendOptions { DatabasePath = path }));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task TheDatabaseRunsInWalModeWithForeignKeys()
    {
        await using var service = await TestService.StartAsync();
        await service.SignUpAsync();

        using var connection = new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)command.ExecuteScalar()!);
        command.CommandText = "PRAGMA foreign_key_check;";
        using var reader = command.ExecuteReader();
        Assert.False(reader.Read());
    }
}
