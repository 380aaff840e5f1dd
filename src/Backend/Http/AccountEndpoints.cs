/*
 * Answers the requests that create, recover, change and delete a player's account. Sign-up and
 * retrieval are mapped on the general group because the caller may have no token yet; the other
 * handlers take the account id from the signed-in principal, not from a request field. A handler
 * applies its rate limit, if it has one, before the costlier work, then checks the fields, then
 * calls the store or the account linker. Bad input leaves as a thrown client error, while outcomes
 * such as an unknown identity are returned as results. Renames and deletions also pass through the
 * rank index when one is registered.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Mvc;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>Sign-up, platform identities, display name, profile, push id, and the deletion of one's account.</summary>
internal static class AccountEndpoints
{
    private const int MaxPushIdLength = 128;

    public static void Map(IEndpointRouteBuilder api, IEndpointRouteBuilder player)
    {
        api.MapPost("/anonymous", SignUpAsync);
        api.MapPost("/retrieveAccount", RetrieveAsync);
        player.MapPost("/associateAccount", AssociateAsync);
        player.MapPost("/name", SetNameAsync);
        player.MapPost("/profile", ProfileAsync);
        player.MapPost("/onesignal", SetPushIdAsync);
        player.MapPost("/deleteAccount", DeleteAsync);
    }

    /// <summary>
    /// The limit is enforced first, so a refused caller creates no account. The store gets the
    /// token's hash alone; its text goes out in this reply, which is built from the values at hand
    /// without reading the account back.
    /// </summary>
    private static async Task<IResult> SignUpAsync(
        HttpContext context, IGameStore store, TimeProvider clock, RateLimits limits, ClientAddresses addresses, CancellationToken ct)
    {
        await limits.EnforceAsync(limits.Signup, addresses.Of(context), ct);
        var name = NameGenerator.Next();
        var token = PlayerToken.Create();
        var accountId = await store.CreateAccountAsync(name, token.Hash, clock.GetUtcNow(), ct);
        return Results.Ok(new LoginReply(new LoginData(token.Text, UserData.From(new Account(accountId, name, "")))));
    }

    /// <summary>
    /// Attempts are counted twice: by address before the body is read, then by identity inside
    /// ReadIdentityAsync. A null sign-in from the linker means no account holds the identity, hence
    /// the 404.
    /// </summary>
    private static async Task<IResult> RetrieveAsync(
        HttpContext context, AccountLinker linker, RateLimits limits, ClientAddresses addresses, CancellationToken ct)
    {
        await limits.EnforceAsync(limits.IdentityByAddress, addresses.Of(context), ct);
        var identity = await ReadIdentityAsync(await RequestFields.ReadAsync(context.Request), limits, ct);
        var signIn = await linker.RetrieveAsync(identity, ct);
        return signIn is null
            ? ErrorReplies.Result(StatusCodes.Status404NotFound, "No account is tied to this identity.")
            : Login(signIn);
    }

    private static async Task<IResult> AssociateAsync(
        HttpContext context, ClaimsPrincipal player, AccountLinker linker, RateLimits limits, ClientAddresses addresses,
        CancellationToken ct)
    {
        await limits.EnforceAsync(limits.IdentityByAddress, addresses.Of(context), ct);
        var fields = await RequestFields.ReadAsync(context.Request);
        var identity = await ReadIdentityAsync(fields, limits, ct);
        // Checked after the identity, so a request with a bad 'replace' has already used up one
        // attempt of both limits. The match is exact: "From_Local" is refused.
        var choice = fields.Required("replace") switch
        {
            "from_backend" => ReplaceChoice.FromBackend,
            "from_local" => ReplaceChoice.FromLocal,
            _ => throw ClientError.BadRequest("The field 'replace' must be 'from_backend' or 'from_local'."),
        };

        // The linker needs the request's own token as well as the account id. BearerToken.Read
        // gives null without a usable header, so the "!" holds only while this route admits
        // bearer-authenticated requests alone.
        var signIn = await linker.AssociateAsync(
            PlayerSignIn.AccountId(player), BearerToken.Read(context.Request)!, identity, choice, fields.Optional("name"), ct);
        // Null means a conflict here, unlike in RetrieveAsync, where it means that nothing was
        // found.
        return signIn is null
            ? ErrorReplies.Result(
                StatusCodes.Status409Conflict,
                "This identity holds progress on another account. Choose which progress to keep.")
            : Login(signIn);
    }

    private static async Task<IResult> SetNameAsync(
        HttpRequest request, ClaimsPrincipal player, IGameStore store, [FromServices] IRankIndex? ranks, CancellationToken ct)
    {
        var fields = await RequestFields.ReadAsync(request);
        // From here on the normalized name is used, not the text the client sent.
        if (!DisplayName.TryNormalize(fields.Required("name"), out var name))
        {
            throw ClientError.BadRequest(DisplayName.Rule);
        }

        var accountId = PlayerSignIn.AccountId(player);
        Task Rename() => store.SetNameAsync(accountId, name, ct);
        // A local function keeps the write from starting until it is called. With an index, the
        // index receives it to run around its own work; without one, the "?." yields null and the
        // rename runs directly. Calling Rename() beforehand would start the write outside the
        // index's control.
        await (ranks?.ChangingHoldersAsync(Rename) ?? Rename());
        return await ProfileAsync(player, store, ct);
    }

    private static async Task<IResult> ProfileAsync(ClaimsPrincipal player, IGameStore store, CancellationToken ct)
    {
        var account = await store.GetAccountAsync(PlayerSignIn.AccountId(player), ct);
        return Results.Ok(new PlayerInfoReply(UserData.From(account)));
    }

    private static async Task<IResult> SetPushIdAsync(HttpRequest request, ClaimsPrincipal player, IGameStore store, CancellationToken ct)
    {
        var pushId = (await RequestFields.ReadAsync(request)).Required("onesignalid");
        // Accepts codes 32 to 126: a tab or "é" is refused, as is a 129th character.
        if (pushId.Length > MaxPushIdLength || !pushId.All(c => c is >= ' ' and <= '~'))
        {
            throw ClientError.BadRequest(
                $"The field 'onesignalid' must be at most {MaxPushIdLength} printable ASCII characters.");
        }

        await store.SetPushIdAsync(PlayerSignIn.AccountId(player), pushId, ct);
        return Results.Ok(new Reply());
    }

    // The player's own right: the account and everything it owns go at once, and every token of it
    // stops working, this one included (on this instance at once, on others within a second).
    private static async Task<IResult> DeleteAsync(
        ClaimsPrincipal player, IGameStore store, [FromServices] IRankIndex? ranks, RevocationFeed revocations, CancellationToken ct)
    {
        var accountId = PlayerSignIn.AccountId(player);
        Task<bool> Delete() => store.DeleteAccountAsync(accountId, ct);
        if (!await (ranks?.ChangingAccountAsync(Delete) ?? Delete()))
        {
            // Another request deleted it first; this one did nothing.
            throw new AccountGoneException();
        }

        // Awaited after the deletion and before the reply, so this instance has caught up with the
        // revoked tokens by the time the client hears of success.
        await revocations.CatchUpAsync(ct);
        return Results.Ok(new Reply());
    }

    private static IResult Login(SignIn signIn) => Results.Ok(new LoginReply(new LoginData(signIn.Token, UserData.From(signIn.Account))));

    /// <summary>
    /// The identity a request names, once the limit on attempts per identity lets it through, so
    /// that guessing one player's id is slow from any number of addresses.
    /// </summary>
    private static async Task<PlatformIdentity> ReadIdentityAsync(RequestFields fields, RateLimits limits, CancellationToken ct)
    {
        var platform = fields.Required("platform");
        if (!PlatformIdentity.IsKnownPlatform(platform))
        {
            throw ClientError.BadRequest("The field 'platform' must be 'google' or 'apple'.");
        }

        var platformId = fields.Required("platform_id");
        if (!PlatformIdentity.IsValidId(platformId))
        {
            throw ClientError.BadRequest(
                $"The field 'platform_id' must be 1 to {PlatformIdentity.MaxIdLength} characters without control characters.");
        }

        // Only a well-formed identity reaches this count, so malformed requests use up none of an
        // id's attempts.
        var identity = new PlatformIdentity(platform, platformId);
        await limits.EnforceAsync(limits.IdentityById, identity.Key, ct);
        return identity;
    }
}
