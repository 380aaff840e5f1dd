/*
 * Checks the rules for player names through the HTTP API: a valid name is trimmed and stored, and
 * a refused one leaves the old name in place. Each test starts its own service, signs up a player,
 * posts to /api/v1/user/name and then reads the name back in a second request, so the stored value
 * is checked as well as the reply. The abstract class holds the tests, and its two sealed
 * subclasses run them once on each store.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class NameTests(StoreKind store)
{
    /// <summary>
    /// The limit is 24 characters after trimming: the 24-letter alphabet passes here, and 25
    /// letters are refused below. A balloon takes two UTF-16 units, so the limit cannot be a plain
    /// string.Length.
    /// </summary>
    [SkippableTheory]
    [InlineData("Alice", "Alice")]
    [InlineData("   Padded Name \t", "Padded Name")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("Zoë 🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈", "Zoë 🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈")]
    [InlineData("O'Brien\"; DROP TABLE x--", "O'Brien\"; DROP TABLE x--")]
    public async Task AValidNameIsTrimmedStoredAndReturned(string sent, string expected)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var reply = await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/name", player.Token, ("name", sent)));

        Assert.Equal(expected, reply.GetProperty("data").GetProperty("name").GetString());
        Assert.Equal(expected, await service.NameOfAsync(player.Token));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("bell\u0007name")]
    [InlineData("two\nlines")]
    [InlineData("nul\0byte")]
    [InlineData("next\u0085line")]
    [InlineData("\u202eevil\u200b")]
    [InlineData("zero\u200bwidth")]
    [InlineData("join\u200der")]
    [InlineData("\u2066isolated\u2069")]
    [InlineData("mark\u200fright")]
    [InlineData("\ufeffbom")]
    [InlineData("soft\u00adhyphen")]
    [InlineData("\u2060")]
    public async Task AnInvalidNameIs400AndChangesNothing(string sent)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/name", player.Token, ("name", sent)), HttpStatusCode.BadRequest);

        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableFact]
    public async Task AMissingNameFieldIs400()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        var message = await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/name", player.Token), HttpStatusCode.BadRequest);

        // The message has to name the missing field, so a 400 given for some other reason does not
        // pass.
        Assert.Contains("name", message);
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }

    [SkippableFact]
    public async Task ANameGivenTwiceIs400()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/name", player.Token, ("name", "One"), ("name", "Two")),
            HttpStatusCode.BadRequest);

        // Neither "One" nor "Two" may win: a repeated field is an error, not a choice of first or
        // last.
        Assert.Equal(player.Name, await service.NameOfAsync(player.Token));
    }
}

public sealed class NameTestsOnSqlite() : NameTests(StoreKind.Sqlite);

public sealed class NameTestsOnPostgres() : NameTests(StoreKind.Postgres);
