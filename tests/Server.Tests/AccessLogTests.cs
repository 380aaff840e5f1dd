/*
 * Checks that every request is accounted for in the access log, by a line of its own or by the
 * count in a summary. The unit tests call AccessLog.InvokeAsync with made-up contexts, and the
 * clock moves only when they advance it, so durations, seconds and intervals are exact. Written
 * and Summaries split the captured lines into single requests and totals. Counts still held are
 * written when the log is disposed or the service stops, so tests do that before adding up. The
 * last two tests use a running service, one during a Postgres outage and one as a separate
 * program.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Routing.Patterns;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using VorpoBalloon.Server.Operations;

namespace VorpoBalloon.Server.Tests;

/// <summary>The access log writes up to its rate and counts the rest, so every request is in it, written or summed up.</summary>
public sealed partial class AccessLogTests : IDisposable
{
    private const string Scores = "/api/v1/score/getTopByMode";
    private const string Profile = "/api/v1/user/profile";

    /// <summary>
    /// Stands still unless a test or SendAsync advances it, and starts on a whole second, so a
    /// burst of 1 ms requests stays within one second.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero));
    private readonly CapturingLoggerProvider log = new();
    private readonly ILoggerFactory loggers;

    public AccessLogTests() => loggers = LoggerFactory.Create(logging => logging.AddProvider(log));

    public void Dispose() => loggers.Dispose();

    /// <summary>
    /// Pairs of rate and burst: below the rate, exactly at it, one over, far over, and a rate of
    /// one. The longest burst takes 300 x 1 ms, so it fits into one second.
    /// </summary>
    public static TheoryData<int, int> Bursts => new()
    {
        { 5, 1 },
        { 5, 5 },
        { 5, 6 },
        { 5, 300 },
        { 1, 50 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public async Task ABurstWithinASecondGetsTheRateInLinesAndSummariesCountTheRest(int rate, int burst)
    {
        var access = Start(rate);
        var sent = new Dictionary<(string, string, int), int>();
        for (var i = 0; i < burst; i++)
        {
            // None of these statuses is a server failure, so no kind earns a line beyond the rate,
            // and the number of lines stays at the smaller of rate and burst.
            var (method, route, status) = (i % 3) switch
            {
                0 => ("POST", Scores, 200),
                1 => ("POST", Profile, 401),
                _ => ("GET", "(no route)", 404),
            };
            sent[(method, route, status)] = sent.GetValueOrDefault((method, route, status)) + 1;
            await SendAsync(access, method, route, status, TimeSpan.FromMilliseconds(1));
        }

        access.Dispose();

        Assert.Equal(Math.Min(rate, burst), Written().Count);
        Assert.Equal(burst - Math.Min(rate, burst), Summaries().Sum(summary => summary.Count));
        Assert.DoesNotContain(Summaries(), summary => summary.Count == 0);
        foreach (var (kind, count) in sent)
        {
            // Kind by kind, lines plus counts must give back what was sent. With rate 5 and burst
            // 6 the first five are written and the sixth, a 404, is counted, so GET adds up as 1 +
            // 1 = 2. The space after the status ends the number.
            Assert.Equal(count, Written().Count(line => line.Contains($"{kind.Item1} {kind.Item2} {kind.Item3} ", StringComparison.Ordinal))
                + Summaries().Where(summary => (summary.Method, summary.Route, summary.Status) == kind).Sum(summary => summary.Count));
        }
    }

    [Fact]
    public async Task EachSecondHasItsRateAndEachIntervalItsSummaries()
    {
        var access = Start(3);
        for (var second = 0; second < 2; second++)
        {
            for (var i = 0; i < 10; i++)
            {
                await SendAsync(access, "POST", Scores, 200, TimeSpan.FromMilliseconds(2));
            }

            // Ten requests take 20 ms, so each batch lies in one second and this step opens a new
            // one: 3 + 3 lines are written and 7 + 7 = 14 requests are left for the summary.
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.Equal(6, Written().Count);
        Assert.Empty(Summaries());

        // The interval's timer writes the summary; nothing is left for the stop.
        clock.Advance(AccessLog.SummaryInterval);
        Assert.Equal(14, Assert.Single(Summaries()).Count);
        access.Dispose();
        Assert.Single(Summaries());
    }

    [Fact]
    public async Task TheFirstFailureOfEachRouteAndStatusIsWrittenBeyondTheRateEveryIntervalAndTheRestCounted()
    {
        var access = Start(2);
        // Two plain requests use up the second's two lines, so a failure written after them can
        // only be there as the first of its kind.
        await SendAsync(access, "POST", Scores, 200, TimeSpan.FromMilliseconds(1));
        await SendAsync(access, "POST", Scores, 200, TimeSpan.FromMilliseconds(1));
        for (var i = 0; i < 50; i++)
        {
            await SendAsync(access, "POST", Scores, 503, TimeSpan.FromMilliseconds(1));
            await SendAsync(access, "POST", Profile, 500, TimeSpan.FromMilliseconds(1));
        }

        Assert.Equal(4, Written().Count);
        Assert.Single(Written(), line => line.Contains($"POST {Scores} 503", StringComparison.Ordinal));
        Assert.Single(Written(), line => line.Contains($"POST {Profile} 500", StringComparison.Ordinal));

        // The interval's end writes the counts, 49 for each failing route, and also forgets which
        // failures have been shown.
        clock.Advance(AccessLog.SummaryInterval);
        Assert.Equal([49, 49], Summaries().Select(summary => summary.Count).Order());

        // A new interval: the outage shows again at once, though the second's lines are spent.
        await SendAsync(access, "POST", Scores, 200, TimeSpan.FromMilliseconds(1));
        await SendAsync(access, "POST", Scores, 200, TimeSpan.FromMilliseconds(1));
        await SendAsync(access, "POST", Scores, 503, TimeSpan.FromMilliseconds(1));
        await SendAsync(access, "POST", Scores, 503, TimeSpan.FromMilliseconds(1));
        Assert.Equal(2, Written().Count(line => line.Contains($"POST {Scores} 503", StringComparison.Ordinal)));
        access.Dispose();
        Assert.Equal(49 + 49 + 1, Summaries().Sum(summary => summary.Count));
    }

    [Fact]
    public async Task AFailureWrittenWithinTheRateIsTheFirstOfItsKind()
    {
        var access = Start(1);
        await SendAsync(access, "POST", Scores, 503, TimeSpan.FromMilliseconds(1));
        // The line the rate allowed has already shown this kind of failure, so the second 503 gets
        // no extra line and is counted.
        await SendAsync(access, "POST", Scores, 503, TimeSpan.FromMilliseconds(1));
        access.Dispose();

        Assert.Single(Written());
        Assert.Equal(1, Assert.Single(Summaries()).Count);
    }

    [Fact]
    public async Task TheFirstSlowRequestIsWrittenBeyondTheRateAndTheSlowOnesAreCounted()
    {
        var access = Start(1);
        var answer = new TaskCompletionSource();
        // ToList starts all three requests, and each waits on answer inside its handler, so their
        // time runs while the clock moves.
        var slow = Enumerable.Range(0, 3).Select(_ => access.InvokeAsync(Request("POST", Scores), async context =>
        {
            await answer.Task;
            context.Response.StatusCode = 200;
        })).ToList();
        // 1,500 ms here plus the 1 ms of the quick request make 1501.0 ms. The quick one takes the
        // only line of that second, so the slow ones finish with none left: the first is still
        // written, the other two are counted.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        await SendAsync(access, "POST", Scores, 200, TimeSpan.FromMilliseconds(1));
        answer.SetResult();
        await Task.WhenAll(slow);
        access.Dispose();

        Assert.Equal(2, Written().Count);
        Assert.Contains(Written(), line => line.Contains("1501.0 ms", StringComparison.Ordinal));
        var summary = Assert.Single(Summaries());
        Assert.Equal(2, summary.Count);
        Assert.Contains("2 over 1000 ms", summary.Line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ASummaryGivesTheMedianThe99thPercentileAndTheLongest()
    {
        var access = Start(1);
        await SendAsync(access, "GET", Scores, 200, TimeSpan.FromMilliseconds(1));
        for (var i = 0; i < 98; i++)
        {
            await SendAsync(access, "GET", Scores, 200, TimeSpan.FromMilliseconds(1));
        }

        // Two slow ones are needed: of the 100 summarised times in order, places 1 to 98 are 1 ms
        // and places 99 and 100 are 100 ms, so the 99th percentile and the longest agree. The very
        // first request is not among them, as it was written.
        await SendAsync(access, "GET", Scores, 200, TimeSpan.FromMilliseconds(100));
        await SendAsync(access, "GET", Scores, 200, TimeSpan.FromMilliseconds(100));
        access.Dispose();

        var figures = Figures().Match(Assert.Single(Summaries()).Line);
        Assert.True(figures.Success);
        Assert.InRange(Ms(figures, "p50"), 1.0, 1.1);
        Assert.Equal(100.0, Ms(figures, "p99"));
        Assert.Equal(100.0, Ms(figures, "max"));
    }

    [Fact]
    public async Task MadeUpMethodsShareOneSummary()
    {
        var access = Start(1);
        await SendAsync(access, "GET", Scores, 200, TimeSpan.FromMilliseconds(1));
        // Unknown methods are counted under one name, so the number of summaries does not grow
        // with the methods clients make up.
        for (var i = 0; i < 20; i++)
        {
            await SendAsync(access, $"BREW{i}", "(no route)", 405, TimeSpan.FromMilliseconds(1));
        }

        access.Dispose();

        var summary = Assert.Single(Summaries());
        Assert.Equal((20, "(other)"), (summary.Count, summary.Method));
    }

    [SkippableFact]
    public async Task AnOutageBurstBeyondTheRateWritesTheFirst503OfEachRouteAndCountsEveryOther()
    {
        // The test stops the database server, so it takes a private cluster.
        var cluster = await PostgresCluster.StartPrivateAsync();
        var service = await TestService.StartAsync(StoreKind.Postgres, options =>
        {
            options.MinimumLogLevel = LogLevel.Information;
            options.LoggerProvider = log;
            options.AccessLinesPerSecond = 1;
        }, cluster);
        await using (service)
        {
            // The sign-up spends the second's one line; the service's clock stands still, so the burst has none.
            var player = await service.SignUpAsync();
            await cluster.StopServerAsync();
            try
            {
                // Half the burst goes to each route: of its 50 replies the first 503 is written
                // and 49 are counted, which gives the 2 lines and the 98 checked below.
                var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => i % 2 == 0
                    ? service.PostAsync(Profile, player.Token)
                    : service.PostAsync("/api/v1/anonymous", null)));
                foreach (var reply in replies)
                {
                    await Replies.ErrorAsync(reply, HttpStatusCode.ServiceUnavailable);
                    reply.Dispose();
                }
            }
            finally
            {
                await cluster.StartServerAsync();
            }

            // With no time passing, the interval's timer cannot fire, so the summaries read below
            // are those written at the stop.
            await service.Server.StopAsync();
        }

        var failures = Written().Where(line => line.Contains(" 503 ", StringComparison.Ordinal)).ToList();
        Assert.Single(failures, line => line.Contains($"POST {Profile} 503", StringComparison.Ordinal));
        Assert.Single(failures, line => line.Contains("POST /api/v1/anonymous 503", StringComparison.Ordinal));
        Assert.Equal(2, failures.Count);
        Assert.Equal(98, Summaries().Where(summary => summary.Status == 503).Sum(summary => summary.Count));
    }

    [Fact]
    public async Task TheStandaloneServiceWritesValidJsonLinesWhoseAccessLinesAndCountsAddUpToTheRequests()
    {
        var folder = Directory.CreateTempSubdirectory("vorpo-access-").FullName;
        try
        {
            using var service = await StandaloneService.StartAsync(
                Path.Combine(folder, "game.db"), 0, "--log-level", "Information", "--log-format", "json", "--access-log-rate", "1");
            using var http = new HttpClient { BaseAddress = service.BaseUrl };
            const int requests = 60;
            // The program runs on real time, so how many requests get a line of their own can
            // vary; only lines plus counts is fixed.
            for (var i = 0; i < requests; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, i % 2 == 0 ? Profile : "/api/v1/nowhere")
                {
                    Content = new FormUrlEncodedContent([new("time", "1")]),
                };
                request.Headers.Authorization = new("Bearer", "not-a-token-" + i.ToString(CultureInfo.InvariantCulture));
                using var reply = await http.SendAsync(request);
                Assert.Equal(i % 2 == 0 ? HttpStatusCode.Unauthorized : HttpStatusCode.NotFound, reply.StatusCode);
            }

            await service.StopAsync();

            // Parse throws on a line that is not JSON, so this step already checks each non-empty
            // line of the output.
            var lines = service.Output.Where(line => line.Length > 0).Select(line => JsonDocument.Parse(line).RootElement).ToList();
            Assert.All(lines, line => Assert.Equal(JsonValueKind.Object, line.ValueKind));
            Assert.DoesNotContain(lines, line => line.GetProperty("Category").GetString()!.Contains("Authentication", StringComparison.Ordinal));

            // The program's own probe before the requests (a config call) is an access line too.
            var access = lines.Where(line => line.GetProperty("Category").GetString() == AccessLog.Category)
                .Select(line => line.GetProperty("State")).ToList();
            var summaries = access.Where(state => state.TryGetProperty("Count", out _)).ToList();
            Assert.NotEmpty(summaries);
            // A State with a Count is a summary, one without is a single request. The config route
            // is left out of both, or the probe would push the sum past 60.
            Assert.Equal(
                requests,
                access.Count(state => !state.TryGetProperty("Count", out _) && state.GetProperty("Route").GetString() != "/api/v1/user/config")
                    + summaries.Where(state => state.GetProperty("Route").GetString() != "/api/v1/user/config")
                        .Sum(state => state.GetProperty("Count").GetInt64()));
            Assert.All(summaries, state => Assert.True(state.GetProperty("P99Ms").GetDouble() >= state.GetProperty("P50Ms").GetDouble()));
        }
        finally
        {
            TempDirectory.Remove(folder);
        }
    }

    /// <summary>
    /// Matches a summary such as "14 more POST /x 200 in the last", with count, method, route and
    /// status as groups 1 to 4. The text (no route) has a space in it, which \S+ would not match,
    /// so it has a branch of its own.
    /// </summary>
    [GeneratedRegex(@"(\d+) more (\S+) (\(no route\)|\S+) (\d+) in the last")]
    private static partial Regex SummaryLine();

    [GeneratedRegex(@"p50 (?<p50>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, max (?<max>[\d.]+) ms")]
    private static partial Regex Figures();

    private static double Ms(Match figures, string name) => double.Parse(figures.Groups[name].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The path is left unset: a route reaches the log only through the endpoint's pattern, and a
    /// context without an endpoint stands for a request that matched no route.
    /// </summary>
    private static DefaultHttpContext Request(string method, string route)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = method;
        if (route != "(no route)")
        {
            context.SetEndpoint(new RouteEndpoint(_ => Task.CompletedTask, RoutePatternFactory.Parse(route), 0, null, null));
        }

        return context;
    }

    private AccessLog Start(int rate) =>
        new(loggers, clock, new BackendOptions { DatabasePath = "unused", AccessLinesPerSecond = rate });

    private Task SendAsync(AccessLog access, string method, string route, int status, TimeSpan takes) =>
        access.InvokeAsync(Request(method, route), context =>
        {
            // Advancing inside the handler puts the time between the start and the end of the
            // request, so the log measures exactly this much. It also uses up the current second
            // for the requests that follow.
            clock.Advance(takes);
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        });

    /// <summary>
    /// Takes whatever the access log wrote that does not read as a summary, so if the summary's
    /// wording changes, SummaryLine must change with it or summaries are counted here.
    /// </summary>
    private List<string> Written() =>
        log.Lines.Where(line => line.Contains(AccessLog.Category, StringComparison.Ordinal) && !SummaryLine().IsMatch(line)).ToList();

    private List<(int Count, string Method, string Route, int Status, string Line)> Summaries() =>
        [.. log.Lines.Select(line => (Line: line, Match: SummaryLine().Match(line))).Where(pair => pair.Match.Success)
            .Select(pair => (
                int.Parse(pair.Match.Groups[1].Value, CultureInfo.InvariantCulture), pair.Match.Groups[2].Value, pair.Match.Groups[3].Value,
                int.Parse(pair.Match.Groups[4].Value, CultureInfo.InvariantCulture), pair.Line))];
}
