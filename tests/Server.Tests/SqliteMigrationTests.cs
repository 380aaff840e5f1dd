/*
 * Writes a database file at the first schema version by hand, starts the current server on it, and
 * checks that the data survives the upgrade while the platform id disappears in clear. The order
 * matters: the old file is filled and its connection closed before the server starts, and the
 * server is stopped before the files are searched. Requests in between prove that the old account,
 * tokens and pending conflict still work.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

public sealed class SqliteMigrationTests
{
    [Fact]
    public async Task AFileOfTheFirstSchemaKeepsItsPlayersAndLosesItsClearPlatformIds()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        var path = Path.Combine(folder.FullName, "game.db");
        const string platformId = "first-schema-secret-id-0123456789";
        // No server exists yet to issue tokens, so they are made here: the hash goes into the old
        // tables, and the text is what a client sends.
        var owner = PlayerToken.Create();
        var caller = PlayerToken.Create();
        try
        {
            using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                // Only the first step is run, and user_version is set to 1 to match, so the server
                // finds a file that still needs the later steps.
                Execute(connection, SqliteSchema.Steps[0] + "PRAGMA user_version = 1;");
                Execute(
                    connection,
                    """
                    INSERT INTO accounts (id, name, created_at) VALUES (1, 'Owner', 0), (2, 'Caller', 0);
                    INSERT INTO tokens (hash, account_id, created_at) VALUES ($owner, 1, 0), ($caller, 2, 0);
                    INSERT INTO identities (platform, platform_id, account_id) VALUES ('google', $id, 1);
                    INSERT INTO association_conflicts (account_id, platform, platform_id, created_at) VALUES (2, 'google', $id, 0);
                    """,
                    ("$owner", owner.Hash), ("$caller", caller.Hash), ("$id", platformId));
            }

            // Proves that the search can find the id while it is stored in clear; without this,
            // the final check for -1 could pass for the wrong reason.
            Assert.NotEqual(-1, File.ReadAllBytes(path).AsSpan().IndexOf(Encoding.UTF8.GetBytes(platformId)));

            // The block ends the server's life before the files are read below.
            await using (var server = await BackendServer.StartAsync(new BackendOptions { DatabasePath = path }))
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                var retrieved = await Replies.SuccessAsync(await http.PostAsync(
                    "/api/v1/retrieveAccount",
                    new FormUrlEncodedContent([new("time", "1"), new("platform", "google"), new("platform_id", platformId)])));
                // The client still sends the plain id, and it must lead to account 1 although the
                // id was stored under the old schema.
                Assert.Equal("Owner", retrieved.GetProperty("data").GetProperty("user").GetProperty("name").GetString());

                // The conflict remembered under the old schema still lets the caller settle it.
                var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/user/associateAccount")
                {
                    Content = new FormUrlEncodedContent(
                        [new("time", "1"), new("platform", "google"), new("platform_id", platformId), new("name", "Caller"), new("replace", "from_local")]),
                };
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + caller.Text);
                // With "from_local" the caller keeps its own account, so the reply must carry the
                // same token that it sent.
                Assert.Equal(caller.Text, (await Replies.SuccessAsync(await http.SendAsync(request))).GetProperty("data").GetProperty("token").GetString());
            }

            // Reads each file in the folder, not just game.db, since SQLite may leave content in a
            // journal or write-ahead log beside it.
            var stored = Directory.GetFiles(folder.FullName).SelectMany(File.ReadAllBytes).ToArray();
            Assert.Equal(-1, stored.AsSpan().IndexOf(Encoding.UTF8.GetBytes(platformId)));
        }
        finally
        {
            // Pooled connections can keep the file open, which would make deleting the folder fail
            // on Windows.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        command.ExecuteNonQuery();
    }
}
