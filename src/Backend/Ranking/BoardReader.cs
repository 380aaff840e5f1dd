using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>Answers a board from the rank index when the service has one and the board is whole there, else from the database.</summary>
internal sealed class BoardReader(IGameStore store, IRankIndex? index)
{
    public async Task<Leaderboard> GetAsync(Board board, int limit, long viewerId, CancellationToken ct) =>
        index is not null && await index.TryGetAsync(board, limit, viewerId, ct) is { } ranked
            ? ranked
            : await store.GetLeaderboardAsync(board.Mode, board.Period, board.Ranked, limit, viewerId, ct);
}
