/*
 * Checks which push ids the service accepts for an account and that a refused one leaves the
 * stored value alone. Each test signs up a player on a service of its own, posts ids to the
 * endpoint and reads the result back through the profile, where the field is named differently
 * from the one posted. The sealed classes at the end run the same tests once for each store.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class PushIdTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData("3f2a9c1e-7d4b-4b7e-9a41-1c0de5f0a9b2")]
    [InlineData("")]
    [InlineData("A-z_0.9 ~!#$%&'()*+,/:;<=>?@[\\]^`{|}\"")]
    public async Task ThePushIdIsStoredWithTheAccount(string pushId)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // Stored first so that the empty case shows an id being cleared, not one that was never
        // set.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", "previous")));

        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", pushId)));

        Assert.Equal(pushId, (await service.ProfileAsync(player.Token)).GetProperty("onesignal_id").GetString());
    }

    [SkippableFact]
    public async Task APushIdOf128CharactersIsKeptAndALongerOneIsRefused()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var longest = new string('p', 128);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", longest)));

        // Both sides of the limit: 128 characters were accepted above, 129 are refused. The post
        // after it leaves the field out, which is refused although an empty value is allowed.
        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", longest + "p")), HttpStatusCode.BadRequest);
        await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token), HttpStatusCode.BadRequest);

        Assert.Equal(longest, (await service.ProfileAsync(player.Token)).GetProperty("onesignal_id").GetString());
    }

    /// <summary>
    /// The accepted range ends at '~' (0x7E). DEL (0x7F) lies just past it, the escapes for tab,
    /// line breaks and NUL lie below the space, and the other cases hold a character beyond ASCII.
    /// </summary>
    [SkippableTheory]
    [InlineData("a\r\nb\u0001")]
    [InlineData("tab\tseparated")]
    [InlineData("nul\0")]
    [InlineData("caf\u00e9")]
    [InlineData("zero\u200bwidth")]
    [InlineData("\u202eevil")]
    [InlineData("del\u007f")]
    public async Task APushIdThatIsNotPrintableAsciiIsRefusedAndKeepsTheOldOne(string pushId)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", "clean")));

        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", pushId)), HttpStatusCode.BadRequest);

        Assert.Equal("clean", (await service.ProfileAsync(player.Token)).GetProperty("onesignal_id").GetString());
    }
}

public sealed class PushIdTestsOnSqlite() : PushIdTests(StoreKind.Sqlite);

public sealed class PushIdTestsOnPostgres() : PushIdTests(StoreKind.Postgres);
