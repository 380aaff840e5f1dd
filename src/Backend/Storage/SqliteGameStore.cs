using System.Data.Common;
using Microsoft.Data.Sqlite;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The game's data in one SQLite file (WAL, foreign keys on). Each call opens a pooled connection
/// of its own, so readers never wait for one another; writers take turns inside the process
/// instead of spinning on SQLite's lock.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;
    private readonly string synchronous;
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    /// <param name="databasePath">The database file, created when missing.</param>
    /// <param name="durableCommits">
    /// False only for the bench's baseline: commits are then synced at checkpoints rather than
    /// each one (synchronous=NORMAL), so a power cut may take back the last acknowledged writes.
    /// </param>
    public SqliteGameStore(string databasePath, bool durableCommits = true)
    {
        synchronous = durableCommits ? "FULL" : "NORMAL";
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();

        using var connection = Open();
        SqliteSchema.Migrate(connection);
    }

    public override Task<long[]> ImportAccountsAsync(IReadOnlyList<string> names, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await using var insert = Command(
                    connection, transaction,
                    "INSERT INTO accounts (name, created_at) VALUES (@name, @now) RETURNING id;",
                    ("@name", ""), ("@now", now.ToUnixTimeMilliseconds()));
                await insert.PrepareAsync(ct);
                var ids = new long[names.Count];
                for (var i = 0; i < ids.Length; i++)
                {
                    insert.Parameters["@name"].Value = names[i];
                    ids[i] = Convert.ToInt64(await insert.ExecuteScalarAsync(ct));
                }

                return ids;
            },
            ct);

    public override Task<long> RecordScoreAsync(ScoreSubmission score, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) =>
            {
                using var writer = new ScoreWriter((SqliteConnection)connection, (SqliteTransaction)transaction);
                return Task.FromResult(writer.Write(score));
            },
            ct);

    public override Task ImportScoresAsync(IEnumerable<ScoreSubmission> scores, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) =>
            {
                using var writer = new ScoreWriter((SqliteConnection)connection, (SqliteTransaction)transaction);
                foreach (var score in scores)
                {
                    writer.Write(score);
                }

                return ForgetRankChangesAsync(connection, transaction, ct);
            },
            ct);

    public override void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        writeTurn.Dispose();
    }

    public override Task<bool> IsMigratedAsync(CancellationToken ct) =>
        ReadAsync(
            async connection => Convert.ToInt64(await ScalarAsync(connection, null, "PRAGMA user_version;", ct)) == SqliteSchema.Steps.Length,
            ct);

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct)
    {
        try
        {
            await using var connection = Open();
            return await read(connection);
        }
        catch (SqliteException error) when (IsOutage(error))
        {
            throw new StoreUnavailableException(error);
        }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct) =>
        WriteAsync(write, durable: true, ct);

    // NORMAL leaves this commit in the log until the next synced one; the next open of the pooled connection sets FULL again.
    protected override Task<T> WriteCountersAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct) =>
        WriteAsync(write, durable: false, ct);

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, bool durable, CancellationToken ct)
    {
        await writeTurn.WaitAsync(ct);
        try
        {
            await using var connection = Open();
            if (!durable)
            {
                await using var relax = connection.CreateCommand();
                relax.CommandText = "PRAGMA synchronous = NORMAL;";
                relax.ExecuteNonQuery();
            }

            await using var transaction = connection.BeginTransaction();
            var result = await write(connection, transaction);
            transaction.Commit();
            return result;
        }
        catch (SqliteException error) when (error.SqliteExtendedErrorCode == SQLitePCL.raw.SQLITE_CONSTRAINT_FOREIGNKEY)
        {
            // Writes take turns, and every row a write adds refers to an account or to a score the same
            // write just read or made: a reference that fails is to an account deleted before this turn.
            throw new AccountGoneException(error);
        }
        catch (SqliteException error) when (IsOutage(error))
        {
            throw new StoreUnavailableException(error);
        }
        finally
        {
            writeTurn.Release();
        }
    }

    /// <summary>
    /// The file, not the statement, failed: another process held its lock past the busy timeout, it
    /// cannot be opened, read or written, or its disk is full.
    /// </summary>
    private static bool IsOutage(SqliteException error) =>
        (error.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED
            or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_FULL;

    // Deferred: a reader must not take the write lock.
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();

        // FULL: under WAL a commit returns only after the log is synced to disk, so a score the
        // service acknowledged survives a power cut (NORMAL could lose the last commits). The
        // busy timeout covers another process holding the file.
        using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA synchronous = {synchronous}; PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Writes scores with statements prepared once per transaction.</summary>
    private sealed class ScoreWriter : IDisposable
    {
        private readonly DbCommand findSubmission;
        private readonly DbCommand insert;
        private readonly DbCommand replaceRecord;
        private readonly DbCommand keepRecord;
        private readonly DbCommand keepBest;

        public ScoreWriter(SqliteConnection connection, SqliteTransaction transaction)
        {
            findSubmission = Command(
                connection, transaction,
                "SELECT id FROM scores WHERE account_id = @account AND submission = @submission;",
                ("@account", 0L), ("@submission", ""));
            insert = Command(
                connection, transaction,
                """
                INSERT INTO scores (account_id, mode, value, created_at, verification, submission, day)
                VALUES (@account, @mode, @value, @at, @verification, @submission, @day) RETURNING id;
                """,
                ("@account", 0L), ("@mode", ""), ("@value", 0), ("@at", 0L), ("@verification", 0), ("@submission", DBNull.Value),
                ("@day", DBNull.Value));

            // The account's earlier record, if one still waits, gives way to the new one.
            replaceRecord = Command(
                connection, transaction,
                """
                UPDATE scores SET verification = @unverified
                WHERE id = (SELECT score_id FROM pending_replays WHERE account_id = @account) AND verification = @pending;
                """,
                ("@account", 0L), ("@unverified", (int)Verification.Unverified), ("@pending", (int)Verification.Pending));
            keepRecord = Command(
                connection, transaction,
                """
                INSERT INTO pending_replays (account_id, score_id, record, owner) VALUES (@account, @score, @record, @owner)
                ON CONFLICT (account_id) DO UPDATE
                SET score_id = excluded.score_id, record = excluded.record, owner = excluded.owner, claimed_until = 0;
                """,
                ("@account", 0L), ("@score", 0L), ("@record", ""), ("@owner", Array.Empty<byte>()));

            keepBest = Command(
                connection, transaction, KeepBestSql,
                ("@mode", ""), ("@period", ""), ("@account", 0L), ("@value", 0), ("@at", 0L), ("@score", 0L));
        }

        public long Write(ScoreSubmission score)
        {
            // Sent again after its reply was lost: the score is kept already, and its record must not
            // give way to itself.
            if (score.Submission is not null)
            {
                findSubmission.Parameters["@account"].Value = score.AccountId;
                findSubmission.Parameters["@submission"].Value = score.Submission;
                if (findSubmission.ExecuteScalar() is long kept)
                {
                    return kept;
                }
            }

            var at = score.At.ToUnixTimeMilliseconds();
            if (score.Record is not null)
            {
                replaceRecord.Parameters["@account"].Value = score.AccountId;
                replaceRecord.ExecuteNonQuery();
            }

            insert.Parameters["@account"].Value = score.AccountId;
            insert.Parameters["@mode"].Value = score.Mode;
            insert.Parameters["@value"].Value = score.Value;
            insert.Parameters["@at"].Value = at;
            insert.Parameters["@verification"].Value = (int)score.Verification;
            insert.Parameters["@submission"].Value = (object?)score.Submission ?? DBNull.Value;
            insert.Parameters["@day"].Value = (object?)score.Day ?? DBNull.Value;
            var scoreId = (long)insert.ExecuteScalar()!;
            if (score.Record is { } record)
            {
                keepRecord.Parameters["@account"].Value = score.AccountId;
                keepRecord.Parameters["@score"].Value = scoreId;
                keepRecord.Parameters["@record"].Value = record;
                keepRecord.Parameters["@owner"].Value = score.Owner ?? [];
                keepRecord.ExecuteNonQuery();
            }

            keepBest.Parameters["@mode"].Value = score.Mode;
            keepBest.Parameters["@account"].Value = score.AccountId;
            keepBest.Parameters["@value"].Value = score.Value;
            keepBest.Parameters["@at"].Value = at;
            keepBest.Parameters["@score"].Value = scoreId;
            foreach (var period in LeaderboardPeriods.Of(score.At, score.Day))
            {
                keepBest.Parameters["@period"].Value = period;
                keepBest.ExecuteNonQuery();
            }

            return scoreId;
        }

        public void Dispose()
        {
            findSubmission.Dispose();
            insert.Dispose();
            replaceRecord.Dispose();
            keepRecord.Dispose();
            keepBest.Dispose();
        }
    }
}
