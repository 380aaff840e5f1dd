using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using VorpoBalloon.Server.Accounts;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// Signs a request in to the account of its bearer token, as <see cref="TokenCache"/> knows it. A request
/// without a known token is challenged with the framework's bare 401, which has no body.
/// </summary>
internal sealed class TokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenCache tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "PlayerToken";

    private const string AccountClaim = "account";

    public static long AccountId(ClaimsPrincipal player) =>
        long.Parse(player.FindFirstValue(AccountClaim)!, CultureInfo.InvariantCulture);

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken.Read(Request);
        if (token is null)
        {
            return AuthenticateResult.NoResult();
        }

        var accountId = await tokens.FindAccountIdAsync(PlayerToken.HashOf(token), Context.RequestAborted);
        if (accountId is null)
        {
            // Never put the token itself in this text: the framework logs it.
            return AuthenticateResult.Fail("Unknown player token.");
        }

        var identity = new ClaimsIdentity(
            [new Claim(AccountClaim, accountId.Value.ToString(CultureInfo.InvariantCulture))], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}
