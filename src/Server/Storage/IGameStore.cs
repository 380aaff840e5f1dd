using VorpoBalloon.Server.Accounts;

namespace VorpoBalloon.Server.Storage;

/// <summary>A player account as the endpoints show it.</summary>
internal sealed record Account(long Id, string Name, string PushId);

/// <summary>One submitted score; every submission is kept.</summary>
internal sealed record ScoreSubmission(long AccountId, string Mode, int Value, DateTimeOffset At);

/// <summary>One player's best score in a leaderboard period.</summary>
internal sealed record LeaderboardEntry(long AccountId, string Name, int Score);

/// <summary>The top entries, best first, and the viewer's own rank (0 when the viewer has no score).</summary>
internal sealed record Leaderboard(IReadOnlyList<LeaderboardEntry> Top, int ViewerRank);

/// <summary>
/// Everything the service keeps. Endpoints see only this interface, so the database behind it
/// (a SQLite file or a PostgreSQL server) makes no difference to them. A write returns only once
/// it is durable.
/// </summary>
internal interface IGameStore : IDisposable
{
    Task<long> CreateAccountAsync(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct);

    /// <summary>Adds a token and revokes the account's oldest ones beyond the newest <paramref name="keep"/>.</summary>
    Task AddTokenAsync(long accountId, byte[] tokenHash, DateTimeOffset now, int keep, CancellationToken ct);

    Task<long?> FindAccountIdByTokenAsync(byte[] tokenHash, CancellationToken ct);

    Task<Account> GetAccountAsync(long accountId, CancellationToken ct);

    Task SetNameAsync(long accountId, string name, CancellationToken ct);

    Task SetPushIdAsync(long accountId, string pushId, CancellationToken ct);

    Task<string> GetProgressAsync(long accountId, CancellationToken ct);

    Task SaveProgressAsync(long accountId, string progress, CancellationToken ct);

    Task<long?> FindIdentityOwnerAsync(PlatformIdentity identity, CancellationToken ct);

    /// <summary>Ties the identity to the account, taking it from any account that held it.</summary>
    Task TieIdentityAsync(PlatformIdentity identity, long accountId, CancellationToken ct);

    Task RememberConflictAsync(long accountId, PlatformIdentity identity, DateTimeOffset now, CancellationToken ct);

    /// <summary>Forgets a remembered conflict; false when there was none.</summary>
    Task<bool> TakeConflictAsync(long accountId, PlatformIdentity identity, CancellationToken ct);

    Task RecordScoreAsync(ScoreSubmission score, CancellationToken ct);

    /// <summary>Ranks each player's best score of the mode in the period; ties go to the earlier score.</summary>
    Task<Leaderboard> GetLeaderboardAsync(string mode, string period, int limit, long viewerId, CancellationToken ct);

    /// <summary>
    /// Counts one hit on <paramref name="key"/> in the current fixed window of length
    /// <paramref name="window"/> and returns the hits of that window so far, this one included.
    /// The counters live in the database, so every instance on it counts together.
    /// </summary>
    Task<int> CountHitAsync(string key, DateTimeOffset now, TimeSpan window, CancellationToken ct);

    /// <summary>Creates many accounts (without tokens) in one transaction; for filling a database in bulk.</summary>
    Task<long[]> ImportAccountsAsync(IReadOnlyList<string> names, DateTimeOffset now, CancellationToken ct);

    /// <summary>Records many scores in one transaction; for filling a database in bulk.</summary>
    Task ImportScoresAsync(IEnumerable<ScoreSubmission> scores, CancellationToken ct);
}
