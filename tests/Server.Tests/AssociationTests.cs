/*
 * Checks over HTTP how a platform identity is tied to a player account, retrieved later, and
 * fought over by two accounts. A clash takes two requests: the first is refused with 409 and
 * remembered, and a repeat by the same account for the same identity is then settled by its
 * replace value. from_backend hands the caller a token for the account that owns the identity,
 * while from_local moves the identity to the caller. The tests sit in an abstract class that takes
 * the store, and the two sealed classes at the end run them on Sqlite and on Postgres.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class AssociationTests(StoreKind store)
{
    /// <summary>
    /// With no other owner there is nothing to settle, so even from_backend leaves the caller on
    /// its own account and token. The name is checked in the reply and again through the profile,
    /// to show that it was stored.
    /// </summary>
    [SkippableFact]
    public async Task AFreeIdentityIsTiedToTheCallerWhoKeepsItsTokenAndChosenName()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var login = await AssociateAsync(service, player, "google", "g-1", "from_backend", name: "Chosen Name");

        var data = (await Replies.SuccessAsync(login)).GetProperty("data");
        Assert.Equal(player.Token, data.GetProperty("token").GetString());
        Assert.Equal("Chosen Name", data.GetProperty("user").GetProperty("name").GetString());
        Assert.Equal("Chosen Name", await service.NameOfAsync(player.Token));
    }

    /// <summary>
    /// The names are empty, over 24 characters, and one that starts with a right-to-left override.
    /// Each is dropped without an error: the identity is tied and the player keeps the old name.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("a name far longer than twenty-four characters")]
    [InlineData("\u202eOwner")]
    public async Task AnUnusableNameDoesNotBlockTheAssociation(string name)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var data = (await Replies.SuccessAsync(await AssociateAsync(service, player, "apple", "a-1", "from_backend", name)))
            .GetProperty("data");

        Assert.Equal(player.Name, data.GetProperty("user").GetProperty("name").GetString());
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    /// <summary>
    /// A retrieval adds a token instead of replacing one, so a device that still holds the earlier
    /// token stays signed in to the same account.
    /// </summary>
    [SkippableFact]
    public async Task RetrievalIssuesANewTokenForTheTiedAccountAndTheOldOneStaysValid()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.RenamedAsync("Keeper");
        await Replies.SuccessAsync(await AssociateAsync(service, player, "google", "g-1", "from_backend"));

        var data = (await Replies.SuccessAsync(await RetrieveAsync(service, "google", "g-1"))).GetProperty("data");

        var token = data.GetProperty("token").GetString()!;
        Assert.NotEqual(player.Token, token);
        Assert.Equal("Keeper", data.GetProperty("user").GetProperty("name").GetString());
        Assert.Equal("Keeper", await service.NameOfAsync(token));
        Assert.Equal("Keeper", await service.NameOfAsync(player.Token));
    }

    /// <summary>
    /// Only google with g-1 is tied. The other rows show that platform and id must match together
    /// and that the id is case-sensitive.
    /// </summary>
    [SkippableTheory]
    [InlineData("google", "unknown")]
    [InlineData("apple", "g-1")]
    [InlineData("google", "G-1")]
    public async Task RetrievalOfAnIdentityTiedToNoAccountIsRefused(string platform, string platformId)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await Replies.SuccessAsync(await AssociateAsync(service, player, "google", "g-1", "from_backend"));

        await Replies.ErrorAsync(await RetrieveAsync(service, platform, platformId), HttpStatusCode.NotFound);
    }

    /// <summary>
    /// On the first request the replace value makes no difference: both are refused, and the new
    /// name sent along is not applied either.
    /// </summary>
    [SkippableTheory]
    [InlineData("from_backend")]
    [InlineData("from_local")]
    public async Task AnIdentityOfAnotherAccountIsRefusedFirstAndNothingChanges(string replace)
    {
        await using var service = await TestService.StartAsync(store);
        var (owner, caller) = await OwnerAndCallerAsync(service);

        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-1", replace, "New Name"), HttpStatusCode.Conflict);

        // Retrieval shows who holds the identity, and the two older tokens show that neither
        // account was renamed.
        Assert.Equal("Owner", await service.NameOfAsync(await RetrievedTokenAsync(service, "google", "g-1")));
        Assert.Equal("Caller", await service.NameOfAsync(caller.Token));
        Assert.Equal("Owner", await service.NameOfAsync(owner.Token));
    }

    [SkippableFact]
    public async Task AfterARefusalFromBackendSwitchesToTheServersAccount()
    {
        await using var service = await TestService.StartAsync(store);
        var (owner, caller) = await OwnerAndCallerAsync(service);
        // Progress saved by the owner serves as a marker: reading it back with the new token
        // proves that the token opens the owner's account and not a copy of its name.
        await ProgressTests.SaveAsync(service, owner, "{\"server\":true}");

        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-1", "from_backend"), HttpStatusCode.Conflict);
        // The very same request now succeeds, because the refusal before it was remembered.
        var data = (await Replies.SuccessAsync(await AssociateAsync(service, caller, "google", "g-1", "from_backend")))
            .GetProperty("data");

        var token = data.GetProperty("token").GetString()!;
        Assert.NotEqual(caller.Token, token);
        Assert.NotEqual(owner.Token, token);
        Assert.Equal("Owner", data.GetProperty("user").GetProperty("name").GetString());
        Assert.Equal("{\"server\":true}", await ProgressTests.LoadAsync(service, new Player(token, "Owner")));
        Assert.Equal("Owner", await service.NameOfAsync(await RetrievedTokenAsync(service, "google", "g-1")));
        // Switching does not remove the caller's former account; its old token still opens it.
        Assert.Equal("Caller", await service.NameOfAsync(caller.Token));
    }

    [SkippableFact]
    public async Task AfterARefusalFromLocalMovesTheIdentityToTheCaller()
    {
        await using var service = await TestService.StartAsync(store);
        var (owner, caller) = await OwnerAndCallerAsync(service);

        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-1", "from_backend"), HttpStatusCode.Conflict);
        // The refusal was for from_backend and the repeat asks for from_local, so what is
        // remembered is the clash and not the choice sent with it.
        var data = (await Replies.SuccessAsync(await AssociateAsync(service, caller, "google", "g-1", "from_local", "Local Hero")))
            .GetProperty("data");

        Assert.Equal(caller.Token, data.GetProperty("token").GetString());
        Assert.Equal("Local Hero", data.GetProperty("user").GetProperty("name").GetString());
        // The identity now leads to the caller's account under its new name, while the former
        // owner keeps the account and its token.
        Assert.Equal("Local Hero", await service.NameOfAsync(await RetrievedTokenAsync(service, "google", "g-1")));
        Assert.Equal("Owner", await service.NameOfAsync(owner.Token));
    }

    [SkippableFact]
    public async Task ASettledConflictIsForgottenSoTheNextClashIsRefusedAgain()
    {
        await using var service = await TestService.StartAsync(store);
        var (_, caller) = await OwnerAndCallerAsync(service);

        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-1", "from_backend"), HttpStatusCode.Conflict);
        await Replies.SuccessAsync(await AssociateAsync(service, caller, "google", "g-1", "from_backend"));

        // from_backend left the identity with the owner, so this is a clash once more. Had the
        // settled one still been remembered, this request would have moved the identity at once.
        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-1", "from_local"), HttpStatusCode.Conflict);
    }

    [SkippableFact]
    public async Task AConflictIsRememberedOnlyForItsAccountAndIdentity()
    {
        await using var service = await TestService.StartAsync(store);
        var (_, caller) = await OwnerAndCallerAsync(service);
        var bystander = await service.SignUpAsync();
        var secondOwner = await service.SignUpAsync();
        await Replies.SuccessAsync(await AssociateAsync(service, secondOwner, "google", "g-2", "from_backend"));

        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-1", "from_backend"), HttpStatusCode.Conflict);

        // The caller has a remembered clash for g-1 only, so g-2 is refused as a first attempt.
        await Replies.ErrorAsync(await AssociateAsync(service, caller, "google", "g-2", "from_local"), HttpStatusCode.Conflict);
        // The bystander has seen no refusal of its own, and the caller's does not count for it.
        await Replies.ErrorAsync(await AssociateAsync(service, bystander, "google", "g-1", "from_local"), HttpStatusCode.Conflict);
        // The refusals in between have not erased the caller's clash over g-1, so it can still be
        // settled.
        await Replies.SuccessAsync(await AssociateAsync(service, caller, "google", "g-1", "from_local"));
    }

    /// <summary>
    /// An identity already tied to the caller is no clash, so no refusal comes first and the token
    /// stays the same.
    /// </summary>
    [SkippableFact]
    public async Task TheOwnerAssociatingAgainSucceeds()
    {
        await using var service = await TestService.StartAsync(store);
        var (owner, _) = await OwnerAndCallerAsync(service);

        var data = (await Replies.SuccessAsync(await AssociateAsync(service, owner, "google", "g-1", "from_local"))).GetProperty("data");

        Assert.Equal(owner.Token, data.GetProperty("token").GetString());
    }

    [SkippableTheory]
    [InlineData("platform", null)]
    [InlineData("platform", "facebook")]
    [InlineData("platform", "Google")]
    [InlineData("platform_id", null)]
    [InlineData("platform_id", "")]
    [InlineData("platform_id", "id\nwith break")]
    [InlineData("replace", null)]
    [InlineData("replace", "both")]
    public async Task AnInvalidAssociationIs400AndTiesNothing(string field, string? value)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // Starts from a valid form and spoils one field a case, so the 400 can only come from that
        // field. Platform names are case-sensitive, hence the row with Google.
        var fields = FormFields.WithOneChanged(
            [("platform", "google"), ("platform_id", "g-1"), ("name", "Some Name"), ("replace", "from_backend")], field, value);

        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/associateAccount", player.Token, fields),
            HttpStatusCode.BadRequest);

        // A 404 here shows that the refused request left no tie behind, and the name check shows
        // that the valid name in the form was not applied.
        await Replies.ErrorAsync(await RetrieveAsync(service, "google", "g-1"), HttpStatusCode.NotFound);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableTheory]
    [InlineData("facebook", "g-1")]
    [InlineData("google", "")]
    public async Task AnInvalidRetrievalIs400(string platform, string platformId)
    {
        await using var service = await TestService.StartAsync(store);

        await Replies.ErrorAsync(await RetrieveAsync(service, platform, platformId), HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task APlatformIdOf128CharactersIsAcceptedAndOneMoreIsNot()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        // Both ids come from the same player and differ only in length, which pins the limit at
        // exactly 128.
        await Replies.SuccessAsync(await AssociateAsync(service, player, "google", new string('7', 128), "from_backend"));
        await Replies.ErrorAsync(
            await AssociateAsync(service, player, "google", new string('7', 129), "from_backend"), HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Sets up the usual clash: Owner holds google g-1, and Caller has an account but no identity.
    /// The first association by Caller for g-1 must therefore be refused.
    /// </summary>
    private static async Task<(Player Owner, Player Caller)> OwnerAndCallerAsync(TestService service)
    {
        var owner = await service.RenamedAsync("Owner");
        await Replies.SuccessAsync(await AssociateAsync(service, owner, "google", "g-1", "from_backend", "Owner"));
        return (owner, await service.RenamedAsync("Caller"));
    }

    /// <summary>
    /// Leaving out the name sends the caller's present one, so the association changes nothing
    /// there. Only null falls back; an empty name is sent as it is, which the unusable-name test
    /// needs.
    /// </summary>
    private static Task<HttpResponseMessage> AssociateAsync(
        TestService service, Player caller, string platform, string platformId, string replace, string? name = null) =>
        service.PostAsync(
            "/api/v1/user/associateAccount", caller.Token,
            ("platform", platform), ("platform_id", platformId), ("name", name ?? caller.Name), ("replace", replace));

    /// <summary>
    /// Passes no token, since a player who retrieves an account has only the platform identity to
    /// show.
    /// </summary>
    private static Task<HttpResponseMessage> RetrieveAsync(TestService service, string platform, string platformId) =>
        service.PostAsync("/api/v1/retrieveAccount", null, ("platform", platform), ("platform_id", platformId));

    /// <summary>
    /// Each call makes the server issue another token for the account, so the result differs from
    /// the owner's first token and is compared through the account's name.
    /// </summary>
    private static async Task<string> RetrievedTokenAsync(TestService service, string platform, string platformId) =>
        (await Replies.SuccessAsync(await RetrieveAsync(service, platform, platformId)))
            .GetProperty("data").GetProperty("token").GetString()!;
}

/// <summary>
/// The abstract base is not run by itself; a test added there runs once for each of these store
/// classes.
/// </summary>
public sealed class AssociationTestsOnSqlite() : AssociationTests(StoreKind.Sqlite);

public sealed class AssociationTestsOnPostgres() : AssociationTests(StoreKind.Postgres);
