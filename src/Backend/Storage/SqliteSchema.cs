using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// Creates the schema or brings an older database up to date. Each step runs once, in order;
/// the file's user_version records how many have run. Append new steps, never edit old ones.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// An entry's position is the version it upgrades from: Steps[0] takes a database from 0 to 1,
    /// and the array's length is the current version. Within an entry order matters too: the band
    /// tables are filled from existing rows before their triggers exist, so later changes add to a
    /// complete count. As an example of a band, 5003 is below 8192, so "&amp; -4" clears its two
    /// low bits and gives 5000. A player going from 5000 to 5003 stays in that band and the update
    /// trigger skips the counts, while 5004 moves one player to band 5004.
    /// </summary>
    internal static readonly string[] Steps =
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
        """
        -- Tokens numbered in the order they were made, so that the oldest can be revoked first.
        CREATE TABLE numbered_tokens (
            id INTEGER PRIMARY KEY,
            hash BLOB NOT NULL UNIQUE,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL
        );
        INSERT INTO numbered_tokens (hash, account_id, created_at)
        SELECT hash, account_id, created_at FROM tokens ORDER BY created_at;
        DROP TABLE tokens;
        ALTER TABLE numbered_tokens RENAME TO tokens;
        CREATE INDEX tokens_by_account ON tokens(account_id, id);

        -- Platform ids are proof of identity, so like tokens they are kept only as hashes.
        CREATE TABLE hashed_identities (
            platform TEXT NOT NULL,
            id_hash BLOB NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            PRIMARY KEY (platform, id_hash)
        ) WITHOUT ROWID;
        INSERT INTO hashed_identities SELECT platform, sha256(platform_id), account_id FROM identities;
        DROP TABLE identities;
        ALTER TABLE hashed_identities RENAME TO identities;
        CREATE INDEX identities_by_account ON identities(account_id);

        CREATE TABLE hashed_conflicts (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            platform TEXT NOT NULL,
            id_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, platform, id_hash)
        ) WITHOUT ROWID;
        INSERT INTO hashed_conflicts SELECT account_id, platform, sha256(platform_id), created_at FROM association_conflicts;
        DROP TABLE association_conflicts;
        ALTER TABLE hashed_conflicts RENAME TO association_conflicts;

        -- Request counters of the rate limits, one row per subject and current window.
        CREATE TABLE rate_counters (
            key TEXT PRIMARY KEY,
            window_start INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            hits INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX rate_counters_by_expiry ON rate_counters(expires_at);
        """,
        """
        -- How far each score's run record has been checked (the numbers of Verification); scores
        -- kept before records existed had none, so they are unverified.
        ALTER TABLE scores ADD COLUMN verification INTEGER NOT NULL DEFAULT 0;

        -- The run records of pending scores, kept until their replay settles them, so that a
        -- restart finds the work again.
        CREATE TABLE pending_replays (
            score_id INTEGER PRIMARY KEY REFERENCES scores(id),
            record TEXT NOT NULL
        );

        -- Each player's best verified score per mode and period: the boards that rank only
        -- verified scores read this as the others read best_scores.
        CREATE TABLE verified_best_scores (
            mode TEXT NOT NULL,
            period TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            value INTEGER NOT NULL,
            achieved_at INTEGER NOT NULL,
            score_id INTEGER NOT NULL REFERENCES scores(id),
            PRIMARY KEY (mode, period, account_id)
        ) WITHOUT ROWID;
        CREATE INDEX verified_best_scores_ranking ON verified_best_scores(mode, period, value DESC, achieved_at, score_id);
        """,
        """
        -- The run record of a verified score, kept so that others can watch the run; kept in the score's
        -- own row, so it goes wherever the score goes. Scores verified before this step forgot theirs.
        ALTER TABLE scores ADD COLUMN run_record TEXT;
        """,
        """
        -- One pending record per account: a newer one replaces the older, whose score stays
        -- unverified. Each keeps the hash of the token that sent it (the replay is bound to it;
        -- records kept before had none) and until when a replay worker has claimed it.
        UPDATE scores SET verification = 0
        WHERE verification = 1 AND id NOT IN (
            SELECT max(p.score_id) FROM pending_replays p JOIN scores s ON s.id = p.score_id GROUP BY s.account_id);
        CREATE TABLE account_replays (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            score_id INTEGER NOT NULL UNIQUE REFERENCES scores(id),
            record TEXT NOT NULL,
            owner BLOB NOT NULL,
            claimed_until INTEGER NOT NULL DEFAULT 0
        );
        INSERT INTO account_replays (account_id, score_id, record, owner)
        SELECT s.account_id, p.score_id, p.record, X'' FROM pending_replays p JOIN scores s ON s.id = p.score_id
        WHERE s.verification = 1;
        DROP TABLE pending_replays;
        ALTER TABLE account_replays RENAME TO pending_replays;

        -- A player a moderator took off the boards: their scores are kept, but rank nowhere.
        ALTER TABLE accounts ADD COLUMN hidden INTEGER NOT NULL DEFAULT 0;
        """,
        """
        -- Beside a verified score's run record, the key of the account that played it (the hash of
        -- the token that sent it), without which the run cannot be played again for a watcher.
        -- Scores verified before this step have none.
        ALTER TABLE scores ADD COLUMN run_owner BLOB;
        """,
        """
        -- An account's scores, found at once: a player's data export, and the deletion of an account
        -- with everything it owns.
        CREATE INDEX scores_by_account ON scores(account_id, id);
        """,
        """
        -- The key a client gives a submission, so that one sent again after a lost reply is kept once.
        ALTER TABLE scores ADD COLUMN submission TEXT;
        CREATE UNIQUE INDEX scores_by_submission ON scores(account_id, submission) WHERE submission IS NOT NULL;
        """,
        """
        -- The scores held for review (verification 4), found at once by the moderator's list.
        CREATE INDEX scores_held ON scores(id) WHERE verification = 4;

        -- The SHA-256 of every run record sent, with the account that sent it first: another
        -- account's copy of a run is refused.
        CREATE TABLE run_record_hashes (
            hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id)
        ) WITHOUT ROWID;
        CREATE INDEX run_record_hashes_by_account ON run_record_hashes(account_id);
        """,
        """
        -- A row for each revoked token (replaced by newer ones, or its account deleted), written with the
        -- revocation, so that every instance forgets the tokens it keeps in memory. Instances read it by
        -- increasing id and old rows are pruned, so no id may be given twice: AUTOINCREMENT.
        CREATE TABLE token_revocations (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            hash BLOB NOT NULL,
            revoked_at INTEGER NOT NULL
        );
        CREATE INDEX token_revocations_by_time ON token_revocations(revoked_at);
        """,
        """
        -- Players per band of best values, per board, so that a viewer's rank is a sum over the bands above
        -- its own and a bounded count inside it (see ScoreBands). Triggers keep them in the same transaction
        -- as every change to the best tables, whichever statement makes it.
        ALTER TABLE best_scores ADD COLUMN band INTEGER GENERATED ALWAYS AS (
            CASE WHEN value < 2048 THEN value
            WHEN value < 4096 THEN value & -2
            WHEN value < 8192 THEN value & -4
            WHEN value < 16384 THEN value & -8
            WHEN value < 32768 THEN value & -16
            WHEN value < 65536 THEN value & -32
            WHEN value < 131072 THEN value & -64
            WHEN value < 262144 THEN value & -128
            WHEN value < 524288 THEN value & -256
            WHEN value < 1048576 THEN value & -512
            WHEN value < 2097152 THEN value & -1024
            WHEN value < 4194304 THEN value & -2048
            WHEN value < 8388608 THEN value & -4096
            WHEN value < 16777216 THEN value & -8192
            WHEN value < 33554432 THEN value & -16384
            WHEN value < 67108864 THEN value & -32768
            WHEN value < 134217728 THEN value & -65536
            WHEN value < 268435456 THEN value & -131072
            WHEN value < 536870912 THEN value & -262144
            WHEN value < 1073741824 THEN value & -524288
            ELSE value & -1048576 END) VIRTUAL;
        CREATE TABLE best_score_bands (
            mode TEXT NOT NULL,
            period TEXT NOT NULL,
            band INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (mode, period, band)
        ) WITHOUT ROWID;
        INSERT INTO best_score_bands SELECT mode, period, band, count(*) FROM best_scores GROUP BY 1, 2, 3;
        CREATE TRIGGER best_scores_bands_insert AFTER INSERT ON best_scores BEGIN
            INSERT INTO best_score_bands (mode, period, band, players) VALUES (NEW.mode, NEW.period, NEW.band, 1)
            ON CONFLICT (mode, period, band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER best_scores_bands_update AFTER UPDATE OF value ON best_scores WHEN OLD.band <> NEW.band BEGIN
            UPDATE best_score_bands SET players = players - 1 WHERE mode = OLD.mode AND period = OLD.period AND band = OLD.band;
            INSERT INTO best_score_bands (mode, period, band, players) VALUES (NEW.mode, NEW.period, NEW.band, 1)
            ON CONFLICT (mode, period, band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER best_scores_bands_delete AFTER DELETE ON best_scores BEGIN
            UPDATE best_score_bands SET players = players - 1 WHERE mode = OLD.mode AND period = OLD.period AND band = OLD.band;
        END;

        ALTER TABLE verified_best_scores ADD COLUMN band INTEGER GENERATED ALWAYS AS (
            CASE WHEN value < 2048 THEN value
            WHEN value < 4096 THEN value & -2
            WHEN value < 8192 THEN value & -4
            WHEN value < 16384 THEN value & -8
            WHEN value < 32768 THEN value & -16
            WHEN value < 65536 THEN value & -32
            WHEN value < 131072 THEN value & -64
            WHEN value < 262144 THEN value & -128
            WHEN value < 524288 THEN value & -256
            WHEN value < 1048576 THEN value & -512
            WHEN value < 2097152 THEN value & -1024
            WHEN value < 4194304 THEN value & -2048
            WHEN value < 8388608 THEN value & -4096
            WHEN value < 16777216 THEN value & -8192
            WHEN value < 33554432 THEN value & -16384
            WHEN value < 67108864 THEN value & -32768
            WHEN value < 134217728 THEN value & -65536
            WHEN value < 268435456 THEN value & -131072
            WHEN value < 536870912 THEN value & -262144
            WHEN value < 1073741824 THEN value & -524288
            ELSE value & -1048576 END) VIRTUAL;
        CREATE TABLE verified_best_score_bands (
            mode TEXT NOT NULL,
            period TEXT NOT NULL,
            band INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (mode, period, band)
        ) WITHOUT ROWID;
        INSERT INTO verified_best_score_bands SELECT mode, period, band, count(*) FROM verified_best_scores GROUP BY 1, 2, 3;
        CREATE TRIGGER verified_best_scores_bands_insert AFTER INSERT ON verified_best_scores BEGIN
            INSERT INTO verified_best_score_bands (mode, period, band, players) VALUES (NEW.mode, NEW.period, NEW.band, 1)
            ON CONFLICT (mode, period, band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER verified_best_scores_bands_update AFTER UPDATE OF value ON verified_best_scores WHEN OLD.band <> NEW.band BEGIN
            UPDATE verified_best_score_bands SET players = players - 1 WHERE mode = OLD.mode AND period = OLD.period AND band = OLD.band;
            INSERT INTO verified_best_score_bands (mode, period, band, players) VALUES (NEW.mode, NEW.period, NEW.band, 1)
            ON CONFLICT (mode, period, band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER verified_best_scores_bands_delete AFTER DELETE ON verified_best_scores BEGIN
            UPDATE verified_best_score_bands SET players = players - 1 WHERE mode = OLD.mode AND period = OLD.period AND band = OLD.band;
        END;
        """,
        """
        -- The rank index's own: this database's identity, which names its boards in Redis so that no
        -- board built from another database is taken for one of this, and a generation, raised when
        -- changes were dropped unapplied, which makes every board built before it stale.
        CREATE TABLE rank_index (identity TEXT NOT NULL, generation INTEGER NOT NULL);
        INSERT INTO rank_index VALUES (lower(hex(randomblob(16))), 0);

        -- Every change to a best score, written by the triggers in the change's own transaction, so no
        -- path that changes a board can leave the index behind; an instance with Redis hands them on
        -- and deletes them once Redis took them. "lowered": the entry went away or got worse, which
        -- the index must be told outright rather than offered.
        CREATE TABLE rank_changes (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            ranked INTEGER NOT NULL,
            mode TEXT NOT NULL,
            period TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            lowered INTEGER NOT NULL,
            queued_at INTEGER NOT NULL
        );
        CREATE INDEX rank_changes_by_age ON rank_changes(queued_at);

        CREATE TRIGGER best_scores_inserted AFTER INSERT ON best_scores BEGIN
            INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
            VALUES (0, NEW.mode, NEW.period, NEW.account_id, 0, CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER));
        END;
        CREATE TRIGGER best_scores_updated AFTER UPDATE ON best_scores BEGIN
            INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
            VALUES (0, NEW.mode, NEW.period, NEW.account_id,
                NOT (NEW.value > OLD.value OR (NEW.value = OLD.value AND (NEW.achieved_at, NEW.score_id) < (OLD.achieved_at, OLD.score_id))),
                CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER));
        END;
        CREATE TRIGGER best_scores_deleted AFTER DELETE ON best_scores BEGIN
            INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
            VALUES (0, OLD.mode, OLD.period, OLD.account_id, 1, CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER));
        END;
        CREATE TRIGGER verified_best_scores_inserted AFTER INSERT ON verified_best_scores BEGIN
            INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
            VALUES (1, NEW.mode, NEW.period, NEW.account_id, 0, CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER));
        END;
        CREATE TRIGGER verified_best_scores_updated AFTER UPDATE ON verified_best_scores BEGIN
            INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
            VALUES (1, NEW.mode, NEW.period, NEW.account_id,
                NOT (NEW.value > OLD.value OR (NEW.value = OLD.value AND (NEW.achieved_at, NEW.score_id) < (OLD.achieved_at, OLD.score_id))),
                CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER));
        END;
        CREATE TRIGGER verified_best_scores_deleted AFTER DELETE ON verified_best_scores BEGIN
            INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
            VALUES (1, OLD.mode, OLD.period, OLD.account_id, 1, CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER));
        END;
        """,
        """
        -- The seed of each day's run (by its UTC date, yyyy-MM-dd), drawn when the day is first asked
        -- for, and the day of a daily run's score, which decides its board.
        CREATE TABLE daily_seeds (
            day TEXT PRIMARY KEY,
            seed INTEGER NOT NULL
        );
        ALTER TABLE scores ADD COLUMN day TEXT;
        """,
        """
        -- What the retention of history asks at once: whether a score is an entry on some board (a score on a
        -- board is kept), and since when a run record's hash is claimed (a claim is forgotten with its history;
        -- those kept before this step count from now).
        CREATE INDEX best_scores_by_score ON best_scores(score_id);
        CREATE INDEX verified_best_scores_by_score ON verified_best_scores(score_id);
        ALTER TABLE run_record_hashes ADD COLUMN claimed_at INTEGER NOT NULL DEFAULT 0;
        UPDATE run_record_hashes SET claimed_at = CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER);

        -- Each pass of the retention: when it ran (by the service's clock) and the last score id it saw, so that
        -- the next pass knows which scores are new, and which have grown old since, by their ids alone.
        CREATE TABLE retention_marks (
            at INTEGER PRIMARY KEY,
            last_score INTEGER NOT NULL
        );

        -- The one pass running at a time: whose it is, and until when it is held.
        CREATE TABLE retention_turn (
            holder TEXT NOT NULL,
            held_until INTEGER NOT NULL
        );
        INSERT INTO retention_turn VALUES ('', 0);
        """,
    ];

    /// <summary>
    /// Needs an open connection with no transaction running, since it switches the journal mode and
    /// begins a transaction of its own. Calling it again is harmless: at the current version the
    /// loop and the checkpoint are both skipped, and the same version number is written back. A new
    /// database reports version 0 and so runs every step, the conversions included, which then find
    /// empty tables. The secure_delete setting and the sha256 function stay on the connection
    /// afterwards, because both belong to the connection and not to the file.
    /// </summary>
    public static void Migrate(SqliteConnection connection)
    {
        Execute(connection, null, "PRAGMA journal_mode = WAL;");

        // Pages freed by a step are zeroed, so no clear platform id of an older schema stays in the file.
        Execute(connection, null, "PRAGMA secure_delete = ON;");
        // Steps[1] calls sha256 in its SQL to turn platform ids into id_hash values, so the
        // function must be registered on this same connection before the loop. Even a new database
        // needs it, because SQLite resolves function names when it prepares a statement, whether
        // or not the table has rows. The hash is the 32 raw bytes of SHA-256 over the text's UTF-8
        // form, stored as a BLOB. Another encoding or hash here would give databases upgraded from
        // then on different values from those already converted.
        connection.CreateFunction("sha256", (string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text)));

        // By default this provider begins with BEGIN IMMEDIATE, which takes the write lock before
        // the version is read. If two instances start together on a version 12 file, the second
        // waits for the lock and then reads the version the first one committed, so it does not
        // run the same steps again. Schema changes and user_version are both transactional in
        // SQLite, so when an exception leaves the method before the commit, disposing the
        // transaction undoes all of them.
        using var transaction = connection.BeginTransaction();
        // Declared outside the block because it is needed after the reading command is gone. It
        // keeps the version found at the start and is not updated as steps run, which is how the
        // last condition can tell whether there was an upgrade.
        long version;
        using (var read = connection.CreateCommand())
        {
            // The provider refuses to execute a command whose transaction differs from the one
            // open on its connection. Reading inside the transaction also means that no other
            // writer can change the version between this read and the steps chosen from it.
            read.Transaction = transaction;
            read.CommandText = "PRAGMA user_version;";
            version = (long)read.ExecuteScalar()!;
        }

        // Stops an older service from working on a database that a newer one has upgraded. Take a
        // file at version 15 and a service with 14 steps: without this check the loop would do
        // nothing, but the version write after it would lower 15 to 14, and the newer service
        // would later run its last step a second time on a schema that already has it. An equal
        // version passes. The throw comes before any step, so the schema and its version stay as
        // they were.
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this service's {Steps.Length}.");
        }

        // The stored version counts the steps already run, so it is also the index of the next
        // one. With 14 steps and a stored 12, Steps[12] and Steps[13] run; with a stored 14, none
        // do. The check above keeps the number within the array's length, so the cast to int loses
        // nothing. Steps build on the tables as earlier ones left them: Steps[4], for example,
        // copies the rows of the pending_replays table that Steps[2] created and then replaces it.
        for (var step = (int)version; step < Steps.Length; step++)
        {
            // One entry holds many statements, which run in sequence as a single command. An SQL
            // error in any of them throws, which skips the remaining steps, the version write and
            // the commit, so the next start begins again from the old version.
            Execute(connection, transaction, Steps[step]);
        }

        // PRAGMA takes no parameters; the value is our own step count.
        Execute(connection, transaction, $"PRAGMA user_version = {Steps.Length};");
        // Makes the steps and the version number visible together, so no other connection can see
        // a new schema with an old number or the reverse. It also ends the transaction, which the
        // checkpoint needs, as SQLite will not run one from inside a write transaction.
        transaction.Commit();
        // Compares the version found at the start, so an ordinary start on a current database
        // skips the checkpoint. After an upgrade, the committed pages may still be only in the
        // write-ahead log while the main file holds the old ones; TRUNCATE copies them over and
        // then cuts the log to zero length.
        if (version < Steps.Length)
        {
            // Moves the rewritten pages into the file at once, over the old ones.
            Execute(connection, null, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // Goes through all the statements in the text, not just the first, which the
        // multi-statement steps rely on. The count of affected rows is ignored; failure shows only
        // as an exception, which passes through Migrate to its caller.
        command.ExecuteNonQuery();
    }
}
