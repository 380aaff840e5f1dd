/*
 * Checks what operators see of the service: the /health and /ready probes and the access log.
 * Readiness is tested against a wrong schema version, which must give 503, and against a dead
 * Redis, which must only degrade it; both tests then undo the damage and expect a healthy answer
 * without a restart of the service. The log tests capture the lines in memory and look for what
 * must be there as well as what must not. ReadinessAsync serves the Redis test and insists on
 * status 200.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VorpoBalloon.Server.Operations;

namespace VorpoBalloon.Server.Tests;

public abstract class HealthTests(StoreKind store)
{
    [SkippableFact]
    public async Task LivenessAndReadinessAnswerWithoutATokenAndHealthyProbesStayOutOfTheAccessLog()
    {
        var log = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(store, options =>
        {
            // The access lines are read back from the captured log, so the minimum level has to
            // let Information through.
            options.MinimumLogLevel = LogLevel.Information;
            options.LoggerProvider = log;
        });

        foreach (var path in new[] { "/health", "/ready" })
        {
            using var reply = await service.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("Healthy", JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());
        }

        await service.SignUpAsync();
        var access = log.Lines.Where(line => line.Contains(AccessLog.Category, StringComparison.Ordinal)).ToList();
        // Finding the sign-up shows that the access log was being captured, without which the
        // missing probe lines would prove nothing.
        Assert.Contains(access, line => line.Contains("POST /api/v1/anonymous 200", StringComparison.Ordinal));
        Assert.DoesNotContain(access, line => line.Contains("/health", StringComparison.Ordinal) || line.Contains("/ready", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task ReadinessRefusesADatabaseOfAnotherSchemaVersionAsAnOutage()
    {
        await using var service = await TestService.StartAsync(store);
        var (setOther, setBack) = store == StoreKind.Sqlite
            ? ("PRAGMA user_version = 999;", $"PRAGMA user_version = {Storage.SqliteSchema.Steps.Length};")
            : ("UPDATE schema_version SET version = 999;", $"UPDATE schema_version SET version = {Storage.PostgresSchema.Steps.Length};");

        await service.QueryAsync(setOther);
        using (var refused = await service.Http.GetAsync("/ready"))
        {
            Assert.Contains("schema", await Replies.ErrorAsync(refused, HttpStatusCode.ServiceUnavailable), StringComparison.Ordinal);
            // The refusal must also tell the caller to try again after five seconds.
            Assert.Equal(TimeSpan.FromSeconds(5), refused.Headers.RetryAfter?.Delta);
        }

        // Liveness must not depend on the schema, or a supervisor would restart a process that a
        // restart cannot help.
        using (var alive = await service.Http.GetAsync("/health"))
        {
            Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
        }

        // The same running service must turn ready again, so the version cannot have been read
        // just once at startup.
        await service.QueryAsync(setBack);
        using var ready = await service.Http.GetAsync("/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    [SkippableFact]
    public async Task ARedisThatDoesNotAnswerLeavesTheServiceReadyButDegraded()
    {
        // A Redis of its own, because the test kills it. Declared before the service, it is
        // disposed after it.
        await using var redis = await RedisServer.StartOwnAsync();
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.Redis = redis.Address;
            // Long enough that a busy machine does not make a live Redis look down: this one is killed outright.
            options.RedisTimeout = TimeSpan.FromSeconds(2);
        });
        // The starting point: healthy and without a message, so the later message comes from the
        // outage.
        Assert.Equal(("Healthy", null), await ReadinessAsync(service));

        await redis.KillAsync();
        // The helper asserts 200, so degraded still counts as ready, and the sign-up below must
        // work without Redis.
        var (status, message) = await ReadinessAsync(service);
        Assert.Equal("Degraded", status);
        Assert.Contains("Redis", message, StringComparison.Ordinal);
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/anonymous", null));

        await redis.StartAgainAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The service may need a moment to connect again, so this polls for up to 20 seconds.
        while ((await ReadinessAsync(service)).Status != "Healthy")
        {
            Assert.True(DateTime.UtcNow < deadline, "Readiness was not healthy again within 20 s of Redis's return.");
            await Task.Delay(100);
        }
    }

    [SkippableFact]
    public async Task TheAccessLineNamesRouteStatusAndRequestIdButNoTokenNameOrPlatformId()
    {
        var log = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.MinimumLogLevel = LogLevel.Information;
            options.LoggerProvider = log;
        });

        var player = await service.RenamedAsync("Secret Sandwich");
        // Sends the name and the platform id in a form body; the next request puts the id into the
        // path, and the token travels in the header of both.
        await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/user/associateAccount", player.Token,
            ("platform", "google"), ("platform_id", "g-hidden-id"), ("name", "Secret Sandwich"), ("replace", "from_backend")));
        using var unknown = await service.GetAsync("/api/v1/user/g-hidden-id/nothing-here", player.Token);
        using var scored = await ScoreTests.SubmitAsync(service, player, "42", "single_player");
        // Single also fails the test if the header appears more than once.
        var requestId = scored.Headers.GetValues("X-Request-Id").Single();

        var access = log.Lines.Where(line => line.Contains(AccessLog.Category, StringComparison.Ordinal)).ToList();
        Assert.Contains(access, line => line.Contains($"POST /api/v1/user/score 200", StringComparison.Ordinal) && line.Contains(requestId, StringComparison.Ordinal));
        // An unmatched path is logged as "(no route)", which is how an id inside a mistyped URL
        // stays out of the log.
        Assert.Contains(access, line => line.Contains("GET (no route) 404", StringComparison.Ordinal));
        foreach (var secret in new[] { player.Token, "Secret Sandwich", "g-hidden-id" })
        {
            Assert.DoesNotContain(access, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>Readiness's status and message, which must come with a 200.</summary>
    private static async Task<(string Status, string? Message)> ReadinessAsync(TestService service)
    {
        using var reply = await service.Http.GetAsync("/ready");
        var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // A missing message becomes null, while a missing status makes GetProperty throw and fails
        // the test.
        return (body.GetProperty("status").GetString()!, body.TryGetProperty("message", out var message) ? message.GetString() : null);
    }
}

public sealed class HealthTestsOnSqlite() : HealthTests(StoreKind.Sqlite);

public sealed class HealthTestsOnPostgres() : HealthTests(StoreKind.Postgres);
