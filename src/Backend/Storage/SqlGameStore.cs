/*
 * Holds the SQL for accounts, tokens, scores, replays, leaderboards, rank changes and retention,
 * written once for two databases. A public method passes a delegate to ReadAsync, WriteAsync or
 * WriteCountersAsync, which a subclass implements to supply the connection and, for writes, the
 * transaction; the delegate then works through Command, ScalarAsync, ExecuteAsync or RowsAsync.
 * Score rows feed best_scores and, once verified, verified_best_scores, with one entry per mode,
 * period and account, so settling, reviewing, hiding and deleting must keep those tables in step
 * with scores. These steps first read the account's row with the subclass's lock text, which makes
 * statement order matter. Shared state lives in the tables, with times as Unix milliseconds.
 */
using System.Data.Common;
using System.Globalization;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The statements both databases share. Every value travels as a parameter ("@name" is understood
/// by both); a subclass opens connections, orders writes and records scores its own way.
/// </summary>
internal abstract class SqlGameStore : IGameStore
{
    public abstract Task<bool> IsMigratedAsync(CancellationToken ct);

    /// <summary>
    /// The account and its first token are inserted in one transaction, so a failed token insert
    /// leaves no account behind that has no token to reach it. Only the token's hash is handed in
    /// and stored.
    /// </summary>
    public Task<long> CreateAccountAsync(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                // RETURNING hands back the generated id in the same statement, so no second query
                // has to guess which row was just made. Convert.ToInt64 takes whichever integer
                // type the provider returns.
                var id = Convert.ToInt64(await ScalarAsync(
                    connection, transaction,
                    "INSERT INTO accounts (name, created_at) VALUES (@name, @now) RETURNING id;", ct,
                    ("@name", name), ("@now", now.ToUnixTimeMilliseconds())));
                await InsertTokenAsync(connection, transaction, id, tokenHash, now, ct);
                return id;
            },
            ct);

    /// <summary>
    /// Adds a token and keeps only the newest ones of the account. The insert comes first, so the
    /// new token counts among those kept: with keep at 3, tokens 4, 7 and 9, and a new token 12,
    /// the subquery picks 12, 9 and 7, and token 4 is deleted and logged as revoked. A keep of 0
    /// would revoke the new token too.
    /// </summary>
    public Task AddTokenAsync(long accountId, byte[] tokenHash, DateTimeOffset now, int keep, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await InsertTokenAsync(connection, transaction, accountId, tokenHash, now, ct);

                // Tokens are numbered in the order they were made, so the oldest go first.
                return await RevokeTokensAsync(
                    connection, transaction,
                    "account_id = @account AND id NOT IN (SELECT id FROM tokens WHERE account_id = @account ORDER BY id DESC LIMIT @keep)", ct,
                    ("@account", accountId), ("@keep", keep));
            },
            ct);

    /// <summary>
    /// Null when no token has this hash. A revoked token's row is deleted, so it gives null just as
    /// an unknown one does.
    /// </summary>
    public Task<long?> FindAccountIdByTokenAsync(byte[] tokenHash, CancellationToken ct) =>
        ReadAsync(async connection => ToId(await ScalarAsync(
            connection, null, "SELECT account_id FROM tokens WHERE hash = @hash;", ct, ("@hash", tokenHash))), ct);

    /// <summary>
    /// The highest id in the log, or 0 while it is empty, to start reading from with
    /// ReadRevocationsAsync. Pruning deletes rows, so the value can be lower after a prune than it
    /// was before.
    /// </summary>
    public Task<long> LatestRevocationAsync(CancellationToken ct) =>
        ReadAsync(
            async connection => Convert.ToInt64(await ScalarAsync(connection, null, "SELECT coalesce(max(id), 0) FROM token_revocations;", ct)),
            ct);

    /// <summary>
    /// Pages through the log with an exclusive lower bound, so the caller passes the last id it has
    /// seen. With ids 41, 42 and 43, after 40 and limit 2 gives 41 and 42, and after 42 then gives
    /// 43. This relies on ids being committed in order (see TakeRevocationTurnAsync): a lower id
    /// committed later would be passed over for good.
    /// </summary>
    public Task<IReadOnlyList<TokenRevocation>> ReadRevocationsAsync(long after, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<TokenRevocation>>(
            async connection =>
            {
                var revocations = new List<TokenRevocation>();
                await using var command = Command(
                    connection, null, "SELECT id, hash FROM token_revocations WHERE id > @after ORDER BY id LIMIT @limit;",
                    ("@after", after), ("@limit", limit));
                await using var reader = await command.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    revocations.Add(new TokenRevocation(reader.GetInt64(0), (byte[])reader.GetValue(1)));
                }

                return revocations;
            },
            ct);

    /// <summary>
    /// Deletes log entries strictly older than the cut-off and returns how many went.
    /// RevokeTokensAsync stamps entries with the system's time, so the cut-off has to be measured
    /// on that clock as well. A reader that has not yet fetched an entry by then will not see it.
    /// </summary>
    public Task<int> PruneRevocationsAsync(DateTimeOffset before, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => ExecuteAsync(
                connection, transaction, "DELETE FROM token_revocations WHERE revoked_at < @before;", ct,
                ("@before", before.ToUnixTimeMilliseconds())),
            ct);

    /// <summary>
    /// A missing account is an exception here, not a null, so callers need no check for it;
    /// GetProgressAsync and the methods built on UpdateAccountAsync report it the same way.
    /// </summary>
    public Task<Account> GetAccountAsync(long accountId, CancellationToken ct) =>
        ReadAsync(
            async connection =>
            {
                await using var command = Command(
                    connection, null, "SELECT name, push_id FROM accounts WHERE id = @id;", ("@id", accountId));
                await using var reader = await command.ExecuteReaderAsync(ct);
                return await reader.ReadAsync(ct)
                    ? new Account(accountId, reader.GetString(0), reader.GetString(1))
                    : throw new AccountGoneException();
            },
            ct);

    /// <summary>
    /// The three setters of an account column (name, push id and progress) share
    /// UpdateAccountAsync, which throws AccountGoneException when the update finds no row.
    /// </summary>
    public Task SetNameAsync(long accountId, string name, CancellationToken ct) =>
        UpdateAccountAsync(accountId, "name", name, ct);

    public Task SetPushIdAsync(long accountId, string pushId, CancellationToken ct) =>
        UpdateAccountAsync(accountId, "push_id", pushId, ct);

    /// <summary>
    /// ScalarAsync returns null both for no row and for a NULL column, so either one ends in
    /// AccountGoneException.
    /// </summary>
    public Task<string> GetProgressAsync(long accountId, CancellationToken ct) =>
        ReadAsync(
            async connection => (string?)await ScalarAsync(
                connection, null, "SELECT progress FROM accounts WHERE id = @id;", ct, ("@id", accountId))
                ?? throw new AccountGoneException(),
            ct);

    public Task SaveProgressAsync(long accountId, string progress, CancellationToken ct) =>
        UpdateAccountAsync(accountId, "progress", progress, ct);

    /// <summary>
    /// An identity is found by platform and id hash together, so the same hash on two platforms is
    /// two identities. Null means that no account holds it.
    /// </summary>
    public Task<long?> FindIdentityOwnerAsync(PlatformIdentity identity, CancellationToken ct) =>
        ReadAsync(
            async connection => ToId(await ScalarAsync(
                connection, null,
                "SELECT account_id FROM identities WHERE platform = @platform AND id_hash = @id;", ct,
                ("@platform", identity.Platform), ("@id", identity.IdHash))),
            ct);

    /// <summary>
    /// Ties an identity to an account only if it is still held as the caller last saw it. With
    /// heldBy null the identity must be free: the insert does nothing when a row exists. With
    /// heldBy 7 the update touches the row only while account 7 holds it. In both cases a change
    /// made in between by another request gives false instead of being overwritten.
    /// </summary>
    public Task<bool> TieIdentityAsync(PlatformIdentity identity, long accountId, long? heldBy, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                (string, object)[] names = [("@platform", identity.Platform), ("@id", identity.IdHash), ("@account", accountId)];
                // The number of rows touched is the verdict: 1 when the expected holder was still
                // right, 0 when it was not. Testing and writing in one statement leaves no gap
                // between them for another request.
                var tied = heldBy is long held
                    ? await ExecuteAsync(
                        connection, transaction,
                        "UPDATE identities SET account_id = @account WHERE platform = @platform AND id_hash = @id AND account_id = @held;", ct,
                        [.. names, ("@held", held)])
                    : await ExecuteAsync(
                        connection, transaction,
                        """
                        INSERT INTO identities (platform, id_hash, account_id) VALUES (@platform, @id, @account)
                        ON CONFLICT (platform, id_hash) DO NOTHING;
                        """, ct,
                        names);
                // Nothing was tied, so a remembered conflict stays in place and the caller can
                // look up the present holder and decide again.
                if (tied == 0)
                {
                    return false;
                }

                // The tie answers the conflict this account had over the identity, so both change
                // in one transaction. Conflicts that other accounts have over the same identity
                // are left alone.
                await ExecuteAsync(
                    connection, transaction,
                    "DELETE FROM association_conflicts WHERE account_id = @account AND platform = @platform AND id_hash = @id;", ct,
                    names);
                return true;
            },
            ct);

    /// <summary>
    /// Remembering the same conflict twice does nothing the second time, so created_at keeps the
    /// time of the first.
    /// </summary>
    public Task RememberConflictAsync(long accountId, PlatformIdentity identity, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => ExecuteAsync(
                connection, transaction,
                """
                INSERT INTO association_conflicts (account_id, platform, id_hash, created_at)
                VALUES (@account, @platform, @id, @now)
                ON CONFLICT DO NOTHING;
                """, ct,
                ("@account", accountId), ("@platform", identity.Platform), ("@id", identity.IdHash),
                ("@now", now.ToUnixTimeMilliseconds())),
            ct);

    /// <summary>
    /// Uses up a remembered conflict. The deletion is itself the test, so when two requests race
    /// for one conflict, only the one whose statement removed the row gets true, and a repeat gets
    /// false.
    /// </summary>
    public async Task<bool> TakeConflictAsync(long accountId, PlatformIdentity identity, CancellationToken ct) =>
        await WriteAsync(
            (connection, transaction) => ExecuteAsync(
                connection, transaction,
                "DELETE FROM association_conflicts WHERE account_id = @account AND platform = @platform AND id_hash = @id;", ct,
                ("@account", accountId), ("@platform", identity.Platform), ("@id", identity.IdHash)),
            ct) > 0;

    public abstract Task<long> RecordScoreAsync(ScoreSubmission score, CancellationToken ct);

    // Like a count, a claim need not reach the disk by itself (no flush on every score's way): the score recorded
    // right after it is a durable commit, which takes the claim with it.
    public Task<long> ClaimRecordAsync(byte[] recordHash, long accountId, DateTimeOffset at, CancellationToken ct) =>
        WriteCountersAsync(
            async (connection, transaction) =>
            {
                // The first account to claim a hash keeps it. When account 5 has claimed a record
                // and account 9 sends the same one, this insert does nothing and the read below
                // returns 5, which account 9's caller can compare with its own id. A repeat by
                // account 5 also returns 5, so trying again is harmless.
                await ExecuteAsync(
                    connection, transaction,
                    "INSERT INTO run_record_hashes (hash, account_id, claimed_at) VALUES (@hash, @account, @at) ON CONFLICT (hash) DO NOTHING;", ct,
                    ("@hash", recordHash), ("@account", accountId), ("@at", at.ToUnixTimeMilliseconds()));
                return Convert.ToInt64(await ScalarAsync(
                    connection, transaction, "SELECT account_id FROM run_record_hashes WHERE hash = @hash;", ct, ("@hash", recordHash)));
            },
            ct);

    /// <summary>
    /// Leases the waiting replay with the lowest score id to a worker by moving claimed_until to
    /// now plus the lease. The row stays until SettleAsync deletes it, so a worker that stops
    /// halfway needs no clean-up: with now at 1,000 and a lease of 60 seconds, the row can be
    /// claimed again from 61,000 on. Null means there is nothing to claim at the moment.
    /// </summary>
    public async Task<PendingReplay?> ClaimReplayAsync(DateTimeOffset now, TimeSpan lease, CancellationToken ct)
    {
        // Idle workers look often: a read that finds nothing to claim keeps them out of the writers' way.
        var claimable = await ReadAsync(
            async connection => await ScalarAsync(
                connection, null, "SELECT 1 FROM pending_replays WHERE claimed_until <= @now LIMIT 1;", ct,
                ("@now", now.ToUnixTimeMilliseconds())) is not null,
            ct);
        // This answer was read outside the writing transaction, so it only saves work. The update
        // below tests claimed_until again and is what decides.
        if (!claimable)
        {
            return null;
        }

        return await WriteAsync<PendingReplay?>(
            async (connection, transaction) =>
            {
                // Declared outside the block so that the values outlive the reader. The reader has
                // to be closed before the next command runs, as some providers allow one open
                // reader per connection.
                long scoreId;
                string record;
                byte[] owner;
                await using (var command = Command(
                    connection, transaction,
                    $"""
                    UPDATE pending_replays SET claimed_until = @until
                    WHERE score_id = (
                        SELECT score_id FROM pending_replays WHERE claimed_until <= @now ORDER BY score_id LIMIT 1{SkipLockedRows})
                    RETURNING score_id, record, owner;
                    """,
                    ("@now", now.ToUnixTimeMilliseconds()), ("@until", (now + lease).ToUnixTimeMilliseconds())))
                await using (var reader = await command.ExecuteReaderAsync(ct))
                {
                    // Another worker may have claimed the row since the first look, so finding
                    // none here is an ordinary outcome.
                    if (!await reader.ReadAsync(ct))
                    {
                        return null;
                    }

                    scoreId = reader.GetInt64(0);
                    record = reader.GetString(1);
                    owner = (byte[])reader.GetValue(2);
                }

                // The value and the account are kept on the score's row, not on the replay's. A
                // pending replay is expected to have that row, which other methods respect:
                // ForgetHistoryAsync leaves pending scores alone, and DeleteAccountAsync removes
                // replays before scores.
                await using var score = Command(connection, transaction, "SELECT value, account_id FROM scores WHERE id = @id;", ("@id", scoreId));
                await using var row = await score.ExecuteReaderAsync(ct);
                await row.ReadAsync(ct);
                return new PendingReplay(scoreId, row.GetInt32(0), record, owner, row.GetInt64(1));
            },
            ct);
    }

    /// <summary>
    /// Gives a claimed replay back early: a claimed_until of 0 lies before any present time, so the
    /// next ClaimReplayAsync can take it without waiting for the lease to end. When the replay has
    /// been settled meanwhile, there is no row and nothing happens.
    /// </summary>
    public Task ReleaseReplayAsync(long scoreId, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => ExecuteAsync(
                connection, transaction, "UPDATE pending_replays SET claimed_until = 0 WHERE score_id = @id;", ct, ("@id", scoreId)),
            ct);

    /// <summary>
    /// Replays that a worker is busy with are counted too, since a claim only moves claimed_until
    /// and the row stays until the score is settled.
    /// </summary>
    public Task<int> CountPendingAsync(CancellationToken ct) =>
        ReadAsync(
            async connection => Convert.ToInt32(await ScalarAsync(connection, null, "SELECT count(*) FROM pending_replays;", ct)),
            ct);

    /// <summary>
    /// Moves a score from Pending to its outcome, once. A lease can run out while its worker is
    /// still busy, so two workers may settle the same score: the update asks for Pending, the
    /// second finds no such row, and it gets false without touching the boards.
    /// </summary>
    public Task<bool> SettleAsync(long scoreId, Verification outcome, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                // Writes to an account's scores and record take turns on the account's row, so this
                // and a submission that replaces the record cannot wait for each other's rows.
                await ExecuteAsync(
                    connection, transaction,
                    $"SELECT 1 FROM accounts a JOIN scores s ON s.account_id = a.id WHERE s.id = @id{LockAccountRow};", ct,
                    ("@id", scoreId));

                // A verified run stays watchable: its record, and the key it was replayed with, move
                // into the score's row; so does a held one, for the moderator to watch.
                var settled = await ExecuteAsync(
                    connection, transaction,
                    outcome is Verification.Verified or Verification.Held
                        ? """
                          UPDATE scores SET verification = @outcome,
                              run_record = (SELECT record FROM pending_replays WHERE score_id = @id),
                              run_owner = (SELECT owner FROM pending_replays WHERE score_id = @id)
                          WHERE id = @id AND verification = @pending;
                          """
                        : "UPDATE scores SET verification = @outcome WHERE id = @id AND verification = @pending;", ct,
                    ("@outcome", (int)outcome), ("@id", scoreId), ("@pending", (int)Verification.Pending));
                // This has to follow the update, whose subqueries copy the record and owner from
                // this row. It also runs when the update changed nothing, so a replay left over
                // for a score already settled is not claimed again.
                await ExecuteAsync(connection, transaction, "DELETE FROM pending_replays WHERE score_id = @id;", ct, ("@id", scoreId));
                // The score was no longer pending, so whoever settled it has dealt with the
                // boards.
                if (settled == 0)
                {
                    return false;
                }

                // A score is on best_scores from the time it is posted, so holding it for review
                // must take it off. The verified boards need no change, because a pending score
                // has not been put there. Other outcomes leave the entry in best_scores, and
                // GetLeaderboardAsync reads its verification from the score's own row.
                if (outcome == Verification.Held)
                {
                    await TakeOffBoardsAsync(connection, transaction, scoreId, ct);
                    return true;
                }

                // The score's time and day decide which periods it belongs to, so they are read
                // back from its row; a score settled long after it was posted still goes to the
                // boards of the time it was reached.
                if (outcome == Verification.Verified && await PlaceOfAsync(connection, transaction, scoreId, ct) is { } place)
                {
                    await KeepVerifiedBestAsync(connection, transaction, scoreId, place.At, place.Day, ct);
                }

                return true;
            },
            ct);

    public Task<IReadOnlyList<HeldRun>> ListHeldAsync(int limit, long? accountId, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<HeldRun>>(
            async connection =>
            {
                // The one filter comes from this class, never from a request.
                await using var command = Command(
                    connection, null,
                    $"""
                    SELECT s.id, s.account_id, a.name, s.mode, s.value, s.created_at, s.run_record, s.run_owner
                    FROM scores s JOIN accounts a ON a.id = s.account_id
                    WHERE s.verification = @held{(accountId is null ? "" : " AND s.account_id = @account")}
                    ORDER BY s.id LIMIT @limit;
                    """,
                    ("@held", (int)Verification.Held), ("@limit", limit), ("@account", accountId ?? 0));
                await using var reader = await command.ExecuteReaderAsync(ct);
                var held = new List<HeldRun>();
                while (await reader.ReadAsync(ct))
                {
                    held.Add(new HeldRun(
                        reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4),
                        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)), reader.GetString(6), (byte[])reader.GetValue(7)));
                }

                return held;
            },
            ct);

    /// <summary>
    /// Ends the review of a held score. An outcome other than Verified or Rejected throws at the
    /// call itself, before there is a task to await. False means the score is not held, for
    /// instance because another moderator decided first.
    /// </summary>
    public Task<bool> ReviewAsync(long scoreId, Verification outcome, CancellationToken ct) =>
        outcome is not (Verification.Verified or Verification.Rejected)
            ? throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "A review approves or rejects.")
            : WriteAsync(
                async (connection, transaction) =>
                {
                    // The account's row first, as a settlement takes it, so a review and the account's own writes take turns.
                    await ExecuteAsync(
                        connection, transaction,
                        $"SELECT 1 FROM accounts a JOIN scores s ON s.account_id = a.id WHERE s.id = @id{LockAccountRow};", ct,
                        ("@id", scoreId));
                    // An approved run keeps the record and owner that SettleAsync stored, so it
                    // stays watchable, while a rejected one loses both. Asking for Held in the
                    // condition lets only the first of two reviews take effect.
                    var reviewed = await ExecuteAsync(
                        connection, transaction,
                        outcome == Verification.Verified
                            ? "UPDATE scores SET verification = @outcome WHERE id = @id AND verification = @held;"
                            : "UPDATE scores SET verification = @outcome, run_record = NULL, run_owner = NULL WHERE id = @id AND verification = @held;", ct,
                        ("@outcome", (int)outcome), ("@id", scoreId), ("@held", (int)Verification.Held));
                    if (reviewed == 0)
                    {
                        return false;
                    }

                    // Holding the score took it off best_scores, so approval has to offer it there
                    // again as well as to the verified boards. KeepBestSql lets it in only where
                    // it beats the present entry: if a 900 was held and a 700 took its place, the
                    // 900 comes back, but not if the player has reached 950 since.
                    if (outcome == Verification.Verified && await PlaceOfAsync(connection, transaction, scoreId, ct) is { } place)
                    {
                        // On its periods' boards, as a verified score posted when it was.
                        foreach (var period in LeaderboardPeriods.Of(place.At, place.Day))
                        {
                            await ExecuteAsync(
                                connection, transaction, KeepBestSql, ct,
                                ("@mode", place.Mode), ("@period", period), ("@account", place.AccountId), ("@value", place.Value),
                                ("@at", place.At.ToUnixTimeMilliseconds()), ("@score", scoreId));
                        }

                        await KeepVerifiedBestAsync(connection, transaction, scoreId, place.At, place.Day, ct);
                    }

                    return true;
                },
                ct);

    /// <summary>
    /// The top of a board and the viewer's own rank, which is worked out even when the viewer is
    /// below the top list. Hidden players need no filter here: SetHiddenAsync removes their
    /// entries, and the statements that add entries refuse a hidden account.
    /// </summary>
    public Task<Leaderboard> GetLeaderboardAsync(
        string mode, string period, RankedScores ranked, int limit, long viewerId, CancellationToken ct) =>
        ReadAsync(
            async connection =>
            {
                var best = BestTable(ranked);

                // One snapshot, so the ranks and the top list agree.
                await using var transaction = await BeginSnapshotAsync(connection, ct);
                var top = new List<LeaderboardEntry>(limit);
                // The order is higher value first, then earlier time, then lower score id.
                // RankAsync, IsShownAsync, KeepBestSql and the verified upsert compare entries in
                // the same way, so a change here must be made there too, or ranks would disagree
                // with the list. For three scores of 500, id 8 at time 9 comes before ids 3 and 4
                // at time 10, and 3 before 4.
                await using (var command = Command(
                    connection, transaction,
                    $"""
                    SELECT b.account_id, a.name, b.value, s.verification, b.score_id
                    FROM {best} b JOIN accounts a ON a.id = b.account_id JOIN scores s ON s.id = b.score_id
                    WHERE b.mode = @mode AND b.period = @period
                    ORDER BY b.value DESC, b.achieved_at, b.score_id
                    LIMIT @limit;
                    """,
                    ("@mode", mode), ("@period", period), ("@limit", limit)))
                await using (var reader = await command.ExecuteReaderAsync(ct))
                {
                    while (await reader.ReadAsync(ct))
                    {
                        // The verification goes through Convert rather than GetInt32, so the
                        // integer type the provider gives the column does not matter.
                        top.Add(new LeaderboardEntry(
                            reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2),
                            Convert.ToInt32(reader.GetValue(3)) == (int)Verification.Verified, reader.GetInt64(4)));
                    }
                }

                // Runs after the list's reader has closed, since both use one connection, and in
                // the same transaction, so it counts the same entries that were listed.
                var (rank, approximate) = await RankAsync(connection, transaction, ranked, mode, period, viewerId, ct);
                await transaction.CommitAsync(ct);
                return new Leaderboard(top, rank, approximate);
            },
            ct);

    /// <summary>
    /// Null both for an unknown id and for a score that is not verified, so callers cannot tell the
    /// two apart. The columns are selected in the order the ReadPlace overload with a score id
    /// expects.
    /// </summary>
    public Task<ScorePlace?> FindVerifiedScoreAsync(long scoreId, CancellationToken ct) =>
        ReadAsync(
            async connection =>
            {
                await using var command = Command(
                    connection, null,
                    "SELECT account_id, mode, value, created_at, day FROM scores WHERE id = @id AND verification = @verified;",
                    ("@id", scoreId), ("@verified", (int)Verification.Verified));
                await using var reader = await command.ExecuteReaderAsync(ct);
                return await reader.ReadAsync(ct) ? ReadPlace(scoreId, reader) : null;
            },
            ct);

    /// <summary>
    /// Names the holders of the given scores. Rows come back in no set order, and scores that are
    /// gone or belong to a hidden player are left out, so the caller must match by score id, not by
    /// position: asking for 9 and 4 when the holder of 4 is hidden returns just the one for 9.
    /// </summary>
    public Task<IReadOnlyList<ScoreHolder>> DescribeScoresAsync(IReadOnlyList<long> scoreIds, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<ScoreHolder>>(
            async connection =>
            {
                var holders = new List<ScoreHolder>(scoreIds.Count);
                // Without ids the list in the statement would be "IN ()", which is not valid in
                // standard SQL, so the empty answer is given without a query.
                if (scoreIds.Count == 0)
                {
                    return holders;
                }

                // One parameter per id: a board's top list is short, and both databases take this form.
                var parameters = scoreIds.Select((id, i) => ("@s" + i.ToString(CultureInfo.InvariantCulture), (object)id)).ToArray();
                await using var command = Command(
                    connection, null,
                    $"""
                    SELECT s.id, a.name, s.verification FROM scores s JOIN accounts a ON a.id = s.account_id
                    WHERE NOT a.hidden AND s.id IN ({string.Join(", ", parameters.Select(parameter => parameter.Item1))});
                    """,
                    parameters);
                await using var reader = await command.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    holders.Add(new ScoreHolder(
                        reader.GetInt64(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2)) == (int)Verification.Verified));
                }

                return holders;
            },
            ct);

    /// <summary>
    /// Streams a whole board to the callback without holding it in memory. Entries come in no set
    /// order, in lists of 5,000 and one shorter list at the end: 12,300 entries arrive as 5,000,
    /// 5,000 and 2,300. An empty board makes no call. Each call is awaited before reading goes on,
    /// so a slow callback keeps the statement and its connection open.
    /// </summary>
    public Task ReadBoardAsync(
        string mode, string period, RankedScores ranked, Func<IReadOnlyList<ScorePlace>, Task> batch, CancellationToken ct) =>
        ReadAsync(
            async connection =>
            {
                const int BatchSize = 5_000;

                // One statement reads one consistent state of the board.
                var best = BestTable(ranked);
                await using var command = Command(
                    connection, null,
                    $"SELECT score_id, account_id, value, achieved_at FROM {best} WHERE mode = @mode AND period = @period;",
                    ("@mode", mode), ("@period", period));
                // Zero means no time limit. The statement stays open while the callbacks run, so
                // the usual limit could cut off a long board halfway.
                command.CommandTimeout = 0;
                await using var reader = await command.ExecuteReaderAsync(ct);
                var places = new List<ScorePlace>(BatchSize);
                while (await reader.ReadAsync(ct))
                {
                    places.Add(ReadPlace(reader, mode));
                    if (places.Count == BatchSize)
                    {
                        await batch(places);
                        // A new list, not a cleared one, so a callback that holds on to its batch
                        // does not see it change.
                        places = new List<ScorePlace>(BatchSize);
                    }
                }

                if (places.Count > 0)
                {
                    await batch(places);
                }

                // ReadAsync needs a result to return; this one carries no meaning.
                return 0;
            },
            ct);

    /// <summary>
    /// Looks up a score's run and whether it stands among the first places of at least one of the
    /// given periods' boards. Null when there is no such score. The look-up and the board checks
    /// share a snapshot, so a score that is replaced meanwhile is judged by one state of the
    /// tables.
    /// </summary>
    public Task<BoardRun?> FindBoardRunAsync(
        long scoreId, RankedScores ranked, IReadOnlyList<string> periods, int places, CancellationToken ct) =>
        ReadAsync<BoardRun?>(
            async connection =>
            {
                var best = BestTable(ranked);
                await using var transaction = await BeginSnapshotAsync(connection, ct);
                BoardRun run;
                string mode;
                long accountId;
                await using (var command = Command(
                    connection, transaction,
                    """
                    SELECT a.name, s.value, s.verification, s.run_record, s.mode, s.account_id, s.run_owner, s.day
                    FROM scores s JOIN accounts a ON a.id = s.account_id
                    WHERE s.id = @id;
                    """,
                    ("@id", scoreId)))
                await using (var reader = await command.ExecuteReaderAsync(ct))
                {
                    if (!await reader.ReadAsync(ct))
                    {
                        // Leaving without a commit disposes the transaction, which rolls it back;
                        // it has only read, so nothing is lost.
                        return null;
                    }

                    // OnBoard starts as false and is set by the loop below. Mode and account are
                    // not part of the run but are needed there, so they are kept before the reader
                    // closes.
                    run = new BoardRun(
                        reader.GetString(0), reader.GetInt32(1), (Verification)Convert.ToInt32(reader.GetValue(2)),
                        reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(6) ? null : (byte[])reader.GetValue(6),
                        OnBoard: false, reader.IsDBNull(7) ? null : reader.GetString(7));
                    (mode, accountId) = (reader.GetString(4), reader.GetInt64(5));
                }

                // One board is enough, so the search stops at the first that shows the score. An
                // empty list of periods leaves OnBoard false.
                foreach (var period in periods)
                {
                    if (await IsShownAsync(connection, transaction, best, scoreId, mode, period, accountId, places, ct))
                    {
                        run = run with { OnBoard = true };
                        break;
                    }
                }

                await transaction.CommitAsync(ct);
                return run;
            },
            ct);

    /// <summary>
    /// Counts a hit for a key in the current fixed window and returns the count so far, this hit
    /// included. The caller compares it with its limit. The window has to be at least one
    /// millisecond long, since its whole milliseconds are used as a divisor.
    /// </summary>
    public async Task<int> CountHitAsync(string key, DateTimeOffset now, TimeSpan window, CancellationToken ct)
    {
        var windowMs = (long)window.TotalMilliseconds;
        var nowMs = now.ToUnixTimeMilliseconds();
        // Windows start at multiples of their length, so instances agree on them without talking
        // to each other. With a window of 60,000 and now at 125,000 the start is 120,000 and the
        // end 180,000: a hit at 179,999 still adds to this count, and one at 180,000 begins again
        // at 1.
        var start = nowMs - (nowMs % windowMs);
        return Convert.ToInt32(await WriteCountersAsync(
            async (connection, transaction) =>
            {
                // Inserting, adding and starting afresh are one statement, so hits that arrive
                // together are not lost between a read and a write. A key has one row, reused from
                // window to window: the same window_start adds 1, a different one sets the count
                // back to 1.
                var hits = await ScalarAsync(
                    connection, transaction,
                    """
                    INSERT INTO rate_counters (key, window_start, expires_at, hits) VALUES (@key, @start, @expires, 1)
                    ON CONFLICT (key) DO UPDATE SET
                        hits = CASE WHEN rate_counters.window_start = excluded.window_start THEN rate_counters.hits + 1 ELSE 1 END,
                        window_start = excluded.window_start,
                        expires_at = excluded.expires_at
                    RETURNING hits;
                    """, ct,
                    ("@key", key), ("@start", start), ("@expires", start + windowMs));

                // Windows that have ended are of no use to anyone; dropping them keeps the table
                // as small as the number of subjects seen in one window. This comes after the count and
                // passes over rows that other counts hold, so a count waits for at most the one row it
                // counts, holding nothing else: counts that share keys cannot deadlock.
                await ExecuteAsync(
                    connection, transaction,
                    $"DELETE FROM rate_counters WHERE key IN (SELECT key FROM rate_counters WHERE expires_at <= @now{SkipLockedRows});",
                    ct, ("@now", nowMs));
                // The row just counted is not among those deleted above, since its window ends
                // after now. The count is returned as it was before the clean-up.
                return hits;
            },
            ct));
    }

    /// <summary>
    /// Finds players by part of their name, in either case, or by exact id, lowest id first.
    /// Backslashes are doubled before the other replacements, or those added to escape % and _
    /// would be doubled as well: "a_b" becomes "%a\_b%", where the underscore matches only itself.
    /// Empty text gives "%%", which matches any name, so the first accounts up to the limit come
    /// back.
    /// </summary>
    public Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PlayerSummary>>(
            async connection =>
            {
                // The text is a LIKE pattern only once its own wildcards are escaped.
                var pattern = "%" + text.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
                // NumberStyles.None takes digits alone, so "+42" and " 42" are treated as names.
                // The text "42" finds account 42 as well as players with 42 in their name; text
                // that is no number looks for id 0.
                var id = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : 0;
                await using var command = Command(
                    connection, null,
                    $"""
                    {SummarySelect}
                    WHERE a.id = @id OR lower(a.name) LIKE @pattern ESCAPE '\'
                    ORDER BY a.id LIMIT @limit;
                    """,
                    ("@id", id), ("@pattern", pattern), ("@limit", limit));
                await using var reader = await command.ExecuteReaderAsync(ct);
                var found = new List<PlayerSummary>();
                while (await reader.ReadAsync(ct))
                {
                    found.Add(ReadSummary(reader));
                }

                return found;
            },
            ct);

    /// <summary>
    /// Hides or restores a player. In both cases the entries are removed first and, for a restored
    /// player, built again from the kept scores, so repeating the call with the same value ends in
    /// the same state. False means that there is no such account.
    /// </summary>
    public Task<bool> SetHiddenAsync(long accountId, bool hidden, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                // Held as a deletion holds it: a score of the account that shares the row is then either
                // committed before, so its entries are removed here, or sees the change once it is made.
                await ExecuteAsync(
                    connection, transaction, $"SELECT 1 FROM accounts a WHERE a.id = @id{LockAccountForRemoval};", ct, ("@id", accountId));
                // The flag has to change before the scores are offered again, because the
                // statements that add entries read it and would refuse a player still marked
                // hidden.
                if (await ExecuteAsync(
                        connection, transaction, "UPDATE accounts SET hidden = @hidden WHERE id = @id;", ct,
                        ("@hidden", hidden), ("@id", accountId)) == 0)
                {
                    return false;
                }

                // Both tables are cleared even when restoring, so that RankAgainAsync starts from
                // nothing and no old entry can stand in the way.
                await ExecuteAsync(
                    connection, transaction,
                    """
                    DELETE FROM best_scores WHERE account_id = @id;
                    DELETE FROM verified_best_scores WHERE account_id = @id;
                    """, ct,
                    ("@id", accountId));
                if (hidden)
                {
                    return true;
                }

                await RankAgainAsync(connection, transaction, accountId, ct);
                return true;
            },
            ct);

    /// <summary>
    /// Removes an account and what is stored under it in one transaction, so a failure leaves it
    /// whole. Returns true only when the account's row existed.
    /// </summary>
    public Task<bool> DeleteAccountAsync(long accountId, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                // The account's row is held first, so no request of its own adds a row beside the deletion.
                await ExecuteAsync(
                    connection, transaction, $"SELECT 1 FROM accounts a WHERE a.id = @id{LockAccountForRemoval};", ct, ("@id", accountId));
                // Rows that name a score go before the scores, and rows that name the account go
                // before the account itself, so no statement leaves a row pointing at something
                // already deleted. A new table that refers to either needs its place in this list.
                await ExecuteAsync(
                    connection, transaction,
                    """
                    DELETE FROM pending_replays WHERE account_id = @id;
                    DELETE FROM run_record_hashes WHERE account_id = @id;
                    DELETE FROM verified_best_scores WHERE account_id = @id;
                    DELETE FROM best_scores WHERE account_id = @id;
                    DELETE FROM scores WHERE account_id = @id;
                    DELETE FROM association_conflicts WHERE account_id = @id;
                    DELETE FROM identities WHERE account_id = @id;
                    """, ct,
                    ("@id", accountId));
                // Tokens are not simply deleted with the rest: RevokeTokensAsync also logs each
                // hash, which is how readers of ReadRevocationsAsync learn that the token no
                // longer counts.
                await RevokeTokensAsync(connection, transaction, "account_id = @id", ct, ("@id", accountId));
                return await ExecuteAsync(connection, transaction, "DELETE FROM accounts WHERE id = @id;", ct, ("@id", accountId)) > 0;
            },
            ct);

    /// <summary>
    /// The boards the account's scores belong to by their time and day, worked out from scores and
    /// not from the best tables. The account need not have an entry on each one, for example while
    /// it is hidden. The set drops repeats, as many scores share a period.
    /// </summary>
    public Task<IReadOnlyList<(string Mode, string Period)>> AccountPeriodsAsync(long accountId, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<(string Mode, string Period)>>(
            async connection =>
            {
                var periods = new HashSet<(string Mode, string Period)>();
                await using var command = Command(
                    connection, null, "SELECT DISTINCT mode, created_at, day FROM scores WHERE account_id = @id;", ("@id", accountId));
                await using var reader = await command.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    var day = reader.IsDBNull(2) ? null : reader.GetString(2);
                    foreach (var period in LeaderboardPeriods.Of(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), day))
                    {
                        periods.Add((reader.GetString(0), period));
                    }
                }

                return [.. periods];
            },
            ct);

    /// <summary>
    /// Collects what is stored about one account, or null when it does not exist. The queries share
    /// a snapshot, so the parts fit together: a score listed as pending has its replay in the same
    /// result, even if it is settled while the export runs.
    /// </summary>
    public Task<PlayerData?> ExportAccountAsync(long accountId, CancellationToken ct) =>
        ReadAsync(
            async connection =>
            {
                await using var transaction = await BeginSnapshotAsync(connection, ct);
                PlayerSummary player;
                string pushId, progress;
                await using (var command = Command(
                    connection, transaction, $"{SummarySelect} WHERE a.id = @id;", ("@id", accountId)))
                await using (var reader = await command.ExecuteReaderAsync(ct))
                {
                    if (!await reader.ReadAsync(ct))
                    {
                        return null;
                    }

                    // ReadSummary takes columns 0 to 5 of SummarySelect, and the push id and
                    // progress come after them as 6 and 7. A column added to SummarySelect before
                    // those two would shift what is read here.
                    player = ReadSummary(reader);
                    (pushId, progress) = (reader.GetString(6), reader.GetString(7));
                }

                (string Name, object Value) id = ("@id", accountId);
                // RowsAsync reads to the end and closes its reader before it returns, so these
                // queries can follow each other on the one connection.
                var identities = await RowsAsync(
                    connection, transaction, "SELECT platform, id_hash FROM identities WHERE account_id = @id ORDER BY platform, id_hash;",
                    reader => (reader.GetString(0), (byte[])reader.GetValue(1)), ct, id);
                var conflicts = await RowsAsync(
                    connection, transaction,
                    "SELECT platform, id_hash, created_at FROM association_conflicts WHERE account_id = @id ORDER BY created_at, platform, id_hash;",
                    reader => (reader.GetString(0), (byte[])reader.GetValue(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))),
                    ct, id);
                // Only the time each token was made is selected; the hashes are left out of the
                // result.
                var tokens = await RowsAsync(
                    connection, transaction, "SELECT created_at FROM tokens WHERE account_id = @id ORDER BY id;",
                    reader => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), ct, id);
                // The record, the owner, the submission and the day may be NULL and are checked
                // one by one, since the reader's typed getters fail on NULL.
                var scores = await RowsAsync(
                    connection, transaction,
                    """
                    SELECT id, mode, value, created_at, verification, run_record, run_owner, submission, day
                    FROM scores WHERE account_id = @id ORDER BY id;
                    """,
                    reader => new KeptScore(
                        reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                        (Verification)Convert.ToInt32(reader.GetValue(4)), reader.IsDBNull(5) ? null : reader.GetString(5),
                        reader.IsDBNull(6) ? null : (byte[])reader.GetValue(6), reader.IsDBNull(7) ? null : reader.GetString(7),
                        reader.IsDBNull(8) ? null : reader.GetString(8)),
                    ct, id);
                // A fixed word in the first column says which table a row came from and is turned
                // back into RankedScores below. The numbers in ORDER BY are column positions:
                // table word, mode, period.
                var entries = await RowsAsync(
                    connection, transaction,
                    """
                    SELECT 'all', mode, period, value, score_id FROM best_scores WHERE account_id = @id
                    UNION ALL
                    SELECT 'verified', mode, period, value, score_id FROM verified_best_scores WHERE account_id = @id
                    ORDER BY 1, 2, 3;
                    """,
                    reader => new BoardEntry(
                        reader.GetString(0) == "verified" ? RankedScores.Verified : RankedScores.All, reader.GetString(1), reader.GetString(2),
                        reader.GetInt32(3), reader.GetInt64(4)),
                    ct, id);
                // An account is expected to have at most one pending replay: none gives null, and
                // two would make SingleOrDefault throw.
                var pending = (await RowsAsync(
                    connection, transaction,
                    "SELECT p.score_id, s.value, p.record, p.owner FROM pending_replays p JOIN scores s ON s.id = p.score_id WHERE p.account_id = @id;",
                    reader => new PendingReplay(reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), (byte[])reader.GetValue(3), accountId),
                    ct, id)).SingleOrDefault();
                var recordHashes = await RowsAsync(
                    connection, transaction, "SELECT hash FROM run_record_hashes WHERE account_id = @id ORDER BY hash;",
                    reader => (byte[])reader.GetValue(0), ct, id);
                await transaction.CommitAsync(ct);
                return new PlayerData(player, pushId, progress, identities, conflicts, tokens, scores, entries, pending, recordHashes);
            },
            ct);

    /// <summary>
    /// The generation goes up when queued changes are thrown away, in DropStaleRankChangesAsync and
    /// ForgetRankChangesAsync, so a caller that kept an older mark can see that its index has
    /// missed some. The table must hold its row; the exception says that it does not.
    /// </summary>
    public Task<RankIndexMark> ReadRankIndexMarkAsync(CancellationToken ct) =>
        ReadAsync(
            async connection =>
            {
                await using var command = Command(connection, null, "SELECT identity, generation FROM rank_index;");
                await using var reader = await command.ExecuteReaderAsync(ct);
                return await reader.ReadAsync(ct)
                    ? new RankIndexMark(reader.GetString(0), reader.GetInt64(1))
                    : throw new InvalidOperationException("The database has no rank index identity.");
            },
            ct);

    /// <summary>
    /// Hands up to limit of the oldest queued changes to apply and deletes them in the same
    /// transaction, returning how many. If apply throws, or the commit fails after it, the rows
    /// stay queued and are handed over again, so apply must be able to take the same change twice.
    /// </summary>
    public async Task<int> DrainRankChangesAsync(int limit, Func<IReadOnlyList<RankChange>, Task> apply, CancellationToken ct)
    {
        // Looked for often by every instance: a read that finds nothing keeps the drain out of the writers' way.
        var waiting = await ReadAsync(
            async connection => await ScalarAsync(connection, null, "SELECT 1 FROM rank_changes LIMIT 1;", ct) is not null, ct);
        if (!waiting)
        {
            return 0;
        }

        return await WriteAsync(
            async (connection, transaction) =>
            {
                // Another instance is draining, so 0 here does not mean that the queue is empty.
                if (!await TakeDrainTurnAsync(connection, transaction, ct))
                {
                    return 0;
                }

                // Each entry is read in the statement that claims its change, so it is at least as new as the change.
                var changes = new List<RankChange>(limit);
                var ids = new List<long>(limit);
                // The ranked column selects the board table: 0 joins best_scores and 1 joins
                // verified_best_scores, so at most one side of each coalesce has a value. The
                // queue holds only whose entry changed; the entry itself is read now, and two
                // queued changes of one player both carry its present state.
                await using (var command = Command(
                    connection, transaction,
                    $"""
                    SELECT c.id, c.ranked, c.mode, c.period, c.account_id, c.lowered,
                        coalesce(b.score_id, v.score_id), coalesce(b.value, v.value), coalesce(b.achieved_at, v.achieved_at)
                    FROM (SELECT * FROM rank_changes ORDER BY id LIMIT @limit{SkipLockedRows}) c
                    LEFT JOIN best_scores b
                        ON c.ranked = 0 AND b.mode = c.mode AND b.period = c.period AND b.account_id = c.account_id
                    LEFT JOIN verified_best_scores v
                        ON c.ranked = 1 AND v.mode = c.mode AND v.period = c.period AND v.account_id = c.account_id
                    ORDER BY c.id;
                    """,
                    ("@limit", limit)))
                await using (var reader = await command.ExecuteReaderAsync(ct))
                {
                    while (await reader.ReadAsync(ct))
                    {
                        ids.Add(reader.GetInt64(0));
                        var (mode, accountId) = (reader.GetString(2), reader.GetInt64(4));
                        // No score id means that neither join found an entry: the player is off
                        // that board now, and the null place tells apply so.
                        changes.Add(new RankChange(
                            Convert.ToInt32(reader.GetValue(1)) == 1 ? RankedScores.Verified : RankedScores.All,
                            mode, reader.GetString(3), accountId, Convert.ToBoolean(reader.GetValue(5)),
                            reader.IsDBNull(6)
                                ? null
                                : new ScorePlace(reader.GetInt64(6), accountId, mode, reader.GetInt32(7), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(8)))));
                    }
                }

                if (changes.Count == 0)
                {
                    return 0;
                }

                // This has to come before the deletion: a change removed from the queue before it
                // was applied would be lost if apply then failed.
                await apply(changes);
                // Databases limit the parameters of one statement, so the ids go in groups of at
                // most 500: 1,200 changes take three deletions, of 500, 500 and 200.
                foreach (var chunk in ids.Chunk(500))
                {
                    var parameters = chunk.Select((id, i) => ("@c" + i.ToString(CultureInfo.InvariantCulture), (object)id)).ToArray();
                    await ExecuteAsync(
                        connection, transaction,
                        $"DELETE FROM rank_changes WHERE id IN ({string.Join(", ", parameters.Select(parameter => parameter.Item1))});", ct,
                        parameters);
                }

                return changes.Count;
            },
            ct);
    }

    /// <summary>
    /// The highest id still queued, or 0 for an empty queue. A caller can note it and then ask
    /// RankChangesWaitAsync until the changes up to that point are gone.
    /// </summary>
    public Task<long> LastRankChangeAsync(CancellationToken ct) =>
        ReadAsync(async connection => ToId(await ScalarAsync(connection, null, "SELECT max(id) FROM rank_changes;", ct)) ?? 0, ct);

    /// <summary>
    /// Whether a change up to the given id is still queued. Later ones do not count, so waiting on
    /// this can end while new changes keep arriving: with last at 50 and only 52 and 53 queued, the
    /// answer is false.
    /// </summary>
    public Task<bool> RankChangesWaitAsync(long last, CancellationToken ct) =>
        ReadAsync(
            async connection => await ScalarAsync(
                connection, null, "SELECT 1 FROM rank_changes WHERE id <= @last LIMIT 1;", ct, ("@last", last)) is not null,
            ct);

    /// <summary>
    /// Throws away changes that have waited too long and returns how many. Where writers run side
    /// by side, rows held by a drain are passed over, since that drain is already dealing with
    /// them.
    /// </summary>
    public Task<int> DropStaleRankChangesAsync(DateTimeOffset before, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                var dropped = await ExecuteAsync(
                    connection, transaction,
                    $"DELETE FROM rank_changes WHERE id IN (SELECT id FROM rank_changes WHERE queued_at < @before{SkipLockedRows});", ct,
                    ("@before", before.ToUnixTimeMilliseconds()));
                if (dropped > 0)
                {
                    // The dropped changes will reach nobody, so the generation goes up in the same
                    // transaction to mark an index built before this as incomplete. When nothing
                    // was dropped, it stays as it is.
                    await ExecuteAsync(connection, transaction, "UPDATE rank_index SET generation = generation + 1;", ct);
                }

                return dropped;
            },
            ct);

    /// <summary>
    /// Queues the given players of one board as though their entries had changed, for the next
    /// drain to read and hand on. An empty list writes nothing.
    /// </summary>
    public Task QueueRankChangesAsync(string mode, string period, RankedScores ranked, IReadOnlyList<long> accountIds, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                foreach (var accountId in accountIds)
                {
                    // Each row is marked as lowered, and carries no value because
                    // DrainRankChangesAsync reads the entry itself. The time comes from the system
                    // clock and is what DropStaleRankChangesAsync compares with its cut-off.
                    await ExecuteAsync(
                        connection, transaction,
                        """
                        INSERT INTO rank_changes (ranked, mode, period, account_id, lowered, queued_at)
                        VALUES (@ranked, @mode, @period, @account, @lowered, @now);
                        """, ct,
                        ("@ranked", ranked == RankedScores.Verified ? 1 : 0), ("@mode", mode), ("@period", period), ("@account", accountId),
                        ("@lowered", true), ("@now", TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds()));
                }

                return 0;
            },
            ct);

    /// <summary>
    /// Counts the entries themselves and not the sum of the bands, so the cost grows with the
    /// board.
    /// </summary>
    public Task<long> CountBoardAsync(string mode, string period, RankedScores ranked, CancellationToken ct) =>
        ReadAsync(
            async connection => Convert.ToInt64(await ScalarAsync(
                connection, null, $"SELECT count(*) FROM {BestTable(ranked)} WHERE mode = @mode AND period = @period;", ct,
                ("@mode", mode), ("@period", period))),
            ct);

    /// <summary>
    /// The entries that the given accounts have on one board, in no set order. Accounts without an
    /// entry are missing from the result, so callers must match by account id.
    /// </summary>
    public Task<IReadOnlyList<ScorePlace>> FindEntriesAsync(
        string mode, string period, RankedScores ranked, IReadOnlyList<long> accountIds, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<ScorePlace>>(
            async connection =>
            {
                var places = new List<ScorePlace>(accountIds.Count);
                if (accountIds.Count == 0)
                {
                    return places;
                }

                var parameters = accountIds.Select((id, i) => ("@a" + i.ToString(CultureInfo.InvariantCulture), (object)id)).ToArray();
                await using var command = Command(
                    connection, null,
                    $"""
                    SELECT score_id, account_id, value, achieved_at FROM {BestTable(ranked)}
                    WHERE mode = @mode AND period = @period AND account_id IN ({string.Join(", ", parameters.Select(parameter => parameter.Item1))});
                    """,
                    [("@mode", mode), ("@period", period), .. parameters]);
                await using var reader = await command.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                {
                    places.Add(ReadPlace(reader, mode));
                }

                return places;
            },
            ct);

    /// <summary>
    /// One player's entries in the given periods of a mode. Periods without an entry are left out,
    /// so each entry comes with its period.
    /// </summary>
    public Task<IReadOnlyList<(string Period, ScorePlace Entry)>> FindAccountEntriesAsync(
        long accountId, string mode, RankedScores ranked, IReadOnlyList<string> periods, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<(string Period, ScorePlace Entry)>>(
            async connection =>
            {
                var parameters = periods.Select((period, i) => ("@p" + i.ToString(CultureInfo.InvariantCulture), (object)period)).ToArray();
                // The period is selected last because ReadPlace reads the first four columns by
                // position.
                await using var command = Command(
                    connection, null,
                    $"""
                    SELECT score_id, account_id, value, achieved_at, period FROM {BestTable(ranked)}
                    WHERE mode = @mode AND account_id = @account AND period IN ({string.Join(", ", parameters.Select(parameter => parameter.Item1))});
                    """,
                    [("@mode", mode), ("@account", accountId), .. parameters]);
                await using var reader = await command.ExecuteReaderAsync(ct);
                var entries = new List<(string, ScorePlace)>(periods.Count);
                while (await reader.ReadAsync(ct))
                {
                    entries.Add((reader.GetString(4), ReadPlace(reader, mode)));
                }

                return entries;
            },
            ct);

    /// <summary>
    /// Draws entries of a board at random, up to count of them. An account drawn twice is kept
    /// once, so fewer may come back. The draw is not even: an entry after a gap in the account ids
    /// is hit more often. With accounts 1, 2 and 100 on the board, draws from 3 to 100 give account
    /// 100.
    /// </summary>
    public Task<IReadOnlyList<ScorePlace>> SampleBoardAsync(string mode, string period, RankedScores ranked, int count, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<ScorePlace>>(
            async connection =>
            {
                var best = BestTable(ranked);
                var places = new Dictionary<long, ScorePlace>(count);
                // The highest of no rows is NULL, which ScalarAsync turns into null, so an empty
                // board ends here.
                if (await ScalarAsync(
                        connection, null, $"SELECT max(account_id) FROM {best} WHERE mode = @mode AND period = @period;", ct,
                        ("@mode", mode), ("@period", period)) is not { } highest)
                {
                    return [];
                }

                // The first entry at or after a random account id: a seek along the board's primary key.
                await using var command = Command(
                    connection, null,
                    $"""
                    SELECT score_id, account_id, value, achieved_at FROM {best}
                    WHERE mode = @mode AND period = @period AND account_id >= @from ORDER BY account_id LIMIT 1;
                    """,
                    ("@mode", mode), ("@period", period), ("@from", 0L));
                for (var i = 0; i < count; i++)
                {
                    // NextInt64 leaves out its upper bound, so 1 is added to let the highest
                    // account be drawn. The command is reused with only this value changed.
                    command.Parameters["@from"].Value = Random.Shared.NextInt64(Convert.ToInt64(highest) + 1);
                    // The reader is closed at the end of each round, before the command runs
                    // again. A draw can still find nothing, because the entries may have changed
                    // since the highest id was read.
                    await using var reader = await command.ExecuteReaderAsync(ct);
                    if (await reader.ReadAsync(ct))
                    {
                        var place = ReadPlace(reader, mode);
                        places[place.AccountId] = place;
                    }
                }

                return [.. places.Values];
            },
            ct);

    /// <summary>
    /// Returns the seed kept for a day, storing the drawn one only if the day has none yet. If one
    /// instance draws 11 and another 42, and the first is kept, both return 11, so a caller must
    /// use the result and not its own draw.
    /// </summary>
    public Task<int> DailySeedAsync(string day, int drawn, string firstKeptDay, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                // Instances that draw at once both insert; the first to commit wins, and the other reads its seed.
                var kept = await ExecuteAsync(
                    connection, transaction,
                    "INSERT INTO daily_seeds (day, seed) VALUES (@day, @seed) ON CONFLICT (day) DO NOTHING;", ct,
                    ("@day", day), ("@seed", drawn));
                // Only the call that stored the seed gets here, so the clean-up runs once for a
                // new day and not on each request for its seed.
                if (kept > 0)
                {
                    // A new day: the boards of the days no longer kept go. Day periods sort as their dates do.
                    (string, object)[] range = [("@prefix", LeaderboardPeriods.DayPrefix + "%"), ("@first", LeaderboardPeriods.OfDay(firstKeptDay))];
                    // The comparison is strict, so the board of the first kept day stays. The
                    // prefix restricts the deletion to boards of days, as other periods could also
                    // sort before that text.
                    await ExecuteAsync(
                        connection, transaction, "DELETE FROM best_scores WHERE period LIKE @prefix AND period < @first;", ct, range);
                    await ExecuteAsync(
                        connection, transaction, "DELETE FROM verified_best_scores WHERE period LIKE @prefix AND period < @first;", ct, range);
                }

                // Read after the insert whether or not it did anything, so the answer is the
                // stored seed in either case.
                return Convert.ToInt32(await ScalarAsync(
                    connection, transaction, "SELECT seed FROM daily_seeds WHERE day = @day;", ct, ("@day", day)));
            },
            ct);

    /// <summary>
    /// Unlike DailySeedAsync this stores nothing: null means that no seed has been kept for the
    /// day.
    /// </summary>
    public Task<int?> FindDailySeedAsync(string day, CancellationToken ct) =>
        ReadAsync(
            async connection => await ScalarAsync(connection, null, "SELECT seed FROM daily_seeds WHERE day = @day;", ct, ("@day", day))
                is { } seed ? Convert.ToInt32(seed) : (int?)null,
            ct);

    /// <summary>
    /// Takes or extends a lease on the retention work. With holder A until 5,000, B gets false at
    /// 4,000 and true at 5,000, while A asking again at 4,000 moves its own end further out. It
    /// only updates, so the table must already hold its row.
    /// </summary>
    public Task<bool> TakeRetentionTurnAsync(string holder, DateTimeOffset now, DateTimeOffset until, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) => await ExecuteAsync(
                connection, transaction,
                "UPDATE retention_turn SET holder = @holder, held_until = @until WHERE holder = @holder OR held_until <= @now;", ct,
                ("@holder", holder), ("@now", now.ToUnixTimeMilliseconds()), ("@until", until.ToUnixTimeMilliseconds())) > 0,
            ct);

    /// <summary>
    /// Ends the lease early so that another holder need not wait for it. Naming the holder protects
    /// a successor: once the lease has run out and someone else has taken it, a late release
    /// changes nothing.
    /// </summary>
    public Task ReleaseRetentionTurnAsync(string holder, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => ExecuteAsync(
                connection, transaction, "UPDATE retention_turn SET held_until = 0 WHERE holder = @holder;", ct, ("@holder", holder)),
            ct);

    public Task<IReadOnlyList<RetentionMark>> ReadRetentionMarksAsync(CancellationToken ct) =>
        ReadAsync<IReadOnlyList<RetentionMark>>(
            async connection =>
            {
                await using var command = Command(connection, null, "SELECT at, last_score FROM retention_marks ORDER BY at;");
                await using var reader = await command.ExecuteReaderAsync(ct);
                var marks = new List<RetentionMark>();
                while (await reader.ReadAsync(ct))
                {
                    marks.Add(new RetentionMark(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetInt64(1)));
                }

                return marks;
            },
            ct);

    /// <summary>
    /// Writing a mark for the same millisecond again replaces its score id. Marks strictly older
    /// than forgetBefore go in the same transaction, which keeps the table short without a clean-up
    /// of its own.
    /// </summary>
    public Task WriteRetentionMarkAsync(RetentionMark mark, DateTimeOffset forgetBefore, CancellationToken ct) =>
        WriteAsync(
            (connection, transaction) => ExecuteAsync(
                connection, transaction,
                """
                INSERT INTO retention_marks (at, last_score) VALUES (@at, @last)
                ON CONFLICT (at) DO UPDATE SET last_score = excluded.last_score;
                DELETE FROM retention_marks WHERE at < @forget;
                """, ct,
                ("@at", mark.At.ToUnixTimeMilliseconds()), ("@last", mark.LastScoreId), ("@forget", forgetBefore.ToUnixTimeMilliseconds())),
            ct);

    /// <summary>
    /// The highest score id, or 0 before there is a score; it can serve as the upper end of a range
    /// for AccountsScoredAsync.
    /// </summary>
    public Task<long> LastScoreIdAsync(CancellationToken ct) =>
        ReadAsync(async connection => ToId(await ScalarAsync(connection, null, "SELECT max(id) FROM scores;", ct)) ?? 0, ct);

    /// <summary>
    /// Accounts with a score in the range, each once. The lower end is left out and the upper one
    /// included, so the ranges 0 to 100 and 100 to 250 follow each other without counting score 100
    /// twice.
    /// </summary>
    public Task<IReadOnlyList<long>> AccountsScoredAsync(long after, long upTo, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<long>>(
            async connection => await RowsAsync(
                connection, null, "SELECT DISTINCT account_id FROM scores WHERE id > @after AND id <= @upTo;",
                reader => reader.GetInt64(0), ct, ("@after", after), ("@upTo", upTo)),
            ct);

    /// <summary>
    /// Trims the history of the listed accounts. With keepLast at 3 and scores 1 to 5, the line
    /// falls on score 2, so 3, 4 and 5 are left alone. Of 1 and 2, one made before historyStart is
    /// deleted and a newer one only loses its run record, and neither is touched while it is
    /// pending, held or a board's entry, or its player is hidden. An empty list does nothing and
    /// returns zero counts.
    /// </summary>
    public Task<RetentionCounts> ForgetHistoryAsync(
        IReadOnlyList<long> accountIds, DateTimeOffset historyStart, int keepLast, CancellationToken ct) =>
        accountIds.Count == 0
            ? Task.FromResult(default(RetentionCounts))
            : WriteAsync(
                async (connection, transaction) =>
                {
                    // One parameter per id: a batch is a few hundred accounts, and both databases take this form.
                    var ids = accountIds.Select((id, i) => ("@a" + i.ToString(CultureInfo.InvariantCulture), (object)id)).ToArray();
                    // The same list of parameter names goes into the lock, both uses of Lines and
                    // the hashes' deletion, so they cover the same accounts.
                    var accounts = string.Join(", ", ids.Select(id => id.Item1));
                    (string, object)[] parameters =
                    [
                        .. ids, ("@start", historyStart.ToUnixTimeMilliseconds()), ("@keep", keepLast),
                        ("@pending", (int)Verification.Pending), ("@held", (int)Verification.Held),
                    ];

                    // The accounts' rows first, in order, as a settlement or a review takes one: what they would make
                    // an entry again (a held run's next best) is then either in, so kept here, or waits for this batch.
                    await ExecuteAsync(
                        connection, transaction, $"SELECT 1 FROM accounts a WHERE a.id IN ({accounts}) ORDER BY a.id{LockAccountRow};", ct, parameters);
                    // The old ones go first, so that no record is stripped from a row about to go.
                    var scores = await ExecuteAsync(
                        connection, transaction,
                        $"{Lines(accounts)} DELETE FROM scores WHERE id IN ({Unneeded} AND s.created_at < @start);", ct, parameters);
                    // The lines are worked out afresh after the deletion. That deletion removed
                    // nothing among the latest scores kept, so those are still left alone, and the
                    // older scores that remain still lie at or before the line. Asking for a
                    // record that is not NULL leaves stripped rows unwritten and out of the count.
                    var records = await ExecuteAsync(
                        connection, transaction,
                        $"{Lines(accounts)} UPDATE scores SET run_record = NULL, run_owner = NULL WHERE id IN ({Unneeded} AND s.run_record IS NOT NULL);",
                        ct, parameters);
                    // Hashes go by the time they were claimed alone. Whether the player is hidden,
                    // or the score is on a board, makes no difference here.
                    var hashes = await ExecuteAsync(
                        connection, transaction,
                        $"DELETE FROM run_record_hashes WHERE account_id IN ({accounts}) AND claimed_at < @start;", ct, parameters);
                    return new RetentionCounts(scores, records, hashes);
                },
                ct);

    /// <summary>
    /// Removes entries of week and day boards before the first kept ones, at most limit in one call
    /// so that the transaction stays short. The caller repeats while the result reaches the limit.
    /// With a limit of 1,000 and old boards of 600 and 700 entries, the first call deletes 600 and
    /// 400, and the next one the remaining 300.
    /// </summary>
    public Task<int> DropOldBoardsAsync(string firstKeptWeek, string firstKeptDay, int limit, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                // The bands name every board at a glance, where the entries would be read through; the periods of
                // weeks and of days sort as their dates do.
                var boards = new List<(string Mode, string Period, string Table)>();
                // Each entry table is paired with the band table that counts it, so the name that
                // comes with a board is the one to delete from. Bands without players are skipped,
                // as their boards may already be empty.
                foreach (var (table, bands) in new[] { ("best_scores", "best_score_bands"), ("verified_best_scores", "verified_best_score_bands") })
                {
                    boards.AddRange(await RowsAsync(
                        connection, transaction,
                        $"""
                        SELECT DISTINCT mode, period FROM {bands}
                        WHERE players > 0 AND ((period LIKE 'week:%' AND period < @week) OR (period LIKE 'day:%' AND period < @day));
                        """,
                        reader => (reader.GetString(0), reader.GetString(1), table), ct, ("@week", firstKeptWeek), ("@day", firstKeptDay)));
                }

                var dropped = 0;
                foreach (var (mode, period, table) in boards)
                {
                    // The limit is applied in a subquery because a plain DELETE has none in
                    // standard SQL. Only what is left of the call's allowance is passed on from
                    // board to board.
                    dropped += await ExecuteAsync(
                        connection, transaction,
                        $"""
                        DELETE FROM {table} WHERE mode = @mode AND period = @period AND account_id IN (
                            SELECT account_id FROM {table} WHERE mode = @mode AND period = @period LIMIT @limit);
                        """, ct,
                        ("@mode", mode), ("@period", period), ("@limit", limit - dropped));
                    // Stopping here also skips the removal of empty bands below. They wait for a
                    // call that ends under the limit, and until then the test for players above 0
                    // keeps them from being picked.
                    if (dropped >= limit)
                    {
                        return dropped;
                    }
                }

                // A band a board no longer has players in is left by the counting triggers: empty, it says nothing.
                await ExecuteAsync(
                    connection, transaction,
                    "DELETE FROM best_score_bands WHERE players = 0; DELETE FROM verified_best_score_bands WHERE players = 0;", ct);
                return dropped;
            },
            ct);

    public abstract Task<long[]> ImportAccountsAsync(IReadOnlyList<string> names, DateTimeOffset now, CancellationToken ct);

    public abstract Task ImportScoresAsync(IEnumerable<ScoreSubmission> scores, CancellationToken ct);

    public abstract void Dispose();

    /// <summary>
    /// Takes the one turn to drain rank changes for this transaction, or false when another instance holds
    /// it: two drains reading the same player's entry at different moments could otherwise hand them to
    /// Redis in the other order. Where writes take turns, the transaction itself is the turn.
    /// </summary>
    protected virtual Task<bool> TakeDrainTurnAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        Task.FromResult(true);

    /// <summary>What a choice of rows to change adds so that concurrent writers pass over each other's rows; nothing where writes take turns.</summary>
    protected virtual string SkipLockedRows => "";

    /// <summary>What a read of an account's row adds to hold that row until the commit; nothing where writes take turns.</summary>
    protected virtual string LockAccountRow => "";

    /// <summary>What a read of an account's row adds to hold it against every other use until a deletion, or a hiding or restoring, commits.</summary>
    protected virtual string LockAccountForRemoval => "";

    /// <summary>
    /// Runs a read on a connection that the subclass supplies, and hands over no transaction. A
    /// read of several statements that must agree with each other has to open BeginSnapshotAsync
    /// itself, as GetLeaderboardAsync does.
    /// </summary>
    protected abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct);

    /// <summary>Runs <paramref name="write"/> in a transaction and returns once the commit is durable.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct);

    /// <summary>
    /// Runs a write of rate-limit counters (or of a record's claim), which need not be on disk when it
    /// returns: losing the last counts to a power cut costs nothing, while a flood of requests would
    /// otherwise wait for a disk flush per count. Every durable commit after it flushes it too.
    /// </summary>
    protected abstract Task<T> WriteCountersAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct);

    /// <summary>
    /// Makes this transaction's revocations wait for those of every other until it commits, so that their
    /// ids commit in order; nothing where writes take turns.
    /// </summary>
    protected virtual Task TakeRevocationTurnAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        Task.CompletedTask;

    /// <summary>A read-only transaction that sees one consistent state of the database.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct);

    /// <summary>
    /// The first column of the first row. No row and a NULL both become a plain null, which lets
    /// callers use "is not null", "??" and ToId without knowing about DBNull.
    /// </summary>
    protected static async Task<object?> ScalarAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>Every row a query returns, each made into a value by <paramref name="read"/>.</summary>
    private static async Task<List<T>> RowsAsync<T>(
        DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> read, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        // The rows are gathered in memory and the reader is closed on return, so this suits
        // results of limited size; ReadBoardAsync streams a whole board instead.
        await using var command = Command(connection, transaction, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct))
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    /// <summary>
    /// Returns the number of rows touched, which many callers use as the answer to a conditional
    /// write: 0 means that the condition no longer held. The reads that lock an account's row also
    /// run through here, for their hold on the row alone, and their count is ignored.
    /// </summary>
    protected static async Task<int> ExecuteAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Builds a command that the caller must dispose. Values are bound as they come, without
    /// conversion, so callers turn times into milliseconds and enums into numbers first.
    /// </summary>
    protected static DbCommand Command(
        DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    // The table name comes from this class, never from a request.
    private static string BestTable(RankedScores ranked) =>
        ranked == RankedScores.Verified ? "verified_best_scores" : "best_scores";

    /// <summary>
    /// Has to choose in step with BestTable: RankAsync adds band totals to counts from the entries,
    /// and the two must describe the same board.
    /// </summary>
    private static string BandTable(RankedScores ranked) =>
        ranked == RankedScores.Verified ? "verified_best_score_bands" : "best_score_bands";

    /// <summary>
    /// The viewer's rank on a board (0 without an entry), and whether it is an estimate: the players of the
    /// bands above the viewer's, and those ahead inside it, counted up to a bound (see <see cref="ScoreBands"/>).
    /// </summary>
    private static async Task<(int Rank, bool Approximate)> RankAsync(
        DbConnection connection, DbTransaction transaction, RankedScores ranked, string mode, string period, long viewerId,
        CancellationToken ct)
    {
        // Both names come from the same ranked value, and they are the only parts of the
        // statements below that are not parameters.
        var (best, bands) = (BestTable(ranked), BandTable(ranked));
        int value;
        long achievedAt, scoreId;
        await using (var command = Command(
            connection, transaction,
            $"SELECT value, achieved_at, score_id FROM {best} WHERE mode = @mode AND period = @period AND account_id = @viewer;",
            ("@mode", mode), ("@period", period), ("@viewer", viewerId)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return (0, false);
            }

            (value, achievedAt, scoreId) = (reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2));
        }

        // A viewer with 5,002 is in a band 4 wide, from 5,000 to 5,003. Players above 5,003 are
        // summed from the bands, those with exactly 5,003 are counted as higher, and those with
        // 5,002 reached earlier as tied. Below 2,048 a band is one value, so nothing can be higher
        // inside it.
        var band = ScoreBands.Of(value);
        long above, inBand, higher, tied;
        // The four numbers come from one statement. Each count inside the band stops at 10,001,
        // one past the bound, which is how a count of exactly 10,000 is told from one that was cut
        // short. The total of the viewer's own band is needed only as the upper end of an
        // estimate.
        await using (var command = Command(
            connection, transaction,
            $"""
            SELECT (SELECT coalesce(sum(players), 0) FROM {bands} WHERE mode = @mode AND period = @period AND band > @band),
                   (SELECT coalesce(sum(players), 0) FROM {bands} WHERE mode = @mode AND period = @period AND band = @band),
                   (SELECT count(*) FROM (SELECT 1 FROM {best}
                        WHERE mode = @mode AND period = @period AND value > @value AND value <= @top LIMIT @counted) higher),
                   (SELECT count(*) FROM (SELECT 1 FROM {best}
                        WHERE mode = @mode AND period = @period AND value = @value
                          AND (achieved_at, score_id) < (@at, @id) LIMIT @counted) tied);
            """,
            ("@mode", mode), ("@period", period), ("@band", band), ("@top", ScoreBands.Top(band)), ("@value", value),
            ("@at", achievedAt), ("@id", scoreId), ("@counted", ScoreBands.CountedInside + 1)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            await reader.ReadAsync(ct);
            (above, inBand, higher, tied) = (
                Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), reader.GetInt64(2), reader.GetInt64(3));
        }

        // A count that reached one past the bound stopped there: the players ahead are at least that many.
        var lowest = above + higher + tied + 1;
        // With 1,200 above, 3 higher and 5 tied, the rank is 1,209 and exact. With nobody above,
        // 10,001 tied and a band of 50,000, it lies between 10,002 and 50,000, and Estimate turns
        // the middle, 30,001, into 30,000. A rank too large for an int throws instead of wrapping
        // to a negative number.
        return higher <= ScoreBands.CountedInside && tied <= ScoreBands.CountedInside
            ? (checked((int)lowest), false)
            : (checked((int)ScoreBands.Estimate(lowest, above + inBand)), true);
    }

    /// <summary>
    /// Whether the score is its player's entry of the board with fewer than <paramref name="places"/>
    /// entries ahead: each count stops at that many, so a look-up far down a long board costs no more.
    /// </summary>
    private static async Task<bool> IsShownAsync(
        DbConnection connection, DbTransaction transaction, string best, long scoreId, string mode, string period,
        long accountId, int places, CancellationToken ct)
    {
        // The score id is part of the look-up, so a score that its player has since beaten on this
        // board is not found and counts as not shown.
        await using var command = Command(
            connection, transaction,
            $"SELECT value, achieved_at FROM {best} WHERE mode = @mode AND period = @period AND account_id = @account AND score_id = @id;",
            ("@mode", mode), ("@period", period), ("@account", accountId), ("@id", scoreId));
        int value;
        long achievedAt;
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return false;
            }

            (value, achievedAt) = (reader.GetInt32(0), reader.GetInt64(1));
        }

        // Counts entries ahead in the boards' order: a higher value, or the same value reached
        // earlier, with the lower id deciding between equal times.
        var ahead = await ScalarAsync(
            connection, transaction,
            $"""
            SELECT (SELECT count(*) FROM (SELECT 1 FROM {best}
                        WHERE mode = @mode AND period = @period AND value > @value LIMIT @places) higher)
                 + (SELECT count(*) FROM (SELECT 1 FROM {best}
                        WHERE mode = @mode AND period = @period AND value = @value
                          AND (achieved_at, score_id) < (@at, @id) LIMIT @places) tied);
            """, ct,
            ("@mode", mode), ("@period", period), ("@value", value), ("@at", achievedAt), ("@id", scoreId), ("@places", places));
        // With places at 100, a score with 99 ahead is the hundredth and is shown, and one with
        // 100 ahead is not. Cutting the counts short cannot change this, since a count that
        // stopped has already reached places by itself.
        return Convert.ToInt64(ahead) < places;
    }

    /// <summary>
    /// Offers a score (@mode, @period, @account, @value, @at, @score) as its player's best of a period. A later
    /// score replaces the best when it is higher, or as high and reached earlier (two requests can commit out
    /// of the order they were made in), so the best is the first in the boards' order whichever commits first.
    /// A hidden player's scores are kept but rank nowhere.
    /// </summary>
    protected const string KeepBestSql = """
        INSERT INTO best_scores (mode, period, account_id, value, achieved_at, score_id)
        SELECT @mode, @period, @account, @value, @at, @score
        WHERE NOT (SELECT hidden FROM accounts WHERE id = @account)
        ON CONFLICT (mode, period, account_id) DO UPDATE
        SET value = excluded.value, achieved_at = excluded.achieved_at, score_id = excluded.score_id
        WHERE excluded.value > best_scores.value
           OR (excluded.value = best_scores.value
               AND (excluded.achieved_at, excluded.score_id) < (best_scores.achieved_at, best_scores.score_id));
        """;

    /// <summary>
    /// Each listed account's line (the id of its latest score past the @keep latest; none while it has no more than
    /// those) and whether it is hidden, named "lines" for <see cref="Unneeded"/>.
    /// </summary>
    private static string Lines(string accounts) => $"""
        WITH lines AS (
            SELECT a.id AS account_id, a.hidden,
                (SELECT n.id FROM scores n WHERE n.account_id = a.id ORDER BY n.id DESC LIMIT 1 OFFSET @keep) AS line
            FROM accounts a WHERE a.id IN ({accounts}))
        """;

    /// <summary>
    /// The ids of the listed accounts' scores that nothing needs any more (see <see cref="ForgetHistoryAsync"/>), as
    /// rows s, after <see cref="Lines"/>: at or before the account's line, of an account not hidden, neither waiting
    /// for its replay nor held, and no board's entry. A caller adds its own conditions on s.
    /// </summary>
    private const string Unneeded = """
        SELECT s.id FROM lines JOIN scores s ON s.account_id = lines.account_id AND s.id <= lines.line
        WHERE NOT lines.hidden AND s.verification <> @pending AND s.verification <> @held
          AND NOT EXISTS (SELECT 1 FROM best_scores b WHERE b.score_id = s.id)
          AND NOT EXISTS (SELECT 1 FROM verified_best_scores v WHERE v.score_id = s.id)
        """;

    /// <summary>
    /// Callers add their own WHERE. Columns are read by position, 0 to 5 in ReadSummary and 6 and 7
    /// in ExportAccountAsync, so the order here is fixed by both.
    /// </summary>
    private const string SummarySelect = """
        SELECT a.id, a.name, a.created_at, a.hidden,
            (SELECT count(*) FROM scores s WHERE s.account_id = a.id), (SELECT max(s.value) FROM scores s WHERE s.account_id = a.id),
            a.push_id, a.progress
        FROM accounts a
        """;

    /// <summary>
    /// Reads the first six columns of SummarySelect. The best value is NULL for a player without
    /// scores and becomes null, while the count is then 0. The hidden flag goes through Convert,
    /// which takes a boolean or a number.
    /// </summary>
    private static PlayerSummary ReadSummary(DbDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            Convert.ToBoolean(reader.GetValue(3)), Convert.ToInt64(reader.GetValue(4)), reader.IsDBNull(5) ? null : Convert.ToInt32(reader.GetValue(5)));

    /// <summary>
    /// Puts a verified score on the verified boards of its periods, unless its player is hidden. A replay
    /// may settle scores out of the order they were posted in, so a tie is decided here by when the score
    /// was reached, not by which replay finished first.
    /// </summary>
    private static async Task KeepVerifiedBestAsync(
        DbConnection connection, DbTransaction transaction, long scoreId, DateTimeOffset at, string? day, CancellationToken ct)
    {
        // The periods come from the time the score was reached and its day, not from the time of
        // settling. The score's verification is not tested here, so callers must offer only
        // verified scores.
        foreach (var period in LeaderboardPeriods.Of(at, day))
        {
            // Everything but the period is read from the score's own row. If an 800 reached at
            // time 50 was settled first, an 800 reached by the same player at time 40 replaces it
            // when its replay finishes later, while the other way round nothing changes.
            await ExecuteAsync(
                connection, transaction,
                """
                INSERT INTO verified_best_scores (mode, period, account_id, value, achieved_at, score_id)
                SELECT s.mode, @period, s.account_id, s.value, s.created_at, s.id FROM scores s
                WHERE s.id = @id AND NOT (SELECT a.hidden FROM accounts a WHERE a.id = s.account_id)
                ON CONFLICT (mode, period, account_id) DO UPDATE
                SET value = excluded.value, achieved_at = excluded.achieved_at, score_id = excluded.score_id
                WHERE excluded.value > verified_best_scores.value
                   OR (excluded.value = verified_best_scores.value
                       AND (excluded.achieved_at, excluded.score_id) < (verified_best_scores.achieved_at, verified_best_scores.score_id));
                """, ct,
                ("@period", period), ("@id", scoreId));
        }
    }

    /// <summary>
    /// After a fill in bulk: its changes are not handed to Redis one by one, and the raised generation
    /// has every board rebuilt from the database instead.
    /// </summary>
    protected static Task<int> ForgetRankChangesAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        ExecuteAsync(connection, transaction, "DELETE FROM rank_changes; UPDATE rank_index SET generation = generation + 1;", ct);

    /// <summary>
    /// For rows of a best table, with score_id, account_id, value and achieved_at first and in that
    /// order. The overload that takes a score id reads rows of scores, whose columns are in a
    /// different order.
    /// </summary>
    private static ScorePlace ReadPlace(DbDataReader reader, string mode) =>
        new(reader.GetInt64(0), reader.GetInt64(1), mode, reader.GetInt32(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));

    /// <summary>
    /// Offers the account's scores to the best tables again, as though each had been posted again in the order
    /// it was; a score held for review ranks nowhere.
    /// </summary>
    private static async Task RankAgainAsync(DbConnection connection, DbTransaction transaction, long accountId, CancellationToken ct)
    {
        // The scores are read to the end before any is offered, because the offers run on the same
        // connection as this reader. The caller must have cleared the account's entries and its
        // hidden flag beforehand.
        var scores = new List<(long Id, string Mode, int Value, long At, Verification Verification, string? Day)>();
        await using (var command = Command(
            connection, transaction,
            "SELECT id, mode, value, created_at, verification, day FROM scores WHERE account_id = @id ORDER BY id;", ("@id", accountId)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                scores.Add((
                    reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), (Verification)Convert.ToInt32(reader.GetValue(4)),
                    reader.IsDBNull(5) ? null : reader.GetString(5)));
            }
        }

        // Pending and rejected scores are offered to best_scores like verified ones; only held
        // ones are left out. Each offer keeps the better of the two scores, so the result is the
        // player's best per period.
        foreach (var score in scores.Where(score => score.Verification != Verification.Held))
        {
            var at = DateTimeOffset.FromUnixTimeMilliseconds(score.At);
            foreach (var period in LeaderboardPeriods.Of(at, score.Day))
            {
                await ExecuteAsync(
                    connection, transaction, KeepBestSql, ct,
                    ("@mode", score.Mode), ("@period", period), ("@account", accountId), ("@value", score.Value),
                    ("@at", score.At), ("@score", score.Id));
            }

            // Only verified scores go on to the verified boards, as they do when they are settled.
            if (score.Verification == Verification.Verified)
            {
                await KeepVerifiedBestAsync(connection, transaction, score.Id, at, score.Day, ct);
            }
        }
    }

    /// <summary>Where a score stands: whose it is, its mode, value and time; none when there is no such score.</summary>
    private static async Task<ScorePlace?> PlaceOfAsync(DbConnection connection, DbTransaction transaction, long scoreId, CancellationToken ct)
    {
        // Selects the five columns in the order ReadPlace takes them. A score is found whatever
        // its verification, unlike in FindVerifiedScoreAsync, because this is also used for a
        // score that has just been held.
        await using var command = Command(
            connection, transaction, "SELECT account_id, mode, value, created_at, day FROM scores WHERE id = @id;", ("@id", scoreId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadPlace(scoreId, reader) : null;
    }

    /// <summary>A score's place from its row's account_id, mode, value, created_at and day, in that order.</summary>
    private static ScorePlace ReadPlace(long scoreId, DbDataReader reader) =>
        new(scoreId, reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
            reader.IsDBNull(4) ? null : reader.GetString(4));

    /// <summary>
    /// Takes a score off the boards of all scores, where it went as it was posted: in each of its periods where it
    /// is its player's entry, the player's next best score of the period that is not held for review takes its
    /// place. Only the score's own periods can have it, so this costs the same however many scores the player has.
    /// </summary>
    private static async Task TakeOffBoardsAsync(DbConnection connection, DbTransaction transaction, long scoreId, CancellationToken ct)
    {
        // The score must already be marked Held when this runs, as SettleAsync does: the search
        // for a successor leaves out held scores, and would otherwise find this very score and put
        // it back.
        if (await PlaceOfAsync(connection, transaction, scoreId, ct) is not { } place)
        {
            return;
        }

        foreach (var period in LeaderboardPeriods.Of(place.At, place.Day))
        {
            (string, object)[] entry = [("@mode", place.Mode), ("@period", period), ("@account", place.AccountId)];
            // Deleting by score id also tests whether this score is the entry. If the player's
            // entry of the period is another, better score, no row goes and there is nothing to
            // replace.
            if (await ExecuteAsync(
                    connection, transaction,
                    "DELETE FROM best_scores WHERE mode = @mode AND period = @period AND account_id = @account AND score_id = @id;", ct,
                    [.. entry, ("@id", scoreId)]) == 0)
            {
                continue;
            }

            // The bounds limit successors to the entry's period. A week runs from its start up to,
            // but not including, the start seven days later, so a score at that very moment
            // belongs to the next week. For the all-time board and for a daily run the bounds are
            // wide open, and the comparison of days does the narrowing. A player with no other
            // fitting score simply has no entry afterwards.
            var (from, until) = period == LeaderboardPeriods.AllTime || place.Day is not null
                ? (long.MinValue, long.MaxValue)
                : (LeaderboardPeriods.WeekStartOf(place.At).ToUnixTimeMilliseconds(), LeaderboardPeriods.WeekStartOf(place.At).AddDays(7).ToUnixTimeMilliseconds());

            // A day's board is its daily runs' alone; the other periods take the scores of no day.
            await ExecuteAsync(
                connection, transaction,
                """
                INSERT INTO best_scores (mode, period, account_id, value, achieved_at, score_id)
                SELECT s.mode, @period, s.account_id, s.value, s.created_at, s.id FROM scores s
                WHERE s.account_id = @account AND s.mode = @mode AND s.verification <> @held
                  AND s.created_at >= @from AND s.created_at < @until
                  AND coalesce(s.day, '') = @day
                  AND NOT (SELECT a.hidden FROM accounts a WHERE a.id = s.account_id)
                ORDER BY s.value DESC, s.created_at, s.id
                LIMIT 1;
                """, ct,
                [.. entry, ("@held", (int)Verification.Held), ("@from", from), ("@until", until), ("@day", place.Day ?? "")]);
        }
    }

    /// <summary>
    /// Keeps null as null, so "no row" stays distinct from an id, and converts whichever integer
    /// type the provider returned.
    /// </summary>
    private static long? ToId(object? value) => value is null ? null : Convert.ToInt64(value);

    /// <summary>
    /// Sets one text column of an account. When no row has the id, the exception leaves the
    /// delegate, so the write ends in failure instead of passing unnoticed; the 0 on success only
    /// gives WriteAsync a result.
    /// </summary>
    private Task UpdateAccountAsync(long accountId, string column, string value, CancellationToken ct) =>
        WriteAsync(
            async (connection, transaction) => await ExecuteAsync(
                connection, transaction,
                // The column name comes from this class, never from a request.
                $"UPDATE accounts SET {column} = @value WHERE id = @id;", ct,
                ("@value", value), ("@id", accountId)) > 0
                ? 0
                : throw new AccountGoneException(),
            ct);

    /// <summary>
    /// Deletes the tokens that <paramref name="which"/> (a condition of this class's own) selects and logs
    /// each as revoked, in the caller's transaction. The log keeps real time, not the service's clock: it
    /// is pruned by age. Returns how many were revoked.
    /// </summary>
    private async Task<int> RevokeTokensAsync(
        DbConnection connection, DbTransaction transaction, string which, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        // RETURNING gives the hashes of exactly the rows that this statement deleted, so the log
        // cannot name a token that another transaction removed, or miss one that was added just
        // before.
        var revoked = new List<byte[]>();
        await using (var command = Command(connection, transaction, $"DELETE FROM tokens WHERE {which} RETURNING hash;", parameters))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                revoked.Add((byte[])reader.GetValue(0));
            }
        }

        // With nothing to log there is no reason to take the turn and make other revocations wait.
        if (revoked.Count == 0)
        {
            return 0;
        }

        // The turn has to come before the first insert, because an id is given out on insert. If
        // ids 10 and 11 were committed as 11 first and then 10, a reader that had moved on to 11
        // would ask for later ones and miss 10.
        await TakeRevocationTurnAsync(connection, transaction, ct);
        // One time for the whole group, so tokens revoked together also reach the age for pruning
        // together.
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var hash in revoked)
        {
            await ExecuteAsync(
                connection, transaction, "INSERT INTO token_revocations (hash, revoked_at) VALUES (@hash, @at);", ct,
                ("@hash", hash), ("@at", at));
        }

        return revoked.Count;
    }

    /// <summary>
    /// Runs in the caller's transaction and does not limit how many tokens an account has;
    /// AddTokenAsync does that after calling it.
    /// </summary>
    private static Task<int> InsertTokenAsync(
        DbConnection connection, DbTransaction transaction, long accountId, byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync(
            connection, transaction,
            "INSERT INTO tokens (hash, account_id, created_at) VALUES (@hash, @account, @now);", ct,
            ("@hash", tokenHash), ("@account", accountId), ("@now", now.ToUnixTimeMilliseconds()));
}
