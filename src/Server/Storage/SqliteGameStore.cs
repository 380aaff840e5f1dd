/*
 * Keeps accounts, tokens, platform identities, progress and scores in a SQLite file and answers
 * leaderboard queries from it. The public methods hand a delegate to ReadAsync or WriteAsync,
 * which open the connection; WriteAsync also holds the one write turn and a transaction around it,
 * so a method's statements take effect together or not at all. Scalar, Execute and Command build
 * the parameterised statements. Scores go through ScoreWriter, which adds the score to the history
 * and raises the best scores that GetLeaderboardAsync ranks.
 */
using Microsoft.Data.Sqlite;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The game's data in one SQLite file (WAL, foreign keys on). Every statement takes its values
/// as parameters. Each call opens a pooled connection of its own, so readers never wait for
/// one another; writers take turns inside the process instead of spinning on SQLite's lock.
/// </summary>
internal sealed class SqliteGameStore : IGameStore, IDisposable
{
    private readonly string connectionString;
    /// <summary>
    /// Holds one permit, so one write runs at a time in this instance. It is not reentrant: a write
    /// delegate that calls another writing method and waits for it would wait forever.
    /// </summary>
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    /// <summary>
    /// Opens the file, creating it when missing, and migrates it before the constructor returns, so
    /// no other method meets an old schema. A failed migration makes the constructor throw.
    /// </summary>
    public SqliteGameStore(string databasePath)
    {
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

    /// <summary>
    /// The account comes first because its token row needs the new id. Both are in one transaction,
    /// so a token that cannot be inserted leaves no account behind.
    /// </summary>
    public Task<long> CreateAccountAsync(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) =>
            {
                var id = (long)Scalar(
                    connection, transaction,
                    "INSERT INTO accounts (name, created_at) VALUES ($name, $now) RETURNING id;",
                    ("$name", name), ("$now", now.ToUnixTimeMilliseconds()))!;
                InsertToken(connection, transaction, id, tokenHash, now);
                return id;
            },
            ct);

    public Task AddTokenAsync(long accountId, byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync((connection, transaction) => InsertToken(connection, transaction, accountId, tokenHash, now), ct);

    /// <summary>
    /// An unknown hash gives no row, so Scalar returns null and the cast to long? keeps it as null.
    /// </summary>
    public Task<long?> FindAccountIdByTokenAsync(byte[] tokenHash, CancellationToken ct) =>
        ReadAsync(connection => (long?)Scalar(
            connection, null,
            "SELECT account_id FROM tokens WHERE hash = $hash;",
            ("$hash", tokenHash)));

    public Task<Account> GetAccountAsync(long accountId, CancellationToken ct) =>
        ReadAsync(connection =>
        {
            using var command = Command(
                connection, null,
                "SELECT name, push_id FROM accounts WHERE id = $id;",
                ("$id", accountId));
            using var reader = command.ExecuteReader();
            return reader.Read()
                ? new Account(accountId, reader.GetString(0), reader.GetString(1))
                : throw new InvalidOperationException($"Account {accountId} does not exist.");
        });

    public Task SetNameAsync(long accountId, string name, CancellationToken ct) =>
        UpdateAccountAsync(accountId, "name", name, ct);

    public Task SetPushIdAsync(long accountId, string pushId, CancellationToken ct) =>
        UpdateAccountAsync(accountId, "push_id", pushId, ct);

    public Task<string> GetProgressAsync(long accountId, CancellationToken ct) =>
        ReadAsync(connection => (string)Scalar(
            connection, null,
            "SELECT progress FROM accounts WHERE id = $id;",
            ("$id", accountId))!);

    public Task SaveProgressAsync(long accountId, string progress, CancellationToken ct) =>
        UpdateAccountAsync(accountId, "progress", progress, ct);

    public Task<long?> FindIdentityOwnerAsync(PlatformIdentity identity, CancellationToken ct) =>
        ReadAsync(connection => (long?)Scalar(
            connection, null,
            "SELECT account_id FROM identities WHERE platform = $platform AND platform_id = $id;",
            ("$platform", identity.Platform), ("$id", identity.PlatformId)));

    /// <summary>
    /// An identity already tied to another account moves to this one. The same transaction removes
    /// the conflict this account had over the identity; conflicts of other accounts over it stay.
    /// </summary>
    public Task TieIdentityAsync(PlatformIdentity identity, long accountId, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => Execute(
                connection, transaction,
                """
                INSERT INTO identities (platform, platform_id, account_id) VALUES ($platform, $id, $account)
                ON CONFLICT (platform, platform_id) DO UPDATE SET account_id = excluded.account_id;
                DELETE FROM association_conflicts
                WHERE account_id = $account AND platform = $platform AND platform_id = $id;
                """,
                ("$platform", identity.Platform), ("$id", identity.PlatformId), ("$account", accountId)),
            ct);

    /// <summary>
    /// Remembering the same conflict again changes nothing, so the row keeps the time it was first
    /// written.
    /// </summary>
    public Task RememberConflictAsync(long accountId, PlatformIdentity identity, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => Execute(
                connection, transaction,
                """
                INSERT INTO association_conflicts (account_id, platform, platform_id, created_at)
                VALUES ($account, $platform, $id, $now)
                ON CONFLICT DO NOTHING;
                """,
                ("$account", accountId), ("$platform", identity.Platform), ("$id", identity.PlatformId),
                ("$now", now.ToUnixTimeMilliseconds())),
            ct);

    /// <summary>
    /// The number of deleted rows is the answer: true means the conflict was there and this call
    /// used it up. Since writes take turns, of two calls for the same conflict just one gets true.
    /// </summary>
    public async Task<bool> TakeConflictAsync(long accountId, PlatformIdentity identity, CancellationToken ct) =>
        await WriteAsync(
            (connection, transaction) => Execute(
                connection, transaction,
                "DELETE FROM association_conflicts WHERE account_id = $account AND platform = $platform AND platform_id = $id;",
                ("$account", accountId), ("$platform", identity.Platform), ("$id", identity.PlatformId)),
            ct) > 0;

    public Task RecordScoreAsync(ScoreSubmission score, CancellationToken ct) => ImportScoresAsync([score], ct);

    /// <summary>Records many scores in one transaction; for filling a database in bulk.</summary>
    public Task ImportScoresAsync(IEnumerable<ScoreSubmission> scores, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) =>
            {
                // One writer serves the whole batch, so its two statements are reused for each
                // score. An exception at any score rolls back the ones before it too.
                using var writer = new ScoreWriter(connection, transaction);
                // The sequence is enumerated while the write turn is held, so a lazy one must not
                // wait for a write to this store.
                foreach (var score in scores)
                {
                    writer.Write(score);
                }

                return 0;
            },
            ct);

    /// <summary>
    /// The viewer's rank is counted separately from the top list, so it is found even when the
    /// viewer is far below the limit. With bests of 90, 80 and a later 80, the viewer with the
    /// later 80 has one higher and one earlier equal: 1 + 1 + 1 = 3. The order of value, time and
    /// score id must stay the same in both queries, or a viewer's rank would not match their place
    /// in the list.
    /// </summary>
    public Task<Leaderboard> GetLeaderboardAsync(string mode, string period, int limit, long viewerId, CancellationToken ct) =>
        ReadAsync(connection =>
        {
            // One read transaction, so the ranks and the top list come from the same snapshot.
            using var transaction = connection.BeginTransaction(deferred: true);
            var top = new List<LeaderboardEntry>(limit);
            using (var command = Command(
                connection, transaction,
                """
                SELECT b.account_id, a.name, b.value
                FROM best_scores b JOIN accounts a ON a.id = b.account_id
                WHERE b.mode = $mode AND b.period = $period
                ORDER BY b.value DESC, b.achieved_at, b.score_id
                LIMIT $limit;
                """,
                ("$mode", mode), ("$period", period), ("$limit", limit)))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    top.Add(new LeaderboardEntry(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));
                }
            }

            // Two counts along the ranking index: players with a higher best, and players with
            // the same best reached earlier.
            var rank = Scalar(
                connection, transaction,
                """
                SELECT 1
                    + (SELECT count(*) FROM best_scores b
                       WHERE b.mode = $mode AND b.period = $period AND b.value > me.value)
                    + (SELECT count(*) FROM best_scores b
                       WHERE b.mode = $mode AND b.period = $period AND b.value = me.value
                         AND (b.achieved_at, b.score_id) < (me.achieved_at, me.score_id))
                FROM best_scores me
                WHERE me.mode = $mode AND me.period = $period AND me.account_id = $viewer;
                """,
                ("$mode", mode), ("$period", period), ("$viewer", viewerId));
            // A viewer without a best score on this board has no "me" row, so the query returns
            // nothing and the rank is 0, which no ranked player can have.
            return new Leaderboard(top, rank is long found ? (int)found : 0);
        });

    public void Dispose()
    {
        // Never opened; it only tells ClearPool, through its connection string, which pool to
        // empty. Idle pooled connections would otherwise keep the file open after the store is
        // gone.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        writeTurn.Dispose();
    }

    private Task UpdateAccountAsync(long accountId, string column, string value, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => Execute(
                connection, transaction,
                // The column name comes from this class, never from a request.
                $"UPDATE accounts SET {column} = $value WHERE id = $id;",
                ("$value", value), ("$id", accountId)),
            ct);

    private static int InsertToken(
        SqliteConnection connection, SqliteTransaction transaction, long accountId, byte[] tokenHash, DateTimeOffset now) =>
        Execute(
            connection, transaction,
            "INSERT INTO tokens (hash, account_id, created_at) VALUES ($hash, $account, $now);",
            ("$hash", tokenHash), ("$account", accountId), ("$now", now.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Runs the query on the calling thread and returns a finished task. The connection closes on
    /// return, so the delegate must read its rows into memory and not return a reader.
    /// </summary>
    private Task<T> ReadAsync<T>(Func<SqliteConnection, T> read)
    {
        using var connection = Open();
        return Task.FromResult(read(connection));
    }

    /// <summary>
    /// Runs the delegate in a transaction that commits only if it returns normally; an exception
    /// disposes the transaction, which rolls it back. The token counts only while waiting for the
    /// turn: once it is taken, the write runs to its end.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write, CancellationToken ct)
    {
        // Stands before the try, because a cancelled wait has taken no permit and must not release
        // one.
        await writeTurn.WaitAsync(ct);
        try
        {
            using var connection = Open();
            // Not deferred, so SQLite's write lock is taken here at the start and not at the first
            // change.
            using var transaction = connection.BeginTransaction();
            var result = write(connection, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            writeTurn.Release();
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();

        // NORMAL is safe with WAL: a power cut may drop the last commits but never corrupts the
        // file. The busy timeout covers another process holding the file.
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers come
    /// back as boxed long, so callers cast to long and not to int.
    /// </summary>
    private static object? Scalar(
        SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    private static int Execute(
        SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. A transaction open on the connection must be passed in, as
    /// Microsoft.Data.Sqlite refuses to run a command that does not carry it.
    /// </summary>
    private static SqliteCommand Command(
        SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }

    /// <summary>Writes scores with statements prepared once per transaction.</summary>
    private sealed class ScoreWriter : IDisposable
    {
        private readonly SqliteCommand insert;
        private readonly SqliteCommand keepBest;

        public ScoreWriter(SqliteConnection connection, SqliteTransaction transaction)
        {
            // The values given here are placeholders that create the parameters; Write sets each
            // one before it runs the statement.
            insert = Command(
                connection, transaction,
                "INSERT INTO scores (account_id, mode, value, created_at) VALUES ($account, $mode, $value, $at) RETURNING id;",
                ("$account", 0L), ("$mode", ""), ("$value", 0), ("$at", 0L));

            // A later score only replaces the best when it is higher, so a tie keeps the earlier one.
            keepBest = Command(
                connection, transaction,
                """
                INSERT INTO best_scores (mode, period, account_id, value, achieved_at, score_id)
                VALUES ($mode, $period, $account, $value, $at, $score)
                ON CONFLICT (mode, period, account_id) DO UPDATE
                SET value = excluded.value, achieved_at = excluded.achieved_at, score_id = excluded.score_id
                WHERE excluded.value > best_scores.value;
                """,
                ("$mode", ""), ("$period", ""), ("$account", 0L), ("$value", 0), ("$at", 0L), ("$score", 0L));
        }

        /// <summary>
        /// The history row is inserted first, whether or not the score is a best, because the best
        /// rows refer to its id. Of equal scores the one written first stays, so the order of a
        /// batch decides a tie, not the times in it.
        /// </summary>
        public void Write(ScoreSubmission score)
        {
            var at = score.At.ToUnixTimeMilliseconds();
            insert.Parameters["$account"].Value = score.AccountId;
            insert.Parameters["$mode"].Value = score.Mode;
            insert.Parameters["$value"].Value = score.Value;
            insert.Parameters["$at"].Value = at;
            var scoreId = (long)insert.ExecuteScalar()!;

            keepBest.Parameters["$mode"].Value = score.Mode;
            keepBest.Parameters["$account"].Value = score.AccountId;
            keepBest.Parameters["$value"].Value = score.Value;
            keepBest.Parameters["$at"].Value = at;
            keepBest.Parameters["$score"].Value = scoreId;
            // One score can count on several boards, so the same statement runs once per period
            // with only that parameter changed. A score of 50 against bests of 40 and 60 replaces
            // the first and leaves the second.
            foreach (var period in LeaderboardPeriods.Of(score.At))
            {
                keepBest.Parameters["$period"].Value = period;
                keepBest.ExecuteNonQuery();
            }
        }

        public void Dispose()
        {
            insert.Dispose();
            keepBest.Dispose();
        }
    }
}
