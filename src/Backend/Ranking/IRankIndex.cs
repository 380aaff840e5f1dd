using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// The boards kept beside the database, which the standalone service keeps in Redis. Without one (the
/// game's embedded service) every board is read from the database, which stays the truth either way:
/// the index is told of each change after its commit and drains the database's record of the rest.
/// </summary>
internal interface IRankIndex
{
    /// <summary>Offers a score just stored.</summary>
    Task RecordedAsync(long scoreId, ScoreSubmission score);

    /// <summary>Tells of a replay's verdict on a stored score.</summary>
    Task SettledAsync(long scoreId, Verification outcome);

    /// <summary>The board from the index, or null where the index cannot answer it whole (the database does then).</summary>
    Task<Leaderboard?> TryGetAsync(Board board, int limit, long viewerId, CancellationToken ct);

    /// <summary>Runs a change of a whole account (its deletion, a hold) so that the boards show it once it returns.</summary>
    Task<T> ChangingAccountAsync<T>(Func<Task<T>> change);

    /// <summary>Runs a change of what the boards show of their holders (a name).</summary>
    Task ChangingHoldersAsync(Func<Task> change);

    /// <summary>Takes the changes the database recorded and the index has not heard of yet, when it can be reached.</summary>
    Task CatchUpAsync(CancellationToken ct);
}
