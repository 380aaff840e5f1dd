/*
 * Starts a service with a capturing log provider, sends it requests and then inspects the
 * collected lines. One test turns logging up to Trace and looks for account tokens; the other
 * leaves the level alone and expects silence. The derived classes at the end run both tests on
 * SQLite and PostgreSQL.
 */
using Microsoft.Extensions.Logging;

namespace VorpoBalloon.Server.Tests;

public abstract class LoggingTests(StoreKind store)
{
    [SkippableFact]
    public async Task TokensNeverReachALogLineEvenAtTraceLevel()
    {
        var log = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.MinimumLogLevel = LogLevel.Trace;
            options.LoggerProvider = log;
        });

        var player = await service.SignUpAsync();
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/name", player.Token, ("name", "Logged")));
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "google"), ("platform_id", "g-log"), ("name", "Logged"), ("replace", "from_backend")));
        // Retrieving the account by its identity hands out a token in a reply, a different route
        // from sign-up, so it is searched for as well.
        var retrieved = (await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-log"))))
            .GetProperty("data").GetProperty("token").GetString()!;
        await service.GetAsync("/api/v1/user/progress", retrieved);
        // A token the service rejects must stay out of the log too, so this one is recognisable
        // text that belongs to no account.
        const string unknown = "unknown-token-that-must-not-be-logged";
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", unknown));

        // Without any captured lines the search below would pass while proving nothing.
        Assert.NotEmpty(log.Lines);
        foreach (var token in new[] { player.Token, retrieved, unknown })
        {
            Assert.DoesNotContain(log.Lines, line => line.Contains(token, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public async Task AnEmbeddedServiceLogsOnlyWarningsByDefault()
    {
        var log = new CapturingLoggerProvider();
        // MinimumLogLevel is left unset here, because its default is what this test measures.
        await using var service = await TestService.StartAsync(store, options => options.LoggerProvider = log);

        await service.SignUpAsync();
        await service.PostAsync("/api/v1/user/nothing", null);

        Assert.Empty(log.Lines);
    }
}

public sealed class LoggingTestsOnSqlite() : LoggingTests(StoreKind.Sqlite);

public sealed class LoggingTestsOnPostgres() : LoggingTests(StoreKind.Postgres);
