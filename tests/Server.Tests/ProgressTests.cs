/*
 * Checks that the text an account saves under the progress endpoint comes back unchanged, stays
 * with that account and survives a refused save. Each test starts its own service on the store
 * passed to the constructor, signs up new players and works over HTTP, usually through SaveAsync
 * and LoadAsync. The abstract class is not run by itself: the two sealed classes at the end run
 * its tests once for each store.
 */
using System.Net;

namespace VorpoBalloon.Server.Tests;

public abstract class ProgressTests(StoreKind store)
{
    [SkippableFact]
    public async Task ProgressIsEmptyBeforeTheFirstSave()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();

        Assert.Equal("", await LoadAsync(service, player));
    }

    [SkippableTheory]
    [InlineData("{\"level\":3,\"coins\":12}")]
    [InlineData("a=1&b=2+3 %20 ;' --")]
    [InlineData("ünïcødé 🎈\nsecond line\t")]
    [InlineData("")]
    public async Task TheSavedTextComesBackExactly(string progress)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // An earlier save is there to be replaced. Without it the empty case would prove nothing,
        // since a new account already reads as "".
        await SaveAsync(service, player, "{\"old\":true}");

        // Posted directly rather than through SaveAsync because the reply is checked too: it must
        // echo the text just saved.
        var saved = await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", progress)));

        Assert.Equal(progress, saved.GetProperty("progress").GetString());
        Assert.Equal(progress, await LoadAsync(service, player));
    }

    [SkippableFact]
    public async Task EachAccountHasItsOwnProgress()
    {
        await using var service = await TestService.StartAsync(store);
        var saver = await service.SignUpAsync();
        var other = await service.SignUpAsync();

        await SaveAsync(service, saver, "{\"mine\":1}");

        Assert.Equal("", await LoadAsync(service, other));
    }

    [SkippableFact]
    public async Task ALargeProgressWithinTheBodyLimitIsKept()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // 61,440 characters. Form encoding leaves 'x' as one byte, so the body is only slightly
        // longer than the text.
        var progress = new string('x', 60 * 1024);

        await SaveAsync(service, player, progress);

        Assert.Equal(progress, await LoadAsync(service, player));
    }

    [SkippableFact]
    public async Task ASaveWithoutTheProgressFieldIs400AndKeepsTheOldProgress()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await SaveAsync(service, player, "{\"kept\":true}");

        // A missing field is not the same as an empty one, which the theory above shows being
        // accepted and stored.
        await Replies.ErrorAsync(await service.PostAsync("/api/v1/user/progress", player.Token), HttpStatusCode.BadRequest);

        Assert.Equal("{\"kept\":true}", await LoadAsync(service, player));
    }

    internal static async Task SaveAsync(TestService service, Player player, string progress) =>
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/progress", player.Token, ("progress", progress)));

    internal static async Task<string> LoadAsync(TestService service, Player player) =>
        (await Replies.SuccessAsync(await service.GetAsync("/api/v1/user/progress", player.Token)))
            .GetProperty("progress").GetString()!;
}

public sealed class ProgressTestsOnSqlite() : ProgressTests(StoreKind.Sqlite);

public sealed class ProgressTestsOnPostgres() : ProgressTests(StoreKind.Postgres);
