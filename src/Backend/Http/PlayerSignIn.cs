using System.Globalization;
using System.Security.Claims;
using VorpoBalloon.Server.Accounts;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// Signs a request to a player's route in to the account of its bearer token, as <see cref="TokenCache"/>
/// knows it, and answers one without a known token with a bare 401, whose empty body the game reads as
/// "401 Unauthorized". A step of the service's own rather than the framework's authentication and
/// authorization, which for this one check made a handler, a ticket, a policy evaluation and their tasks
/// on every request, and logged each unknown token.
/// </summary>
internal sealed class PlayerSignIn(TokenCache tokens)
{
    private const string AccountClaim = "account";

    private const string AuthenticationType = "PlayerToken";

    /// <summary>The mark of a route that only a signed-in player may call.</summary>
    private static readonly object SignedInOnly = new();

    /// <summary>Lets only signed-in players call the group's routes.</summary>
    public static RouteGroupBuilder Require(RouteGroupBuilder group) => group.WithMetadata(SignedInOnly);

    /// <summary>The account a signed-in request is signed in to.</summary>
    public static long AccountId(ClaimsPrincipal player) =>
        long.Parse(player.FindFirstValue(AccountClaim)!, CultureInfo.InvariantCulture);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (context.GetEndpoint()?.Metadata.Contains(SignedInOnly) != true)
        {
            await next(context);
            return;
        }

        var token = BearerToken.Read(context.Request);
        var accountId = token is null ? null : await tokens.FindAccountIdAsync(PlayerToken.HashOf(token), context.RequestAborted);
        if (accountId is null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        context.User = new ClaimsPrincipal(new ClaimsIdentity(
            [new Claim(AccountClaim, accountId.Value.ToString(CultureInfo.InvariantCulture))], AuthenticationType));
        await next(context);
    }
}
