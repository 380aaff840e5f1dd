using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The game's data on a PostgreSQL server, shared by every service instance pointed at it: the
/// database orders concurrent writes (row locks and upserts), so instances need no turns of their
/// own, and each commit is acknowledged only once it is durable (synchronous_commit on).
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Scores sent to the server in one round trip when many are recorded at once.</summary>
    private const int ScoresPerBatch = 500;

    // Keeps each score's place in both of its periods, and the run record of a pending one, in the
    // same statement as the score itself, so a score is one round trip. A later score replaces the
    // best when it is higher, or as high and reached earlier (two requests can commit out of the order
    // they were made in), so the best is the first in the boards' order whichever commits first; a
    // hidden player's scores rank nowhere. A new record replaces the account's earlier one, if one
    // still waits, whose score stays unverified.
    // A submission key the account sent before names a score kept already: nothing changes, and its id is returned.
    private const string RecordScoreSql = """
        WITH earlier AS (
            SELECT id FROM scores WHERE $9::text IS NOT NULL AND account_id = $1 AND submission = $9),
        replaced AS (
            UPDATE scores SET verification = 0
            WHERE $7 IS NOT NULL AND verification = 1 AND id = (SELECT score_id FROM pending_replays WHERE account_id = $1)
              AND NOT EXISTS (SELECT 1 FROM earlier)),
        score AS (
            INSERT INTO scores (account_id, mode, value, created_at, verification, submission, day)
            SELECT $1, $2, $3, $4, $6, $9, $10 WHERE NOT EXISTS (SELECT 1 FROM earlier) RETURNING id),
        record AS (
            INSERT INTO pending_replays (account_id, score_id, record, owner) SELECT $1, score.id, $7, $8 FROM score WHERE $7 IS NOT NULL
            ON CONFLICT (account_id) DO UPDATE
            SET score_id = excluded.score_id, record = excluded.record, owner = excluded.owner, claimed_until = 0),
        best AS (
            INSERT INTO best_scores (mode, period, account_id, value, achieved_at, score_id)
            SELECT $2, period.name, $1, $3, $4, score.id FROM score CROSS JOIN unnest($5::text[]) AS period(name)
            WHERE NOT (SELECT hidden FROM accounts WHERE id = $1)
            ON CONFLICT (mode, period, account_id) DO UPDATE
            SET value = excluded.value, achieved_at = excluded.achieved_at, score_id = excluded.score_id
            WHERE excluded.value > best_scores.value
               OR (excluded.value = best_scores.value
                   AND (excluded.achieved_at, excluded.score_id) < (best_scores.achieved_at, best_scores.score_id)))
        SELECT id FROM score UNION ALL SELECT id FROM earlier;
        """;

    // Every submission holds its account's row before it writes, as a deletion does before it removes the
    // account's rows: the two take turns, where otherwise the score would hold its bests and wait for the
    // account (its keys are checked at the statement's end) while the deletion held the account and waited
    // for the bests. Submissions of one account with a record take turns on the row too, so that each
    // one sees the record the one before it left and replaces exactly that one; so do those with a
    // submission key, so that one sent again sees the first once it is kept. The others only share it.
    private const string LockAccountSql = "SELECT 1 FROM accounts a WHERE a.id = $1 FOR NO KEY UPDATE OF a;";
    private const string ShareAccountSql = "SELECT 1 FROM accounts a WHERE a.id = $1 FOR KEY SHARE OF a;";

    /// <summary>The advisory lock of the one rank change drain; beside the migration's, any number no other program on the database uses.</summary>
    private const long DrainTurn = 0x766f72706f + 1;

    private readonly NpgsqlDataSource dataSource;

    private PostgresGameStore(NpgsqlDataSource dataSource) => this.dataSource = dataSource;

    /// <summary>Connects and brings the schema up to date; several instances may start at once.</summary>
    public static async Task<PostgresGameStore> OpenAsync(NpgsqlConnectionStringBuilder settings, CancellationToken ct)
    {
        var dataSource = NpgsqlDataSource.Create(settings);
        try
        {
            await using (var connection = await dataSource.OpenConnectionAsync(ct))
            {
                await PostgresSchema.MigrateAsync(connection, ct);
            }

            return new PostgresGameStore(dataSource);
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
    }

    public override Task<long[]> ImportAccountsAsync(IReadOnlyList<string> names, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await using var command = new NpgsqlCommand(
                    """
                    INSERT INTO accounts (name, created_at)
                    SELECT name, $2 FROM unnest($1::text[]) WITH ORDINALITY AS given(name, place) ORDER BY place
                    RETURNING id;
                    """,
                    (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
                {
                    Parameters = { new() { Value = names.ToArray() }, new() { Value = now.ToUnixTimeMilliseconds() } },
                };
                var ids = new List<long>(names.Count);
                await using var reader = await command.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    ids.Add(reader.GetInt64(0));
                }

                return ids.ToArray();
            },
            ct);

    public override Task<long> RecordScoreAsync(ScoreSubmission score, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
                var takesTurns = score.Record is not null || score.Submission is not null;
                batch.BatchCommands.Add(new NpgsqlBatchCommand(takesTurns ? LockAccountSql : ShareAccountSql)
                {
                    Parameters = { new() { Value = score.AccountId, NpgsqlDbType = NpgsqlDbType.Bigint } },
                });
                var record = new NpgsqlBatchCommand(RecordScoreSql);
                record.Parameters.AddRange(ScoreParameters(score));
                batch.BatchCommands.Add(record);
                await using var reader = await batch.ExecuteReaderAsync(ct);
                await reader.NextResultAsync(ct);
                await reader.ReadAsync(ct);
                return reader.GetInt64(0);
            },
            ct);

    public override Task ImportScoresAsync(IEnumerable<ScoreSubmission> scores, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                foreach (var chunk in scores.Chunk(ScoresPerBatch))
                {
                    await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
                    foreach (var score in chunk)
                    {
                        var command = new NpgsqlBatchCommand(RecordScoreSql);
                        command.Parameters.AddRange(ScoreParameters(score));
                        batch.BatchCommands.Add(command);
                    }

                    await batch.ExecuteNonQueryAsync(ct);
                }

                return await ForgetRankChangesAsync(connection, transaction, ct);
            },
            ct);

    public override void Dispose() => dataSource.Dispose();

    protected override string SkipLockedRows => " FOR UPDATE SKIP LOCKED";

    // Held until the transaction ends, and let go by the server when the connection is lost with its instance.
    protected override async Task<bool> TakeDrainTurnAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        await ScalarAsync(connection, transaction, "SELECT pg_try_advisory_xact_lock(@turn);", ct, ("@turn", DrainTurn)) is true;

    protected override string LockAccountRow => " FOR NO KEY UPDATE OF a";

    protected override string LockAccountForRemoval => " FOR UPDATE OF a";

    // Ids are drawn at insert and rows seen at commit: without turns, a later id could be read before an
    // earlier one commits, and a reader that moved past it would never see it. The mode conflicts with
    // itself and with the pruning's deletes, not with reads. After it a transaction writes only rows it
    // holds already, so it waits on nothing while it holds the table.
    protected override Task TakeRevocationTurnAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        ExecuteAsync(connection, transaction, "LOCK TABLE token_revocations IN SHARE ROW EXCLUSIVE MODE;", ct);

    private static NpgsqlParameter[] ScoreParameters(ScoreSubmission score) =>
    [
        new() { Value = score.AccountId, NpgsqlDbType = NpgsqlDbType.Bigint },
        new() { Value = score.Mode, NpgsqlDbType = NpgsqlDbType.Text },
        new() { Value = score.Value, NpgsqlDbType = NpgsqlDbType.Integer },
        new() { Value = score.At.ToUnixTimeMilliseconds(), NpgsqlDbType = NpgsqlDbType.Bigint },
        new() { Value = LeaderboardPeriods.Of(score.At, score.Day).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
        new() { Value = (short)score.Verification, NpgsqlDbType = NpgsqlDbType.Smallint },
        new() { Value = (object?)score.Record ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
        new() { Value = score.Owner ?? [], NpgsqlDbType = NpgsqlDbType.Bytea },
        new() { Value = (object?)score.Submission ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
        new() { Value = (object?)score.Day ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
    ];

    public override Task<bool> IsMigratedAsync(CancellationToken ct) =>
        ReadAsync(
            async connection => await ScalarAsync(connection, null, "SELECT max(version) FROM schema_version;", ct) is int version
                && version == PostgresSchema.Steps.Length,
            ct);

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct)
    {
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(ct);
            return await read(connection);
        }
        catch (NpgsqlException error) when (IsOutage(error))
        {
            throw new StoreUnavailableException(error);
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct)
    {
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(ct);
            await using var transaction = await connection.BeginTransactionAsync(ct);
            var result = await write(connection, transaction);
            await transaction.CommitAsync(ct);
            return result;
        }
        catch (PostgresException error) when (IsAccountGone(error))
        {
            throw new AccountGoneException(error);
        }
        catch (NpgsqlException error) when (IsOutage(error))
        {
            throw new StoreUnavailableException(error);
        }
    }

    protected override Task<T> WriteCountersAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await ExecuteAsync(connection, transaction, "SET LOCAL synchronous_commit = off;", ct);
                return await write(connection, transaction);
            },
            ct);

    /// <summary>
    /// A row that refers to a deleted account: deleted before this write began, or while the write waited
    /// for the account's row, which a deletion holds. The schema's keys to accounts are named after their
    /// column (table_account_id_fkey), and no other key ends so.
    /// </summary>
    private static bool IsAccountGone(PostgresException error) =>
        error.SqlState == PostgresErrorCodes.ForeignKeyViolation
        && error.ConstraintName?.EndsWith("_account_id_fkey", StringComparison.Ordinal) == true;

    /// <summary>
    /// A failure of the server or of the way to it, not of the statement: no connection (refused, reset,
    /// timed out, the pool exhausted), the server shutting down or starting up (57P), out of connections
    /// or resources (53), a broken connection (08). A constraint or syntax error is a fault, not an outage.
    /// </summary>
    private static bool IsOutage(NpgsqlException error) =>
        error is not PostgresException server
        || server.IsTransient
        || server.SqlState.StartsWith("08", StringComparison.Ordinal)
        || server.SqlState.StartsWith("53", StringComparison.Ordinal)
        || server.SqlState.StartsWith("57P", StringComparison.Ordinal);

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
}
