using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Bench;

/// <summary>
/// Fills a freshly migrated database straight through its tables, for boards of many millions: one
/// player per account with one score, spread over the last weeks, and that score as the player's best
/// of all time and of its week. PostgreSQL takes the rows by COPY; SQLite in one transaction of
/// prepared inserts. Both number accounts and scores 1..N, as an empty table does.
/// </summary>
internal sealed class BulkFiller
{
    // A fill is not handed to Redis change by change: the raised generation has every board rebuilt from the database.
    private const string ForgetRankChanges = "DELETE FROM rank_changes; UPDATE rank_index SET generation = generation + 1;";

    private readonly int[] values;
    private readonly long[] times;
    private readonly long createdAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public BulkFiller(int players)
    {
        var random = new Random(7);
        values = new int[players];
        times = new long[players];
        var span = (long)TimeSpan.FromDays(DatabaseFiller.Weeks * 7).TotalMilliseconds;
        for (var i = 0; i < players; i++)
        {
            values[i] = random.Next(1, 100_000);
            times[i] = createdAt - (long)(random.NextDouble() * span);
        }
    }

    public int Players => values.Length;

    public async Task<TimeSpan> FillSqliteAsync(string path)
    {
        new SqliteGameStore(path).Dispose();
        var watch = Stopwatch.StartNew();
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous = OFF; PRAGMA cache_size = -4000000;";
            await pragma.ExecuteNonQueryAsync();
        }

        await using var transaction = connection.BeginTransaction();
        var account = Prepared(connection, transaction, "INSERT INTO accounts (id, name, created_at) VALUES ($id, $name, $at);", "$id", "$name", "$at");
        var score = Prepared(
            connection, transaction, "INSERT INTO scores (id, account_id, mode, value, created_at) VALUES ($id, $id, $mode, $value, $at);",
            "$id", "$mode", "$value", "$at");
        var best = Prepared(
            connection, transaction,
            "INSERT INTO best_scores (mode, period, account_id, value, achieved_at, score_id) VALUES ($mode, $period, $id, $value, $at, $id);",
            "$mode", "$period", "$id", "$value", "$at");
        for (var i = 0; i < Players; i++)
        {
            var id = i + 1L;
            Run(account, id, $"Bench player {i}", createdAt);
            Run(score, id, DatabaseFiller.Mode, values[i], times[i]);
            foreach (var period in LeaderboardPeriods.Of(DateTimeOffset.FromUnixTimeMilliseconds(times[i])))
            {
                Run(best, DatabaseFiller.Mode, period, id, values[i], times[i]);
            }
        }

        await using (var forget = connection.CreateCommand())
        {
            forget.Transaction = transaction;
            forget.CommandText = ForgetRankChanges;
            await forget.ExecuteNonQueryAsync();
        }

        await transaction.CommitAsync();
        return watch.Elapsed;
    }

    public async Task<TimeSpan> FillPostgresAsync(string address)
    {
        var settings = PostgresAddress.Parse(address);

        // Completing a COPY of millions of rows into indexed tables takes longer than a command's usual time-out.
        settings.CommandTimeout = 0;
        (await PostgresGameStore.OpenAsync(settings, CancellationToken.None)).Dispose();
        var watch = Stopwatch.StartNew();
        await using var connection = new NpgsqlConnection(settings.ConnectionString);
        await connection.OpenAsync();
        await using (var accounts = await connection.BeginBinaryImportAsync("COPY accounts (name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < Players; i++)
            {
                await accounts.WriteRowAsync(default, $"Bench player {i}", createdAt);
            }

            await accounts.CompleteAsync();
        }

        await using (var scores = await connection.BeginBinaryImportAsync("COPY scores (account_id, mode, value, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < Players; i++)
            {
                await scores.WriteRowAsync(default, i + 1L, DatabaseFiller.Mode, values[i], times[i]);
            }

            await scores.CompleteAsync();
        }

        await using (var check = new NpgsqlCommand("SELECT (SELECT max(id) FROM accounts) = $1 AND (SELECT max(id) FROM scores) = $1;", connection))
        {
            check.Parameters.Add(new NpgsqlParameter { Value = (long)Players });
            if (await check.ExecuteScalarAsync() is not true)
            {
                throw new InvalidOperationException("The PostgreSQL database to fill was not empty.");
            }
        }

        // Millions of changes are not handed to Redis one by one: the boards are rebuilt instead.
        await using (var quiet = new NpgsqlCommand("ALTER TABLE best_scores DISABLE TRIGGER best_scores_queue_rank_change;", connection))
        {
            await quiet.ExecuteNonQueryAsync();
        }

        await using (var best = await connection.BeginBinaryImportAsync(
            "COPY best_scores (mode, period, account_id, value, achieved_at, score_id) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < Players; i++)
            {
                foreach (var period in LeaderboardPeriods.Of(DateTimeOffset.FromUnixTimeMilliseconds(times[i])))
                {
                    await best.WriteRowAsync(default, DatabaseFiller.Mode, period, i + 1L, values[i], times[i], i + 1L);
                }
            }

            await best.CompleteAsync();
        }

        await using (var loud = new NpgsqlCommand(
            "ALTER TABLE best_scores ENABLE TRIGGER best_scores_queue_rank_change; " + ForgetRankChanges, connection))
        {
            await loud.ExecuteNonQueryAsync();
        }

        // What a bulk load is followed by (autovacuum would get there later): planner statistics, and
        // a visibility map so the rank counts are index-only scans.
        await using var vacuum = new NpgsqlCommand("VACUUM (ANALYZE);", connection) { CommandTimeout = 0 };
        await vacuum.ExecuteNonQueryAsync();
        return watch.Elapsed;
    }

    /// <summary>Whether the file holds a board this filler made (its players, at least): a fill is one transaction, so it is all or nothing.</summary>
    public async Task<bool> IsSqliteFilledAsync(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using var command = new SqliteCommand("SELECT coalesce(max(id), 0) FROM accounts;", connection);
        return (long)(await command.ExecuteScalarAsync())! >= Players;
    }

    /// <summary>Whether the database holds a board this filler made (its last COPY went through; a vacuum cut short is finished by autovacuum).</summary>
    public async Task<bool> IsPostgresFilledAsync(string address)
    {
        var settings = PostgresAddress.Parse(address);
        (await PostgresGameStore.OpenAsync(settings, CancellationToken.None)).Dispose();
        await using var connection = new NpgsqlConnection(settings.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT coalesce((SELECT max(account_id) FROM best_scores WHERE period = 'all'), 0) >= $1;", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = (long)Players });
        return await command.ExecuteScalarAsync() is true;
    }

    private static SqliteCommand Prepared(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in names)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        command.ExecuteNonQuery();
    }
}
