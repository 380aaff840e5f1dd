using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Operations;

namespace VorpoBalloon.Server.Tests;

/// <summary>A database that cannot be reached is answered as an outage: 503, a JSON message, Retry-After.</summary>
public sealed class OutageTests
{
    [SkippableFact]
    public async Task AStoppedPostgresIsA503WithRetryAfterOnEveryRouteLoggedOnceAndLosesNothing()
    {
        var cluster = await PostgresCluster.StartPrivateAsync();
        var log = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(StoreKind.Postgres, options =>
        {
            options.MinimumLogLevel = LogLevel.Information;
            options.LoggerProvider = log;
        }, cluster);
        var player = await service.SignUpAsync();
        for (var value = 1; value <= 20; value++)
        {
            await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, player, value.ToString(System.Globalization.CultureInfo.InvariantCulture), "single_player"));
        }

        await cluster.StopServerAsync();
        try
        {
            // Once the revoked tokens cannot be read for the bound, the kept ones are no longer believed.
            await Task.Delay(TokenCache.TrustSpan);

            // Token lookup included: the player's routes look their token up first.
            Func<Task<HttpResponseMessage>>[] requests =
            [
                () => service.PostAsync("/api/v1/anonymous", null),
                () => ScoreTests.SubmitAsync(service, player, "99", "single_player"),
                () => service.PostAsync("/api/v1/user/profile", player.Token),
                () => service.PostAsync("/api/v1/retrieveAccount", null, ("platform", "google"), ("platform_id", "g-1")),
                () => service.Http.GetAsync("/ready"),
            ];
            var replies = await Task.WhenAll(Enumerable.Range(0, 30).SelectMany(_ => requests).Select(send => send()));
            foreach (var reply in replies)
            {
                await Replies.ErrorAsync(reply, HttpStatusCode.ServiceUnavailable);
                Assert.Equal(TimeSpan.FromSeconds(5), reply.Headers.RetryAfter?.Delta);
                reply.Dispose();
            }

            // A token sent where none is needed is not looked up: what needs no database answers as ever.
            using var settings = await service.PostAsync("/api/v1/user/config", player.Token);
            await Replies.SuccessAsync(settings);
            using var nowhere = await service.GetAsync("/api/v1/nowhere", player.Token);
            await Replies.ErrorAsync(nowhere, HttpStatusCode.NotFound);

            using var alive = await service.Http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.OK, alive.StatusCode);

            // 150 refused requests: a line tells of the outage (and one that the replay workers wait for
            // it), the access lines aside.
            var told = log.Lines.Where(line => !line.Contains(AccessLog.Category, StringComparison.Ordinal)
                && (line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Warning", StringComparison.Ordinal))).ToList();
            Assert.InRange(told.Count, 1, 3);
            Assert.Single(told, line => line.Contains("The database cannot be reached", StringComparison.Ordinal));
        }
        finally
        {
            await cluster.StartServerAsync();
        }

        await WaitUntilReadyAsync(service.Http);
        await Replies.SuccessAsync(await ScoreTests.SubmitAsync(service, player, "21", "single_player"));
        Assert.Equal(21, await service.QueryAsync("SELECT count(*) FROM scores"));
        Assert.Equal(1, await service.QueryAsync("SELECT count(*) FROM accounts"));
    }

    [Fact]
    public async Task ASqliteFileLockedByAnotherProcessPastTheCommandTimeoutIsA503()
    {
        // SQLite's driver retries a locked file for its command time-out (30 s). One replay worker: each
        // worker's claim waits that out too, in the request's way.
        await using var service = await TestService.StartAsync(StoreKind.Sqlite, options => options.ReplayWorkers = 1);
        var player = await service.SignUpAsync();
        // Without pooling, disposing the connection really closes it, which ends the open
        // transaction and frees the file.
        await using (var holder = new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False"))
        {
            await holder.OpenAsync();
            await using var hold = holder.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock at once, without changing any data.
            hold.CommandText = "BEGIN IMMEDIATE;";
            await hold.ExecuteNonQueryAsync();

            using var refused = await service.PostAsync("/api/v1/user/name", player.Token, ("name", "Waiting"));
            await Replies.ErrorAsync(refused, HttpStatusCode.ServiceUnavailable);
            Assert.NotNull(refused.Headers.RetryAfter);
        }

        // The same rename succeeds once the holder is disposed, so the 503 was temporary and the
        // service needs no restart.
        await Replies.SuccessAsync(await service.PostAsync("/api/v1/user/name", player.Token, ("name", "Waiting")));
        Assert.Equal("Waiting", await service.NameOfAsync(player.Token));
    }

    [Fact]
    public void FailuresOfOneKindAreLoggedOncePerEpisodeWithTheirCount()
    {
        var clock = new FakeTimeProvider();
        var log = new CapturingLoggerProvider();
        using var loggers = LoggerFactory.Create(logging => logging.AddProvider(log));
        using var episodes = new FailureEpisodes(loggers.CreateLogger<FailureEpisodes>(), clock);
        var error = new InvalidOperationException("down");

        for (var i = 0; i < 1000; i++)
        {
            episodes.Failed("Database", error);
        }

        episodes.Failed("Other", error);
        // One opening line for each kind: the other 999 Database failures are only counted so far.
        Assert.Equal(2, log.Lines.Count);
        // Advancing the fake clock runs the timers that are due before it returns, so the lines
        // can be checked straight away.
        clock.Advance(FailureEpisodes.ReportInterval);
        Assert.Contains(log.Lines, line => line.Contains("Database: 999 more failures", StringComparison.Ordinal));
        // No Database failure fell into this second interval, so the episode closes with its full
        // total, 1 logged + 999 counted = 1000.
        clock.Advance(FailureEpisodes.ReportInterval);
        Assert.Contains(log.Lines, line => line.Contains("Database: no failure", StringComparison.Ordinal)
            && line.Contains("1000 failures", StringComparison.Ordinal));
        // Two opening lines, the 999 summary and the closing Database line make four; the fifth is
        // left for "Other", which failed only once.
        Assert.Equal(5, log.Lines.Count);

        // The kind is quiet now: the next failure opens a new episode and is logged again.
        episodes.Failed("Database", error);
        Assert.Equal(6, log.Lines.Count);
    }

    [Fact]
    public async Task AFailureCountedIntoAnEpisodeIsAnsweredOnlyOnceTheEpisodesLineIsWritten()
    {
        using var writing = new GatedLoggerProvider();
        using var loggers = LoggerFactory.Create(logging => logging.AddProvider(writing));
        using var episodes = new FailureEpisodes(loggers.CreateLogger<FailureEpisodes>(), new FakeTimeProvider());
        var error = new InvalidOperationException("down");

        var first = Task.Run(() => episodes.Failed("Database", error));
        var second = Task.CompletedTask;
        try
        {
            // Waits until the first failure is inside the logger. Otherwise the second call might
            // open the episode itself.
            writing.Entered.Wait();
            second = Task.Run(() => episodes.Failed("Database", error));

            // Only counted, yet not to be answered while the line that tells of its episode is unwritten.
            Assert.NotSame(second, await Task.WhenAny(second, Task.Delay(TimeSpan.FromMilliseconds(200))));
        }
        finally
        {
            // Opened in a finally because both calls would otherwise stay blocked for good after a
            // failed assertion.
            writing.Gate.Set();
        }

        await Task.WhenAll(first, second);
        Assert.Single(writing.Lines);
    }

    private static async Task WaitUntilReadyAsync(HttpClient http)
    {
        // Uses real time, as the service under test is reconnecting to a real server.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            using var reply = await http.GetAsync("/ready");
            if (reply.StatusCode == HttpStatusCode.OK)
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, "The service was not ready again within 30 s of the database's return.");
            await Task.Delay(200);
        }
    }

    /// <summary>A log whose writing of a line waits for <see cref="Gate"/>, as a slow console would.</summary>
    private sealed class GatedLoggerProvider : ILoggerProvider, ILogger
    {
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Gate { get; } = new();

        public ConcurrentQueue<string> Lines { get; } = new();

        /// <summary>
        /// One object is both provider and logger, so every category shares the same events and
        /// lines.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Entered is signalled before the wait, so a test can tell that a write has begun
            // while Lines is still empty. The gate stays open once set, and later lines pass
            // straight through.
            Entered.Set();
            Gate.Wait();
            Lines.Enqueue(formatter(state, exception));
        }

        public void Dispose()
        {
            Entered.Dispose();
            Gate.Dispose();
        }
    }
}
