using System.Security.Claims;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// The player's saved progress, kept as the text the game sent. The request body limit
/// (64 KiB) also bounds how large it can be.
/// </summary>
internal static class ProgressEndpoints
{
    public static void Map(IEndpointRouteBuilder player)
    {
        player.MapGet("/progress", LoadAsync);
        player.MapPost("/progress", SaveAsync);
    }

    private static async Task<IResult> LoadAsync(ClaimsPrincipal player, IGameStore store, CancellationToken ct) =>
        Results.Ok(new ProgressReply(await store.GetProgressAsync(PlayerSignIn.AccountId(player), ct)));

    private static async Task<IResult> SaveAsync(HttpRequest request, ClaimsPrincipal player, IGameStore store, CancellationToken ct)
    {
        var progress = (await RequestFields.ReadAsync(request)).Required("progress");
        await store.SaveProgressAsync(PlayerSignIn.AccountId(player), progress, ct);
        return Results.Ok(new ProgressReply(progress));
    }
}
