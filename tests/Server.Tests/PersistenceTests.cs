/*
 * Checks that the service's state is kept in its store and not just in memory. Each test writes
 * through the HTTP API, restarts the service in place and then repeats reads or requests with the
 * tokens issued before the restart. The tests sit in the abstract class and run on each store
 * through the two subclasses.
 */
namespace VorpoBalloon.Server.Tests;

public abstract class PersistenceTests(StoreKind store)
{
    [SkippableFact]
    public async Task EverythingSurvivesARestartOnTheSameFile()
    {
        await using var service = await TestService.StartAsync(store);
        // One player gets a name, a score, saved progress, a push id and a linked platform
        // account, so that each kind of data is read back after the restart.
        var player = await service.RenamedAsync("Persistent");
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, player, "321", "single_player"));
        await ProgressTests.SaveAsync(service, player, "{\"level\":9}");
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/onesignal", player.Token, ("onesignalid", "push-1")));
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "apple"), ("platform_id", "a-9"), ("name", "Persistent"), ("replace", "from_backend")));

        await service.RestartAsync();

        var profile = await service.ProfileAsync(player.Token);
        Assert.Equal("Persistent", profile.GetProperty("name").GetString());
        Assert.Equal("push-1", profile.GetProperty("onesignal_id").GetString());
        Assert.Equal("{\"level\":9}", await ProgressTests.LoadAsync(service, player));
        // The single score of 321 must appear on both the weekly and the total board.
        Assert.Equal([new Entry("Persistent", "321", true)], (await Leaderboards.GetAsync(service, player, "weekly")).Users);
        Assert.Equal([new Entry("Persistent", "321", true)], (await Leaderboards.GetAsync(service, player, "total")).Users);
        // Sent without a token: the account has to be found by its platform and platform id alone,
        // which proves that the link was stored.
        var retrieved = await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/retrieveAccount", null, ("platform", "apple"), ("platform_id", "a-9")));
        Assert.Equal("Persistent", retrieved.GetProperty("data").GetProperty("user").GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task ARememberedConflictSurvivesARestart()
    {
        await using var service = await TestService.StartAsync(store);
        var owner = await service.SignUpAsync();
        // The caller sends exactly the same fields before and after the restart, so only the
        // remembered conflict can change the answer.
        var caller = await service.SignUpAsync();
        (string, string)[] fields = [("platform", "google"), ("platform_id", "g-5"), ("name", "x"), ("replace", "from_backend")];
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/associateAccount", owner.Token, fields));
        // The platform id already belongs to the owner, so the caller's first attempt is answered
        // with 409.
        await Replies.ErrorAsync(
            await service.PostAsync("/api/v1/user/associateAccount", caller.Token, fields), System.Net.HttpStatusCode.Conflict);

        await service.RestartAsync();

        // Repeating the refused request counts as confirmation and succeeds. If the conflict were
        // held only in memory, the restart would have lost it and this would be a first attempt
        // again, with another 409.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/associateAccount", caller.Token, fields));
    }
}

public sealed class PersistenceTestsOnSqlite() : PersistenceTests(StoreKind.Sqlite);

public sealed class PersistenceTestsOnPostgres() : PersistenceTests(StoreKind.Postgres);
