using System.Globalization;
using System.Security.Claims;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>Score submission and the weekly and all-time leaderboards.</summary>
internal static class ScoreEndpoints
{
    private const int MaxLimit = 100;

    public static void Map(IEndpointRouteBuilder player, IEndpointRouteBuilder scores)
    {
        player.MapPost("/score", SubmitAsync);
        scores.MapPost("/getTopByMode", TopByModeAsync);
    }

    // Answers once the score is stored; a run record sent with it ("replay") is checked later.
    private static async Task<IResult> SubmitAsync(
        HttpRequest request, ClaimsPrincipal player, ScoreVerifier verifier, TimeProvider clock, CancellationToken ct)
    {
        var fields = await RequestFields.ReadAsync(request);
        var value = fields.Number("value", 0, int.MaxValue);
        var mode = ReadMode(fields);
        var score = new ScoreSubmission(TokenAuthentication.AccountId(player), mode, value, clock.GetUtcNow());
        await verifier.RecordAsync(score, fields.Optional("replay"), ct);
        return Results.Ok(new Reply());
    }

    private static async Task<IResult> TopByModeAsync(
        HttpRequest request, ClaimsPrincipal player, BoardReader boards, BackendOptions options, TimeProvider clock, CancellationToken ct)
    {
        var fields = await RequestFields.ReadAsync(request);
        var mode = ReadMode(fields);
        var period = fields.Required("type") switch
        {
            "total" => LeaderboardPeriods.AllTime,
            "weekly" => LeaderboardPeriods.WeekOf(clock.GetUtcNow()),
            _ => throw ClientError.BadRequest("The field 'type' must be 'weekly' or 'total'."),
        };

        // One world-wide board is all there is; a regional one would need the players' places.
        if (fields.Required("location") != "world")
        {
            throw ClientError.BadRequest("The field 'location' must be 'world'.");
        }

        var limit = fields.Number("limit", 1, MaxLimit);
        var viewerId = TokenAuthentication.AccountId(player);
        // Each entry shows the player's best score among those that rank (all, or the verified ones),
        // and says whether that very score was verified.
        var board = await boards.GetAsync(new Board(mode, period, options.RankedScores), limit, viewerId, ct);
        var users = board.Top
            .Select(entry => new LeaderboardUser(
                entry.Name, entry.Score.ToString(CultureInfo.InvariantCulture), entry.AccountId == viewerId, entry.Verified))
            .ToList();
        return Results.Ok(new LeaderboardReply(new LeaderboardData(users, board.ViewerRank)));
    }

    private static string ReadMode(RequestFields fields)
    {
        var mode = fields.Required("mode");
        return GameMode.IsValid(mode) ? mode : throw ClientError.BadRequest(GameMode.Rule);
    }
}
