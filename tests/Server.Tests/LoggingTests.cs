/*
 * Checks what the service writes to its log by starting it with a capturing logger provider and
 * reading the lines that provider has collected. The tests look for tokens in trace output,
 * balance a flood of refused requests against the access lines it leaves, and expect silence at
 * the default level. They stand in an abstract class that takes the store, and the two sealed
 * classes at the end run them once on each.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using VorpoBalloon.Server.Operations;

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
        var retrieved = (await Replies.SuccessAsync(await service.PostAsync(
            "/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-log"))))
            .GetProperty("data").GetProperty("token").GetString()!;
        // The token from retrieveAccount is used as well, so it goes through authentication before
        // the log is searched for it.
        await service.GetAsync("/api/v1/user/progress", retrieved);
        const string unknown = "unknown-token-that-must-not-be-logged";
        await Replies.UnauthorizedAsync(await service.PostAsync("/api/v1/user/profile", unknown));

        // Without this check an empty log would let the search below pass for nothing.
        Assert.NotEmpty(log.Lines);
        foreach (var token in new[] { player.Token, retrieved, unknown })
        {
            Assert.DoesNotContain(log.Lines, line => line.Contains(token, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public async Task AFloodOfUnknownTokensAddsNoAuthenticationLinesAndEveryRefusalIsCounted()
    {
        var log = new CapturingLoggerProvider();
        var service = await TestService.StartAsync(store, options =>
        {
            options.MinimumLogLevel = LogLevel.Information;
            options.LoggerProvider = log;
            options.AccessLinesPerSecond = 20;
        });
        // The block disposes the service before the sums below, so lines logged during shutdown
        // are counted too.
        await using (service)
        {
            const int flood = 400;
            // Lines from the start of the service are left out of the check on categories.
            var before = log.Lines.Count;
            // Even numbers post to one route and odd ones read another, 200 each, and no token
            // comes twice.
            var replies = await Task.WhenAll(Enumerable.Range(0, flood).Select(i => i % 2 == 0
                ? service.PostAsync("/api/v1/user/profile", $"stolen-{i}")
                : service.GetAsync("/api/v1/user/progress", $"stolen-{i}")));
            foreach (var reply in replies)
            {
                await Replies.UnauthorizedAsync(reply);
            }

            Assert.All(log.Lines.Skip(before), line => Assert.Contains(AccessLog.Category, line, StringComparison.Ordinal));
        }

        var access = log.Lines.Where(line => line.Contains(AccessLog.Category, StringComparison.Ordinal)).ToList();
        // A summing line stands for many refusals: ": 190 more POST /api/v1/user/profile 401 "
        // adds 190.
        var counted = access.Select(line => Regex.Match(line, @": (\d+) more (POST|GET) \S+ 401 "))
            .Where(match => match.Success).Sum(match => int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        var written = access.Count(line => line.Contains(" 401 ", StringComparison.Ordinal) && !line.Contains(" more ", StringComparison.Ordinal));

        // The service's clock stands still, so all of them fall into one second.
        Assert.Equal(20, access.Count(line => !line.Contains(" more ", StringComparison.Ordinal)));
        // Every refusal is either written or summed: 20 lines of their own leave 380 for the sums.
        Assert.Equal(400, written + counted);
        Assert.DoesNotContain(log.Lines, line => line.Contains("Authentication", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task AnEmbeddedServiceLogsOnlyWarningsByDefault()
    {
        var log = new CapturingLoggerProvider();
        // Only the provider is set, so the minimum level stays at its default.
        await using var service = await TestService.StartAsync(store, options => options.LoggerProvider = log);

        await service.SignUpAsync();
        await service.PostAsync("/api/v1/user/nothing", null);

        Assert.Empty(log.Lines);
    }
}

public sealed class LoggingTestsOnSqlite() : LoggingTests(StoreKind.Sqlite);

public sealed class LoggingTestsOnPostgres() : LoggingTests(StoreKind.Postgres);
