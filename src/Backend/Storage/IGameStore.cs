using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Storage;

/// <summary>A player account as the endpoints show it.</summary>
internal sealed record Account(long Id, string Name, string PushId);

/// <summary>
/// One submitted score, kept in the history for as long as the retention keeps it. A <see cref="Verification.Pending"/> score carries
/// the run record its replay needs and the hash of the token that sent it (<see cref="Owner"/>, which
/// the replay is bound to), and only such a score does. A <see cref="Submission"/> key names the
/// client's submission: the account's second score with the same key is the first one sent again.
/// A daily run's score names its <see cref="Day"/> (yyyy-MM-dd), whose board alone it counts on.
/// </summary>
internal sealed record ScoreSubmission(
    long AccountId, string Mode, int Value, DateTimeOffset At,
    Verification Verification = Verification.Unverified, string? Record = null, byte[]? Owner = null, string? Submission = null,
    string? Day = null);

/// <summary>An account as a moderator finds it: its name, when it was made, whether it is hidden from the boards, its scores.</summary>
internal sealed record PlayerSummary(long Id, string Name, DateTimeOffset CreatedAt, bool Hidden, long Scores, int? Best);

/// <summary>
/// One kept score of an account, as its owner's data export lists it: with the run record of a verified
/// score and the owner key it was played with (the hash of the token that sent it), and the key the game
/// sent it under, where they are kept, and the day of a daily run's score.
/// </summary>
internal sealed record KeptScore(
    long Id, string Mode, int Value, DateTimeOffset At, Verification Verification, string? RunRecord, byte[]? RunOwner,
    string? Submission, string? Day);

/// <summary>An account's entry on one board: its best score there (among all scores, or the verified ones).</summary>
internal sealed record BoardEntry(RankedScores Ranked, string Mode, string Period, int Value, long ScoreId);

/// <summary>
/// Everything the service keeps of one account, for its owner: the account, its identities and the
/// identities it was refused (by hash, as kept), when its tokens were made, its scores, its entries on the
/// boards, and the run record still waiting for a replay.
/// </summary>
internal sealed record PlayerData(
    PlayerSummary Player, string PushId, string Progress, IReadOnlyList<(string Platform, byte[] IdHash)> Identities,
    IReadOnlyList<(string Platform, byte[] IdHash, DateTimeOffset At)> Conflicts, IReadOnlyList<DateTimeOffset> Tokens,
    IReadOnlyList<KeptScore> Scores, IReadOnlyList<BoardEntry> BoardEntries, PendingReplay? Pending,
    IReadOnlyList<byte[]> RecordHashes);

/// <summary>A score whose run record is still to be replayed, whose it is, and the hash of the token that sent it (empty for older records).</summary>
internal sealed record PendingReplay(long ScoreId, int Value, string Record, byte[] Owner, long AccountId);

/// <summary>A score held for review, as a moderator sees it: whose it is, and its run with the owner key it plays with.</summary>
internal sealed record HeldRun(long ScoreId, long AccountId, string Name, string Mode, int Value, DateTimeOffset At, string Record, byte[] Owner);

/// <summary>
/// One player's place on a board: the player's best score of the mode and period among the scores
/// that rank, whether that very score was verified by a replay, and the score's id.
/// </summary>
internal readonly record struct LeaderboardEntry(long AccountId, string Name, int Score, bool Verified, long ScoreId);

/// <summary>
/// A kept score as the run operation sees it: whose it is, how far its record was checked, the run
/// record of a verified score and the owner key its replay played it with (none when it was verified
/// before they were kept), and whether it is an entry of a current board among the places a board shows; a daily
/// run's names its day (yyyy-MM-dd).
/// </summary>
internal sealed record BoardRun(string Name, int Score, Verification Verification, string? Record, byte[]? Owner, bool OnBoard, string? Day = null);

/// <summary>A stored score as a board ranks it: higher values first, then the earlier, then the lower id; a daily run's names its day.</summary>
internal sealed record ScorePlace(long ScoreId, long AccountId, string Mode, int Value, DateTimeOffset At, string? Day = null);

/// <summary>Whose a score is, and whether a replay verified it: what a board shows beside the value.</summary>
internal sealed record ScoreHolder(long ScoreId, string Name, bool Verified);

/// <summary>
/// A change to one player's entry on one board, as the rank index is told of it: the entry as the
/// database has it now (none when it has none), and whether it went away or got worse, which the index
/// must be told outright, since an offer only ever keeps the better entry.
/// </summary>
internal sealed record RankChange(RankedScores Ranked, string Mode, string Period, long AccountId, bool Lowered, ScorePlace? Entry);

/// <summary>What the rank index marks its boards with: the database's identity, and the generation its boards must have been built in.</summary>
internal sealed record RankIndexMark(string Identity, long Generation);

/// <summary>A revoked token, by hash, in the database's log of revocations.</summary>
internal sealed record TokenRevocation(long Id, byte[] TokenHash);

/// <summary>
/// The top entries, best first, and the viewer's own rank (0 when the viewer has no score), which is an
/// estimate when <paramref name="RankIsApproximate"/> (a database counting inside a crowded band stopped short).
/// </summary>
internal sealed record Leaderboard(IReadOnlyList<LeaderboardEntry> Top, int ViewerRank, bool RankIsApproximate = false);

/// <summary>
/// Everything the service keeps. Endpoints see only this interface, so the database behind it
/// (a SQLite file or a PostgreSQL server) makes no difference to them. A write returns only once
/// it is durable. A call made for an account that no longer exists (one that reads or changes it, or
/// adds a row of its own) throws <see cref="AccountGoneException"/> and writes nothing; a call
/// that returns false for a missing account says so here.
/// </summary>
internal interface IGameStore : IDisposable
{
    /// <summary>
    /// Whether the database answers and carries this service's schema version. Like every call here,
    /// throws <see cref="StoreUnavailableException"/> when the database cannot be reached.
    /// </summary>
    Task<bool> IsMigratedAsync(CancellationToken ct);

    Task<long> CreateAccountAsync(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Adds a token and revokes the account's oldest ones beyond the newest <paramref name="keep"/>; each
    /// revoked token is logged (<see cref="ReadRevocationsAsync"/>) in the same transaction.
    /// </summary>
    Task AddTokenAsync(long accountId, byte[] tokenHash, DateTimeOffset now, int keep, CancellationToken ct);

    Task<long?> FindAccountIdByTokenAsync(byte[] tokenHash, CancellationToken ct);

    /// <summary>The id of the newest logged revocation, 0 when there is none: where an instance begins to follow the log.</summary>
    Task<long> LatestRevocationAsync(CancellationToken ct);

    /// <summary>
    /// The revocations logged after <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.
    /// Revocations commit in the order of their ids, so reading on from the last id seen misses none.
    /// </summary>
    Task<IReadOnlyList<TokenRevocation>> ReadRevocationsAsync(long after, int limit, CancellationToken ct);

    /// <summary>Forgets the revocations logged before <paramref name="before"/>; returns how many.</summary>
    Task<int> PruneRevocationsAsync(DateTimeOffset before, CancellationToken ct);

    Task<Account> GetAccountAsync(long accountId, CancellationToken ct);

    Task SetNameAsync(long accountId, string name, CancellationToken ct);

    Task SetPushIdAsync(long accountId, string pushId, CancellationToken ct);

    Task<string> GetProgressAsync(long accountId, CancellationToken ct);

    Task SaveProgressAsync(long accountId, string progress, CancellationToken ct);

    Task<long?> FindIdentityOwnerAsync(PlatformIdentity identity, CancellationToken ct);

    /// <summary>
    /// Ties the identity to the account, provided it is still held by <paramref name="heldBy"/> (by no
    /// account when null), and forgets the account's conflict over it; false when another request
    /// changed the tie first. The database decides, so concurrent callers cannot both win.
    /// </summary>
    Task<bool> TieIdentityAsync(PlatformIdentity identity, long accountId, long? heldBy, CancellationToken ct);

    Task RememberConflictAsync(long accountId, PlatformIdentity identity, DateTimeOffset now, CancellationToken ct);

    /// <summary>Forgets a remembered conflict; false when there was none.</summary>
    Task<bool> TakeConflictAsync(long accountId, PlatformIdentity identity, CancellationToken ct);

    /// <summary>
    /// Keeps a score; returns its id. A pending score's record replaces the account's earlier pending
    /// one, if any, whose score then stays unverified: an account has at most one record waiting.
    /// A score whose submission key the account already sent changes nothing and returns the kept one's id.
    /// </summary>
    Task<long> RecordScoreAsync(ScoreSubmission score, CancellationToken ct);

    /// <summary>
    /// Keeps <paramref name="recordHash"/> (a run record's SHA-256) as sent by the account unless another account
    /// sent that record first; returns the account it belongs to. The claim counts from <paramref name="at"/>,
    /// and is forgotten with the history of that time.
    /// </summary>
    Task<long> ClaimRecordAsync(byte[] recordHash, long accountId, DateTimeOffset at, CancellationToken ct);

    /// <summary>
    /// Claims the oldest pending record that no replay worker holds (or whose claim ran out) until
    /// <paramref name="now"/> + <paramref name="lease"/>; null when there is none.
    /// </summary>
    Task<PendingReplay?> ClaimReplayAsync(DateTimeOffset now, TimeSpan lease, CancellationToken ct);

    /// <summary>Gives up a claim without a verdict, so any worker may take the record again.</summary>
    Task ReleaseReplayAsync(long scoreId, CancellationToken ct);

    /// <summary>Pending records, claimed or not.</summary>
    Task<int> CountPendingAsync(CancellationToken ct);

    /// <summary>
    /// Gives a pending score the outcome of its replay (verified, held or rejected); a verified score keeps
    /// its record in its own row and takes its place on the verified boards, a rejected one forgets it. A
    /// held one keeps its record too, but leaves every board, those of all scores included, where its
    /// player's next best takes its place. A score that is no longer pending (a newer record replaced it)
    /// keeps its state: false then.
    /// </summary>
    Task<bool> SettleAsync(long scoreId, Verification outcome, CancellationToken ct);

    /// <summary>The scores held for review (of every account, or of one), oldest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<HeldRun>> ListHeldAsync(int limit, long? accountId, CancellationToken ct);

    /// <summary>
    /// A moderator's decision on a held score: verified, it ranks as a verified score does (on the boards of
    /// all scores too); rejected, it forgets its record and ranks nowhere. False when the score is not held.
    /// </summary>
    Task<bool> ReviewAsync(long scoreId, Verification outcome, CancellationToken ct);

    /// <summary>
    /// Ranks each player's best score of the mode in the period, among all scores or among the
    /// verified ones only; ties go to the earlier score.
    /// </summary>
    Task<Leaderboard> GetLeaderboardAsync(
        string mode, string period, RankedScores ranked, int limit, long viewerId, CancellationToken ct);

    /// <summary>The score with this id if a replay verified it, else null.</summary>
    Task<ScorePlace?> FindVerifiedScoreAsync(long scoreId, CancellationToken ct);

    /// <summary>The holders of these scores (those that exist), in no particular order.</summary>
    Task<IReadOnlyList<ScoreHolder>> DescribeScoresAsync(IReadOnlyList<long> scoreIds, CancellationToken ct);

    /// <summary>
    /// Hands every player's place on one board (the best score of the mode in the period, among all
    /// scores or the verified ones) to <paramref name="batch"/>, a batch at a time, in no particular order.
    /// </summary>
    Task ReadBoardAsync(
        string mode, string period, RankedScores ranked, Func<IReadOnlyList<ScorePlace>, Task> batch, CancellationToken ct);

    /// <summary>
    /// The score <paramref name="scoreId"/>, none when there is no such score. It is on a board when it is
    /// its player's entry of a board in one of <paramref name="periods"/> (among all scores or the verified
    /// ones) with fewer than <paramref name="places"/> entries ahead of it.
    /// </summary>
    Task<BoardRun?> FindBoardRunAsync(
        long scoreId, RankedScores ranked, IReadOnlyList<string> periods, int places, CancellationToken ct);

    /// <summary>
    /// Counts one hit on <paramref name="key"/> in the current fixed window of length
    /// <paramref name="window"/> and returns the hits of that window so far, this one included.
    /// The counters live in the database, so every instance on it counts together.
    /// </summary>
    Task<int> CountHitAsync(string key, DateTimeOffset now, TimeSpan window, CancellationToken ct);

    /// <summary>Accounts whose id is <paramref name="text"/> or whose name contains it (any case), oldest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct);

    /// <summary>
    /// Takes the account off every board (its scores are kept and it goes on playing) or puts it back
    /// with its best scores as they stand; false when there is no such account.
    /// </summary>
    Task<bool> SetHiddenAsync(long accountId, bool hidden, CancellationToken ct);

    /// <summary>
    /// Deletes the account with everything it owns: tokens (each logged as revoked), identities, scores,
    /// progress and its waiting record; false when there is none.
    /// </summary>
    Task<bool> DeleteAccountAsync(long accountId, CancellationToken ct);

    /// <summary>The modes and periods of the boards the account's scores count on.</summary>
    Task<IReadOnlyList<(string Mode, string Period)>> AccountPeriodsAsync(long accountId, CancellationToken ct);

    /// <summary>Everything kept of the account, or null when there is none.</summary>
    Task<PlayerData?> ExportAccountAsync(long accountId, CancellationToken ct);

    /// <summary>The database's identity and current generation of the rank index.</summary>
    Task<RankIndexMark> ReadRankIndexMarkAsync(CancellationToken ct);

    /// <summary>
    /// Hands the oldest waiting rank changes (at most <paramref name="limit"/>, each with its entry as
    /// the database has it now) to <paramref name="apply"/> and forgets them once it returns; when it
    /// throws they stay waiting. One drain runs at a time over all instances: while another one runs,
    /// this returns 0 at once. Returns how many changes were handed on.
    /// </summary>
    Task<int> DrainRankChangesAsync(int limit, Func<IReadOnlyList<RankChange>, Task> apply, CancellationToken ct);

    /// <summary>The id of the newest waiting rank change, 0 when none waits.</summary>
    Task<long> LastRankChangeAsync(CancellationToken ct);

    /// <summary>Whether any rank change up to id <paramref name="last"/> still waits.</summary>
    Task<bool> RankChangesWaitAsync(long last, CancellationToken ct);

    /// <summary>
    /// Drops the rank changes queued before <paramref name="before"/>, which no instance with Redis took,
    /// and then raises the generation, so that every board built before is rebuilt; returns how many.
    /// </summary>
    Task<int> DropStaleRankChangesAsync(DateTimeOffset before, CancellationToken ct);

    /// <summary>
    /// Records a change to these accounts' entries on the board, as one that may have lowered them, so that
    /// the next drain sets them in Redis to exactly what the database has, in turn with every other change.
    /// </summary>
    Task QueueRankChangesAsync(string mode, string period, RankedScores ranked, IReadOnlyList<long> accountIds, CancellationToken ct);

    /// <summary>How many players have an entry on the board.</summary>
    Task<long> CountBoardAsync(string mode, string period, RankedScores ranked, CancellationToken ct);

    /// <summary>The entries of these accounts on the board (those that have one).</summary>
    Task<IReadOnlyList<ScorePlace>> FindEntriesAsync(
        string mode, string period, RankedScores ranked, IReadOnlyList<long> accountIds, CancellationToken ct);

    /// <summary>The account's entries of the mode on the boards of these periods (those it has: none for a hidden account), by period.</summary>
    Task<IReadOnlyList<(string Period, ScorePlace Entry)>> FindAccountEntriesAsync(
        long accountId, string mode, RankedScores ranked, IReadOnlyList<string> periods, CancellationToken ct);

    /// <summary>About <paramref name="count"/> entries of the board picked at random (fewer on a small board), each found by one index seek.</summary>
    Task<IReadOnlyList<ScorePlace>> SampleBoardAsync(string mode, string period, RankedScores ranked, int count, CancellationToken ct);

    /// <summary>
    /// The seed of the day's run (<paramref name="day"/> as yyyy-MM-dd): <paramref name="drawn"/> when the day has
    /// none yet, else the one kept first, so every instance hands out the same. As a day's seed is first kept,
    /// the daily boards of the days before <paramref name="firstKeptDay"/> are removed.
    /// </summary>
    Task<int> DailySeedAsync(string day, int drawn, string firstKeptDay, CancellationToken ct);

    /// <summary>The seed kept for the day, none when nobody asked for that day's run.</summary>
    Task<int?> FindDailySeedAsync(string day, CancellationToken ct);

    /// <summary>
    /// Takes the one turn to run a pass of the retention for <paramref name="holder"/> until <paramref name="until"/>,
    /// or renews it; false while another holder's turn has not run out by <paramref name="now"/>.
    /// </summary>
    Task<bool> TakeRetentionTurnAsync(string holder, DateTimeOffset now, DateTimeOffset until, CancellationToken ct);

    /// <summary>Gives the holder's retention turn back, so that the next pass, on any instance, need not wait for it to run out.</summary>
    Task ReleaseRetentionTurnAsync(string holder, CancellationToken ct);

    /// <summary>The retention's marks, oldest first: when each pass ran and the last score id it saw.</summary>
    Task<IReadOnlyList<RetentionMark>> ReadRetentionMarksAsync(CancellationToken ct);

    /// <summary>Keeps a pass's mark and forgets those before <paramref name="forgetBefore"/>.</summary>
    Task WriteRetentionMarkAsync(RetentionMark mark, DateTimeOffset forgetBefore, CancellationToken ct);

    /// <summary>The highest score id given so far; 0 with no scores.</summary>
    Task<long> LastScoreIdAsync(CancellationToken ct);

    /// <summary>The accounts with a score whose id is above <paramref name="after"/> and at most <paramref name="upTo"/>.</summary>
    Task<IReadOnlyList<long>> AccountsScoredAsync(long after, long upTo, CancellationToken ct);

    /// <summary>
    /// Removes what the accounts' history no longer needs, in one transaction: the run records of scores nothing
    /// needs, and the scores themselves (with the record hashes claimed) from before <paramref name="historyStart"/>.
    /// A score is needed while it is an entry on some board, waits for its replay, is held for review, is among
    /// its account's <paramref name="keepLast"/> latest, or its account is hidden (a restore ranks its scores again).
    /// </summary>
    Task<RetentionCounts> ForgetHistoryAsync(IReadOnlyList<long> accountIds, DateTimeOffset historyStart, int keepLast, CancellationToken ct);

    /// <summary>
    /// Removes at most <paramref name="limit"/> entries of the boards no longer kept: the weeks before
    /// <paramref name="firstKeptWeek"/> and the days before <paramref name="firstKeptDay"/> (their periods), with
    /// the emptied bands of every board; returns the entries removed.
    /// </summary>
    Task<int> DropOldBoardsAsync(string firstKeptWeek, string firstKeptDay, int limit, CancellationToken ct);

    /// <summary>Creates many accounts (without tokens) in one transaction; for filling a database in bulk.</summary>
    Task<long[]> ImportAccountsAsync(IReadOnlyList<string> names, DateTimeOffset now, CancellationToken ct);

    /// <summary>Records many scores in one transaction; for filling a database in bulk.</summary>
    Task ImportScoresAsync(IEnumerable<ScoreSubmission> scores, CancellationToken ct);
}

/// <summary>A pass of the retention: when it ran, by the service's clock, and the last score id it saw.</summary>
internal readonly record struct RetentionMark(DateTimeOffset At, long LastScoreId);

/// <summary>What the retention removed: scores of the history, run records of kept scores, and claimed record hashes.</summary>
internal readonly record struct RetentionCounts(int Scores, int Records, int RecordHashes)
{
    public static RetentionCounts operator +(RetentionCounts left, RetentionCounts right) =>
        new(left.Scores + right.Scores, left.Records + right.Records, left.RecordHashes + right.RecordHashes);
}
