/*
 * Builds a database at an older schema version by hand, fills it with rows, then starts the
 * service on it and checks through HTTP what became of the scores. The early entries of
 * SqliteSchema.Steps or PostgresSchema.Steps create the tables, and a version number written
 * beside them tells the service where to resume. All this must be done before BackendServer
 * starts. Replays run in the background, so the tests poll the weekly board through MarksAsync
 * until it shows the expected marks or a deadline passes. A null cluster means SQLite throughout.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

/// <summary>A database kept before scores had a verification state, opened by this service.</summary>
public abstract class ScoreMigrationTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData(RankedScores.All)]
    [InlineData(RankedScores.Verified)]
    public async Task OlderScoresStayOnTheFullBoardsAsUnverifiedAndNewRecordsAreReplayed(RankedScores ranked)
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        var token = PlayerToken.Create();
        var cluster = store == StoreKind.Postgres ? await PostgresCluster.GetAsync() : null;
        var database = cluster is null ? Path.Combine(folder.FullName, "game.db") : await cluster.CreateDatabaseAsync();
        // The same instant stamps the old score, picks its week's period and sets the server's
        // clock, so the score falls in the current week whenever the test runs.
        var now = new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero);
        // Ids are not given, so the literal 1s rely on these being the first rows in empty tables.
        // The score needs two best_scores rows, one for all time and one for its week, as the
        // boards' periods are stored separately.
        var rows = $"""
            INSERT INTO accounts (name, created_at) VALUES ('Veteran', 0);
            INSERT INTO tokens (hash, account_id, created_at) VALUES ({Hex(token.Hash)}, 1, 0);
            INSERT INTO scores (account_id, mode, value, created_at) VALUES (1, 'single_player', 77, {now.ToUnixTimeMilliseconds()});
            INSERT INTO best_scores (mode, period, account_id, value, achieved_at, score_id) VALUES
                ('single_player', '{LeaderboardPeriods.AllTime}', 1, 77, {now.ToUnixTimeMilliseconds()}, 1),
                ('single_player', '{LeaderboardPeriods.WeekOf(now)}', 1, 77, {now.ToUnixTimeMilliseconds()}, 1);
            """;
        try
        {
            if (cluster is null)
            {
                // Without pooling, disposing the connection really closes the file before the
                // service opens it.
                using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
                connection.Open();
                // SQLite has no built-in sha256, and a registered function belongs to one
                // connection, so it is added here before the schema SQL runs.
                connection.CreateFunction("sha256", (string text) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
                using var command = connection.CreateCommand();
                // The version equals the number of steps applied: two here. Postgres counts its
                // own steps, and the matching state there is version 1.
                command.CommandText = SqliteSchema.Steps[0] + SqliteSchema.Steps[1] + "PRAGMA user_version = 2;" + rows;
                command.ExecuteNonQuery();
            }
            else
            {
                // Postgres has no X'..' bytes literal, so X'0AFF' is rewritten as '\x0AFF', its
                // hex form for bytea.
                await cluster.ExecuteAsync(
                    database,
                    PostgresSchema.Steps[0]
                    + "CREATE TABLE schema_version (version integer NOT NULL); INSERT INTO schema_version VALUES (1);"
                    + rows.Replace("X'", "'\\x"));
            }

            await using (var server = await BackendServer.StartAsync(new BackendOptions
            {
                DatabasePath = database,
                TimeProvider = new ManualClock(now),
                RankedScores = ranked,
                RunJudge = new ScriptedJudge(),
            }))
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token.Text);
                // The old 77 carries no proof: it ranks as unverified under All and is missing
                // from the board under Verified.
                Assert.Equal(ranked == RankedScores.All ? [new Mark("Veteran", "77", false)] : [], await MarksAsync(http));

                await Replies.SuccessAsync(await http.PostAsync("/api/v1/user/score", Form(("value", "88"), ("mode", "single_player"), ("replay", "ends:88"))));
                // Real time is used for the deadline because the server's own clock is a
                // ManualClock.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                var marks = await MarksAsync(http);
                // The first reads may still show the old mark, or none. Both settings end alike,
                // since 88 beats 77 and is verified.
                while (!marks.SequenceEqual([new Mark("Veteran", "88", true)]) && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(20);
                    marks = await MarksAsync(http);
                }

                Assert.Equal([new Mark("Veteran", "88", true)], marks);
            }
        }
        finally
        {
            // The server has been disposed by now, so its database can be dropped. Pooled SQLite
            // connections are closed before the folder goes, as an open one could hold the file.
            if (cluster is not null)
            {
                await cluster.DropDatabaseAsync(database);
            }

            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public async Task OfSeveralRecordsAnAccountLeftPendingTheNewestIsKeptAndReplayed()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-server-tests-");
        var token = PlayerToken.Create();
        var cluster = store == StoreKind.Postgres ? await PostgresCluster.GetAsync() : null;
        var database = cluster is null ? Path.Combine(folder.FullName, "game.db") : await cluster.CreateDatabaseAsync();
        var now = new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Hasty becomes account 1 and Calm account 2, and the scores get ids 1 to 4. Scores 1 to 3
        // have verification 1 and a pending record each; score 4 has neither. No best_scores rows
        // are written, so marks can only come from the replays.
        var rows = $"""
            INSERT INTO accounts (name, created_at) VALUES ('Hasty', 0), ('Calm', 0);
            INSERT INTO tokens (hash, account_id, created_at) VALUES ({Hex(token.Hash)}, 1, 0);
            INSERT INTO scores (account_id, mode, value, created_at, verification) VALUES
                (1, 'single_player', 10, {now}, 1), (1, 'single_player', 20, {now}, 1), (2, 'single_player', 30, {now}, 1),
                (2, 'single_player', 5, {now}, 2);
            INSERT INTO pending_replays (score_id, record) VALUES (1, 'ends:10'), (2, 'ends:20'), (3, 'ends:30');
            """;
        var judge = new ScriptedJudge();
        try
        {
            if (cluster is null)
            {
                using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
                connection.Open();
                connection.CreateFunction("sha256", (string text) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
                using var command = connection.CreateCommand();
                // Three steps are applied this time, because the rows need the verification column
                // and the pending_replays table.
                command.CommandText = SqliteSchema.Steps[0] + SqliteSchema.Steps[1] + SqliteSchema.Steps[2] + "PRAGMA user_version = 3;" + rows;
                command.ExecuteNonQuery();
            }
            else
            {
                await cluster.ExecuteAsync(
                    database,
                    PostgresSchema.Steps[0] + PostgresSchema.Steps[1]
                    + "CREATE TABLE schema_version (version integer NOT NULL); INSERT INTO schema_version VALUES (2);"
                    + rows.Replace("X'", "'\\x"));
            }

            // A single replay worker takes the records one after another, which lets the order of
            // judge.Judged be compared exactly.
            await using (var server = await BackendServer.StartAsync(new BackendOptions
            {
                DatabasePath = database,
                TimeProvider = new ManualClock(DateTimeOffset.FromUnixTimeMilliseconds(now)),
                RankedScores = RankedScores.Verified,
                RunJudge = judge,
                ReplayWorkers = 1,
            }))
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token.Text);
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                var marks = await MarksAsync(http);
                while (marks.Count < 2 && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(20);
                    marks = await MarksAsync(http);
                }

                Assert.Equal([new Mark("Calm", "30", true), new Mark("Hasty", "20", true)], marks);
                // Hasty's older record, ends:10, never reaches the judge: of scores 1 and 2 only
                // the newer is kept. The pending rows were written without an owner, so the judge
                // receives an empty one.
                Assert.Equal(["ends:20", "ends:30"], judge.Judged.Select(judged => judged.Record));
                Assert.All(judge.Judged, judged => Assert.Empty(judged.Owner));
            }
        }
        finally
        {
            if (cluster is not null)
            {
                await cluster.DropDatabaseAsync(database);
            }

            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Gives SQLite's blob literal: the bytes 0A FF become X'0AFF'. The Postgres branches rewrite
    /// this prefix, so a change here must be matched there.
    /// </summary>
    private static string Hex(byte[] bytes) => "X'" + Convert.ToHexString(bytes) + "'";

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);

    /// <summary>
    /// Marks keep the order of the reply, so comparing lists also checks the ranking. Scores arrive
    /// as strings, hence "77" in the expected marks.
    /// </summary>
    private static async Task<List<Mark>> MarksAsync(HttpClient http)
    {
        var reply = await Replies.SuccessAsync(await http.PostAsync(
            "/api/v1/score/getTopByMode",
            Form(("mode", "single_player"), ("type", "weekly"), ("location", "world"), ("limit", "25"))));
        return [.. reply.GetProperty("data").GetProperty("users").EnumerateArray().Select(user => new Mark(
            user.GetProperty("name").GetString()!,
            user.GetProperty("score").GetString()!,
            user.GetProperty("verified").GetBoolean()))];
    }
}

public sealed class ScoreMigrationTestsOnSqlite() : ScoreMigrationTests(StoreKind.Sqlite);

public sealed class ScoreMigrationTestsOnPostgres() : ScoreMigrationTests(StoreKind.Postgres);
