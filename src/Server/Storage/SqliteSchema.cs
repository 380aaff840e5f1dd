/*
 * Reads the version stored in the database, runs the SQL steps from that index on, then stores the
 * step count as the new version. All of this happens in one transaction, so a step that throws
 * leaves both the tables and the version as they were. A database already at the current version
 * passes through with no table changed, which lets Migrate be called again on the same database.
 */
using Microsoft.Data.Sqlite;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// Creates the schema or brings an older database up to date. Each step runs once, in order;
/// the file's user_version records how many have run. Append new steps, never edit old ones.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// A step's index is the version it starts from: entry 0 takes a database from version 0 to 1.
    /// One entry may hold several statements, since the command runs the whole batch.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            push_id TEXT NOT NULL DEFAULT '',
            progress TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );

        CREATE TABLE tokens (
            hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX tokens_by_account ON tokens(account_id);

        CREATE TABLE identities (
            platform TEXT NOT NULL,
            platform_id TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            PRIMARY KEY (platform, platform_id)
        ) WITHOUT ROWID;
        CREATE INDEX identities_by_account ON identities(account_id);

        CREATE TABLE association_conflicts (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            platform TEXT NOT NULL,
            platform_id TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, platform, platform_id)
        ) WITHOUT ROWID;

        -- Every submission, kept as history. Accounts are never deleted, so the foreign key
        -- needs no index of its own here.
        CREATE TABLE scores (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            mode TEXT NOT NULL,
            value INTEGER NOT NULL CHECK (value >= 0),
            created_at INTEGER NOT NULL
        );

        -- Each player's best score per mode and period, kept up to date on every submission so
        -- that a leaderboard is an index range read instead of a grouping over all scores.
        CREATE TABLE best_scores (
            mode TEXT NOT NULL,
            period TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            value INTEGER NOT NULL,
            achieved_at INTEGER NOT NULL,
            score_id INTEGER NOT NULL REFERENCES scores(id),
            PRIMARY KEY (mode, period, account_id)
        ) WITHOUT ROWID;
        CREATE INDEX best_scores_ranking ON best_scores(mode, period, value DESC, achieved_at, score_id);
        """,
    ];

    public static void Migrate(SqliteConnection connection)
    {
        // SQLite cannot switch to WAL inside a transaction, so this comes before BeginTransaction.
        Execute(connection, null, "PRAGMA journal_mode = WAL;");

        // Begins as a write transaction, so two services starting together cannot both read the
        // old version and run the same step.
        using var transaction = connection.BeginTransaction();
        long version;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "PRAGMA user_version;";
            // SQLite integers arrive as boxed longs, so a direct cast to int would throw. A new
            // database gives 0.
            version = (long)read.ExecuteScalar()!;
        }

        // With one step, a stored 2 is refused before any step runs, while 1 passes and leaves the
        // loop nothing to do.
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this service's {Steps.Length}.");
        }

        for (var step = (int)version; step < Steps.Length; step++)
        {
            Execute(connection, transaction, Steps[step]);
        }

        // PRAGMA takes no parameters; the value is our own step count.
        Execute(connection, transaction, $"PRAGMA user_version = {Steps.Length};");
        // The version lives in the database itself, so it is committed or rolled back together
        // with the tables.
        transaction.Commit();
    }

    /// <summary>
    /// Pass null only while no transaction is open on the connection, as for the journal mode.
    /// </summary>
    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
