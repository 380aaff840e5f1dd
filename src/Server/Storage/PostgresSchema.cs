/*
 * Brings a PostgreSQL database to the schema this service works with, by running the SQL texts in
 * Steps that the database has not had yet. MigrateAsync does it all in one transaction: it takes
 * the advisory lock, reads the recorded version, runs Steps from that index on, writes the new
 * version and commits, so a failure on the way leaves the database as it was. ExecuteAsync sends
 * the commands on the caller's connection. The steps carry logic as well as tables: triggers keep
 * the band counts and the queue of rank changes inside the database, in the transaction of the
 * change they follow.
 */
using Npgsql;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// Creates the schema on a PostgreSQL database or brings it up to date. Each step runs once, in
/// order, and schema_version records how many have run; an advisory lock lets instances that start
/// together take turns. Append new steps, never edit old ones.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>The advisory lock held while migrating; any fixed number that no other program on the database uses.</summary>
    private const long MigrationLock = 0x766f72706f;

    /// <summary>
    /// A step's index is the version of a database that needs it next: Steps[0] runs at version 0
    /// and leaves version 1. In the step that adds board_band, bands are one value wide below 2048,
    /// then double in width at each power of two by clearing low bits: 5003 is below 8192, so 5003
    /// &amp; -4 gives 5000, the band of 5000 to 5003. A best that moves from 5001 to 5003 sums to
    /// zero in band 5000 and takes no row; one that moves to 5004 changes two rows. Other bounds
    /// would need the counts built anew in a later step.
    /// </summary>
    internal static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            name text NOT NULL,
            push_id text NOT NULL DEFAULT '',
            progress text NOT NULL DEFAULT '',
            created_at bigint NOT NULL
        );

        -- Numbered in the order they were made, so that the oldest can be revoked first.
        CREATE TABLE tokens (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            hash bytea NOT NULL UNIQUE,
            account_id bigint NOT NULL REFERENCES accounts(id),
            created_at bigint NOT NULL
        );
        CREATE INDEX tokens_by_account ON tokens(account_id, id);

        -- Platform ids are proof of identity, so like tokens they are kept only as hashes.
        CREATE TABLE identities (
            platform text NOT NULL,
            id_hash bytea NOT NULL,
            account_id bigint NOT NULL REFERENCES accounts(id),
            PRIMARY KEY (platform, id_hash)
        );
        CREATE INDEX identities_by_account ON identities(account_id);

        CREATE TABLE association_conflicts (
            account_id bigint NOT NULL REFERENCES accounts(id),
            platform text NOT NULL,
            id_hash bytea NOT NULL,
            created_at bigint NOT NULL,
            PRIMARY KEY (account_id, platform, id_hash)
        );

        -- Every submission, kept as history.
        CREATE TABLE scores (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id bigint NOT NULL REFERENCES accounts(id),
            mode text NOT NULL,
            value integer NOT NULL CHECK (value >= 0),
            created_at bigint NOT NULL
        );

        -- Each player's best score per mode and period, kept up to date on every submission so
        -- that a leaderboard is an index range read instead of a grouping over all scores.
        CREATE TABLE best_scores (
            mode text NOT NULL,
            period text NOT NULL,
            account_id bigint NOT NULL REFERENCES accounts(id),
            value integer NOT NULL,
            achieved_at bigint NOT NULL,
            score_id bigint NOT NULL REFERENCES scores(id),
            PRIMARY KEY (mode, period, account_id)
        );
        CREATE INDEX best_scores_ranking ON best_scores(mode, period, value DESC, achieved_at, score_id);

        -- Request counters of the rate limits, one row per subject and current window, shared
        -- by every instance.
        CREATE TABLE rate_counters (
            key text PRIMARY KEY,
            window_start bigint NOT NULL,
            expires_at bigint NOT NULL,
            hits integer NOT NULL
        );
        CREATE INDEX rate_counters_by_expiry ON rate_counters(expires_at);
        """,
        """
        -- How far each score's run record has been checked (the numbers of Verification); scores
        -- kept before records existed had none, so they are unverified.
        ALTER TABLE scores ADD COLUMN verification smallint NOT NULL DEFAULT 0;

        -- The run records of pending scores, kept until their replay settles them, so that a
        -- restart finds the work again.
        CREATE TABLE pending_replays (
            score_id bigint PRIMARY KEY REFERENCES scores(id),
            record text NOT NULL
        );

        -- Each player's best verified score per mode and period: the boards that rank only
        -- verified scores read this as the others read best_scores.
        CREATE TABLE verified_best_scores (
            mode text NOT NULL,
            period text NOT NULL,
            account_id bigint NOT NULL REFERENCES accounts(id),
            value integer NOT NULL,
            achieved_at bigint NOT NULL,
            score_id bigint NOT NULL REFERENCES scores(id),
            PRIMARY KEY (mode, period, account_id)
        );
        CREATE INDEX verified_best_scores_ranking ON verified_best_scores(mode, period, value DESC, achieved_at, score_id);
        """,
        """
        -- The run record of a verified score, kept so that others can watch the run; kept in the score's
        -- own row, so it goes wherever the score goes. Scores verified before this step forgot theirs.
        ALTER TABLE scores ADD COLUMN run_record text;
        """,
        """
        -- One pending record per account: a newer one replaces the older, whose score stays
        -- unverified. Each keeps the hash of the token that sent it (the replay is bound to it;
        -- records kept before had none) and until when a replay worker has claimed it.
        UPDATE scores SET verification = 0
        WHERE verification = 1 AND id NOT IN (
            SELECT max(p.score_id) FROM pending_replays p JOIN scores s ON s.id = p.score_id GROUP BY s.account_id);
        DELETE FROM pending_replays p USING scores s WHERE s.id = p.score_id AND s.verification <> 1;
        ALTER TABLE pending_replays ADD COLUMN account_id bigint REFERENCES accounts(id);
        UPDATE pending_replays p SET account_id = s.account_id FROM scores s WHERE s.id = p.score_id;
        ALTER TABLE pending_replays ALTER COLUMN account_id SET NOT NULL;
        ALTER TABLE pending_replays ADD CONSTRAINT pending_replays_one_per_account UNIQUE (account_id);
        ALTER TABLE pending_replays ADD COLUMN owner bytea NOT NULL DEFAULT '\x';
        ALTER TABLE pending_replays ADD COLUMN claimed_until bigint NOT NULL DEFAULT 0;

        -- A player a moderator took off the boards: their scores are kept, but rank nowhere.
        ALTER TABLE accounts ADD COLUMN hidden boolean NOT NULL DEFAULT false;
        """,
        """
        -- Beside a verified score's run record, the key of the account that played it (the hash of
        -- the token that sent it), without which the run cannot be played again for a watcher.
        -- Scores verified before this step have none.
        ALTER TABLE scores ADD COLUMN run_owner bytea;
        """,
        """
        -- An account's scores, found at once: a player's data export, and the deletion of an account
        -- with everything it owns.
        CREATE INDEX scores_by_account ON scores(account_id, id);
        """,
        """
        -- The key a client gives a submission, so that one sent again after a lost reply is kept once.
        ALTER TABLE scores ADD COLUMN submission text;
        CREATE UNIQUE INDEX scores_by_submission ON scores(account_id, submission) WHERE submission IS NOT NULL;
        """,
        """
        -- The scores held for review (verification 4), found at once by the moderator's list.
        CREATE INDEX scores_held ON scores(id) WHERE verification = 4;

        -- The SHA-256 of every run record sent, with the account that sent it first: another
        -- account's copy of a run is refused.
        CREATE TABLE run_record_hashes (
            hash bytea PRIMARY KEY,
            account_id bigint NOT NULL REFERENCES accounts(id)
        );
        CREATE INDEX run_record_hashes_by_account ON run_record_hashes(account_id);
        """,
        """
        -- A row for each revoked token (replaced by newer ones, or its account deleted), written with the
        -- revocation, so that every instance forgets the tokens it keeps in memory. Instances read it by
        -- increasing id; revocations take turns on the table, so ids commit in their order.
        CREATE TABLE token_revocations (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            hash bytea NOT NULL,
            revoked_at bigint NOT NULL
        );
        CREATE INDEX token_revocations_by_time ON token_revocations(revoked_at);
        """,
        """
        -- Players per band of best values, per board, so that a viewer's rank is a sum over the bands above
        -- its own and a bounded count inside it (see ScoreBands). Statement triggers keep them in the same
        -- transaction as every change to the best tables, whichever statement makes it.
        CREATE FUNCTION board_band(value integer) RETURNS integer LANGUAGE sql IMMUTABLE PARALLEL SAFE AS $$
            SELECT CASE WHEN value < 2048 THEN value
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
                   ELSE value & -1048576 END
        $$;

        CREATE TABLE best_score_bands (
            mode text NOT NULL,
            period text NOT NULL,
            band integer NOT NULL,
            players bigint NOT NULL,
            PRIMARY KEY (mode, period, band)
        );
        CREATE TABLE verified_best_score_bands (
            mode text NOT NULL,
            period text NOT NULL,
            band integer NOT NULL,
            players bigint NOT NULL,
            PRIMARY KEY (mode, period, band)
        );

        -- A statement's changes are summed per band and applied in the bands' order: a band row is held from
        -- here to the commit, and two statements that share rows take them in the same order, so transactions
        -- of one such statement per table and period (a submission, a verdict, a deletion) wait for each other
        -- at most and never deadlock. (A restored player's entries are put back one score at a time; should that
        -- ever meet a submission in a deadlock, the database fails one of the two, and nothing is written.)
        -- A change that leaves a band's count as it was takes no row.
        -- The statements are written out per table and change, so each session plans them once. An upsert fires
        -- both the insert and the update trigger, one of them with no rows, which returns at once.
        CREATE FUNCTION count_best_score_bands() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                IF NOT EXISTS (SELECT FROM new_rows) THEN
                    RETURN NULL;
                END IF;
                INSERT INTO best_score_bands AS b (mode, period, band, players)
                SELECT mode, period, band, sum(change) FROM (SELECT mode, period, board_band(value), 1 FROM new_rows) AS changes (mode, period, band, change)
                GROUP BY mode, period, band HAVING sum(change) <> 0 ORDER BY mode, period, band
                ON CONFLICT (mode, period, band) DO UPDATE SET players = b.players + excluded.players;
            ELSIF TG_OP = 'DELETE' THEN
                INSERT INTO best_score_bands AS b (mode, period, band, players)
                SELECT mode, period, band, sum(change) FROM (SELECT mode, period, board_band(value), -1 FROM old_rows) AS changes (mode, period, band, change)
                GROUP BY mode, period, band HAVING sum(change) <> 0 ORDER BY mode, period, band
                ON CONFLICT (mode, period, band) DO UPDATE SET players = b.players + excluded.players;
            ELSE
                IF NOT EXISTS (SELECT FROM new_rows) THEN
                    RETURN NULL;
                END IF;
                INSERT INTO best_score_bands AS b (mode, period, band, players)
                SELECT mode, period, band, sum(change) FROM (SELECT mode, period, board_band(value), 1 FROM new_rows
                    UNION ALL SELECT mode, period, board_band(value), -1 FROM old_rows) AS changes (mode, period, band, change)
                GROUP BY mode, period, band HAVING sum(change) <> 0 ORDER BY mode, period, band
                ON CONFLICT (mode, period, band) DO UPDATE SET players = b.players + excluded.players;
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE FUNCTION count_verified_best_score_bands() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                IF NOT EXISTS (SELECT FROM new_rows) THEN
                    RETURN NULL;
                END IF;
                INSERT INTO verified_best_score_bands AS b (mode, period, band, players)
                SELECT mode, period, band, sum(change) FROM (SELECT mode, period, board_band(value), 1 FROM new_rows) AS changes (mode, period, band, change)
                GROUP BY mode, period, band HAVING sum(change) <> 0 ORDER BY mode, period, band
                ON CONFLICT (mode, period, band) DO UPDATE SET players = b.players + excluded.players;
            ELSIF TG_OP = 'DELETE' THEN
                INSERT INTO verified_best_score_bands AS b (mode, period, band, players)
                SELECT mode, period, band, sum(change) FROM (SELECT mode, period, board_band(value), -1 FROM old_rows) AS changes (mode, period, band, change)
                GROUP BY mode, period, band HAVING sum(change) <> 0 ORDER BY mode, period, band
                ON CONFLICT (mode, period, band) DO UPDATE SET players = b.players + excluded.players;
            ELSE
                IF NOT EXISTS (SELECT FROM new_rows) THEN
                    RETURN NULL;
                END IF;
                INSERT INTO verified_best_score_bands AS b (mode, period, band, players)
                SELECT mode, period, band, sum(change) FROM (SELECT mode, period, board_band(value), 1 FROM new_rows
                    UNION ALL SELECT mode, period, board_band(value), -1 FROM old_rows) AS changes (mode, period, band, change)
                GROUP BY mode, period, band HAVING sum(change) <> 0 ORDER BY mode, period, band
                ON CONFLICT (mode, period, band) DO UPDATE SET players = b.players + excluded.players;
            END IF;
            RETURN NULL;
        END
        $$;

        -- Writers wait until the counts below are in place and the triggers keep them.
        LOCK TABLE best_scores, verified_best_scores IN SHARE MODE;
        INSERT INTO best_score_bands SELECT mode, period, board_band(value), count(*) FROM best_scores GROUP BY 1, 2, 3;
        INSERT INTO verified_best_score_bands
        SELECT mode, period, board_band(value), count(*) FROM verified_best_scores GROUP BY 1, 2, 3;

        CREATE TRIGGER best_scores_bands_insert AFTER INSERT ON best_scores
            REFERENCING NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION count_best_score_bands();
        CREATE TRIGGER best_scores_bands_update AFTER UPDATE ON best_scores
            REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION count_best_score_bands();
        CREATE TRIGGER best_scores_bands_delete AFTER DELETE ON best_scores
            REFERENCING OLD TABLE AS old_rows FOR EACH STATEMENT EXECUTE FUNCTION count_best_score_bands();
        CREATE TRIGGER verified_best_scores_bands_insert AFTER INSERT ON verified_best_scores
            REFERENCING NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION count_verified_best_score_bands();
        CREATE TRIGGER verified_best_scores_bands_update AFTER UPDATE ON verified_best_scores
            REFERENCING OLD TABLE AS old_rows NEW TABLE AS new_rows FOR EACH STATEMENT EXECUTE FUNCTION count_verified_best_score_bands();
        CREATE TRIGGER verified_best_scores_bands_delete AFTER DELETE ON verified_best_scores
            REFERENCING OLD TABLE AS old_rows FOR EACH STATEMENT EXECUTE FUNCTION count_verified_best_score_bands();
        """,
        """
        -- The rank index's own: this database's identity, which names its boards in Redis so that no
        -- board built from another database is taken for one of this, and a generation, raised when
        -- changes were dropped unapplied, which makes every board built before it stale.
        CREATE TABLE rank_index (identity text NOT NULL, generation bigint NOT NULL);
        INSERT INTO rank_index VALUES (replace(gen_random_uuid()::text, '-', ''), 0);

        -- Every change to a best score, written by the triggers in the change's own transaction, so no
        -- path that changes a board can leave the index behind; an instance with Redis hands them on
        -- and deletes them once Redis took them. "lowered": the entry went away or got worse, which
        -- the index must be told outright rather than offered.
        CREATE TABLE rank_changes (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            ranked smallint NOT NULL,
            mode text NOT NULL,
            period text NOT NULL,
            account_id bigint NOT NULL,
            lowered boolean NOT NULL,
            queued_at bigint NOT NULL
        );
        CREATE INDEX rank_changes_by_age ON rank_changes(queued_at);

        CREATE FUNCTION queue_rank_change() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'DELETE' THEN
                INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
                VALUES (TG_ARGV[0]::smallint, OLD.mode, OLD.period, OLD.account_id, true, (extract(epoch FROM clock_timestamp()) * 1000)::bigint);
            ELSE
                INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
                VALUES (TG_ARGV[0]::smallint, NEW.mode, NEW.period, NEW.account_id,
                    TG_OP = 'UPDATE' AND NOT (NEW.value > OLD.value
                        OR (NEW.value = OLD.value AND (NEW.achieved_at, NEW.score_id) < (OLD.achieved_at, OLD.score_id))),
                    (extract(epoch FROM clock_timestamp()) * 1000)::bigint);
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE TRIGGER best_scores_queue_rank_change AFTER INSERT OR UPDATE OR DELETE ON best_scores
            FOR EACH ROW EXECUTE FUNCTION queue_rank_change('0');
        CREATE TRIGGER verified_best_scores_queue_rank_change AFTER INSERT OR UPDATE OR DELETE ON verified_best_scores
            FOR EACH ROW EXECUTE FUNCTION queue_rank_change('1');
        """,
        """
        -- The seed of each day's run (by its UTC date, yyyy-MM-dd), drawn when the day is first asked
        -- for, and the day of a daily run's score, which decides its board.
        CREATE TABLE daily_seeds (
            day text PRIMARY KEY,
            seed integer NOT NULL
        );
        ALTER TABLE scores ADD COLUMN day text;
        """,
        """
        -- What the retention of history asks at once: whether a score is an entry on some board (a score on a
        -- board is kept), and since when a run record's hash is claimed (a claim is forgotten with its history;
        -- those kept before this step count from now).
        CREATE INDEX best_scores_by_score ON best_scores(score_id);
        CREATE INDEX verified_best_scores_by_score ON verified_best_scores(score_id);
        ALTER TABLE run_record_hashes ADD COLUMN claimed_at bigint NOT NULL DEFAULT (extract(epoch FROM now()) * 1000)::bigint;
        ALTER TABLE run_record_hashes ALTER COLUMN claimed_at DROP DEFAULT;

        -- Each pass of the retention: when it ran (by the service's clock) and the last score id it saw, so that
        -- the next pass knows which scores are new, and which have grown old since, by their ids alone.
        CREATE TABLE retention_marks (
            at bigint PRIMARY KEY,
            last_score bigint NOT NULL
        );

        -- The one pass running at a time, among all instances: whose it is, and until when it is held.
        CREATE TABLE retention_turn (
            holder text NOT NULL,
            held_until bigint NOT NULL
        );
        INSERT INTO retention_turn VALUES ('', 0);
        """,
    ];

    /// <summary>
    /// Needs an open connection with no transaction running on it, since it begins its own. It can
    /// be called on every start: on an empty database it runs all the steps, and on one that is up
    /// to date it runs none and only writes the same version again. When two instances start
    /// together on an empty database, the first runs the steps while the second waits at the lock,
    /// then reads the full version and finds nothing left to do. Cancelling, or an exception from a
    /// step, ends the call before the commit.
    /// </summary>
    public static async Task MigrateAsync(NpgsqlConnection connection, CancellationToken ct)
    {
        // Disposed without a commit, the transaction rolls back, and in PostgreSQL that undoes
        // created tables, functions and triggers as well as rows. The steps therefore may not use
        // statements that PostgreSQL refuses inside a transaction block, such as CREATE INDEX
        // CONCURRENTLY or VACUUM. No isolation level is asked for, so Npgsql uses read committed,
        // where each statement sees what was committed before it began. The version check relies
        // on this: under repeatable read the snapshot would date from before the wait for the
        // lock.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Must come before the version is read, or two instances could both read the old version
        // and run the same step twice. The lock belongs to the transaction, so commit, rollback or
        // a lost connection frees it, and there is no unlock call to forget. MigrationLock is a
        // long and is sent as bigint, which selects the form of the function that takes one 64-bit
        // key.
        await ExecuteAsync(connection, "SELECT pg_advisory_xact_lock($1);", ct, MigrationLock);
        // Created apart from Steps, because the table must exist before the number of steps
        // already run can be read from it. It comes after the lock because two sessions that run
        // CREATE TABLE IF NOT EXISTS at the same moment can still collide, and one of them would
        // fail.
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);", ct);

        // ExecuteScalarAsync closes its reader before it returns, so the connection is free for
        // the steps below although this command is still in scope. An aggregate without GROUP BY
        // gives one row even over an empty table, so there is a value to look at on a new database
        // too.
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version;", connection))
        {
            // On a table without rows max(version) is SQL NULL, which arrives as DBNull and not as
            // an int, so the pattern fails and the version is 0: a new database then gets every
            // step from the first. The column is integer, so a recorded version arrives as an int;
            // were it bigint, the value would be a long, the pattern would fail and all the steps
            // would run again.
            var version = await read.ExecuteScalarAsync(ct) is int found ? found : 0;
            // A version above the number of steps means that a service with more steps has been at
            // this database. Without this check the loop would run nothing, and the lower number
            // would then be recorded, so that the next start of the newer service would repeat
            // steps the database already has. An equal version passes and runs no step.
            if (version > Steps.Length)
            {
                // With 13 steps here and version 14 in the database, the call ends with this
                // exception. It leaves before the version is rewritten, and disposing the
                // transaction frees the lock, so the database keeps its 14.
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this service's {Steps.Length}.");
            }

            // The version is also the index of the first step still to run: at version 11 of 13,
            // Steps[11] and Steps[12] run, in that order. Order matters because later steps alter
            // tables that earlier ones made, and some reshape rows first. For an account with
            // pending scores 7 and 9, the step that allows one record per account keeps 9, sets
            // score 7 to unverified and deletes its record; only then can the UNIQUE constraint on
            // account_id be added.
            for (var step = version; step < Steps.Length; step++)
            {
                // Sent without parameters, so one text may hold many statements, which run in
                // order. Locks that a step takes last until the final commit, not just to the end
                // of the step. The band step depends on that: it locks both best tables against
                // writers, counts the rows already there and then creates the triggers, so an
                // existing row is counted once and a later change is not missed.
                await ExecuteAsync(connection, Steps[step], ct);
            }
        }

        // The old row goes before the new one is written, so the table ends with a single row
        // whatever it held. Both commands are in the transaction of the steps, so other sessions
        // do not see the table empty in between, and the recorded version cannot part from the
        // schema it describes.
        await ExecuteAsync(connection, "DELETE FROM schema_version;", ct);
        // Records the number of steps, not the index of the last one: after Steps[12] the value is
        // 13, which is where the loop would begin next time. Steps.Length is an int and goes out
        // as integer, the type of the column. This runs even when no step did.
        await ExecuteAsync(connection, "INSERT INTO schema_version VALUES ($1);", ct, Steps.Length);
        // Makes the steps and their version visible together and frees the advisory lock, so an
        // instance waiting for it goes on and reads the new version.
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// Runs one command and drops its result. The values fill $1, $2 and so on by position, so
    /// their order must match the SQL. Npgsql sends a command with such positional parameters as a
    /// single statement; a text with several statements, such as a step, has to come without
    /// values.
    /// </summary>
    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken ct, params object[] values)
    {
        // The command names no transaction: on a PostgreSQL connection, whatever is sent after the
        // begin belongs to the transaction that is open there.
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        // Also serves for the SELECT that takes the advisory lock: the function runs on the server
        // and takes the lock, although the row it returns is not read here.
        await command.ExecuteNonQueryAsync(ct);
    }
}
