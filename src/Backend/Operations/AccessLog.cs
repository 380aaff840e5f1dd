using System.Collections.Concurrent;
using VorpoBalloon.Server.Http;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// A line per request (method, route, status, duration and request id, also sent back as
/// X-Request-Id) up to <see cref="BackendOptions.AccessLinesPerSecond"/> lines a second. Beyond that
/// a request is counted, and every <see cref="SummaryInterval"/> one line per method, route and status
/// says how many more there were, with their median, 99th percentile and longest durations: a flood
/// costs a few lines, and every request is still in the log, written or counted. A failure of the
/// service (5xx) or a slow request is written even beyond the rate when it is the first of its
/// route and status in the interval, so a new kind of trouble shows at once.
/// The route is the endpoint's pattern, never the request's own path or query, so no token,
/// platform id, name or password a client put there reaches the log. A probe of health or readiness
/// that is answered as healthy is left out, since a load balancer asks every few seconds.
/// </summary>
internal sealed class AccessLog : IDisposable
{
    /// <summary>The category of the lines, so a shipper or a filter can pick them out.</summary>
    public const string Category = "VorpoBalloon.Server.Access";

    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(10);

    /// <summary>A request this long is one a player waits for; the game gives up on its own after 7 s.</summary>
    public static readonly TimeSpan SlowRequest = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The methods tallied under their own name. A client may send any token as a method, and each would
    /// otherwise be a summary line of its own.
    /// </summary>
    private static readonly HashSet<string> KnownMethods = new(StringComparer.Ordinal)
    {
        "GET", "HEAD", "POST", "PUT", "DELETE", "OPTIONS", "PATCH", "TRACE", "CONNECT",
    };

    private readonly ILogger logger;
    private readonly TimeProvider clock;
    private readonly int linesPerSecond;
    private readonly ITimer? timer;

    // Requests take no turns here: the counts are kept with atomic steps, so that a busy service's
    // threads never wait for each other to log.
    private readonly ConcurrentDictionary<(RequestKind Kind, bool Slow), byte> remarkableWritten = new();
    private readonly ConcurrentDictionary<RequestKind, AccessTally> counted = new();
    private readonly Lock summarizing = new();
    private DateTimeOffset intervalStart;

    // The second lines are being written in (the upper half) and how many were written in it (the lower).
    private long linesThisSecond = long.MinValue;

    public AccessLog(ILoggerFactory loggers, TimeProvider clock, BackendOptions options)
    {
        logger = loggers.CreateLogger(Category);
        this.clock = clock;
        linesPerSecond = options.AccessLinesPerSecond;
        intervalStart = clock.GetUtcNow();
        if (logger.IsEnabled(LogLevel.Information))
        {
            timer = clock.CreateTimer(_ => Summarize(), null, SummaryInterval, SummaryInterval);
        }
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        // The same id as in the line, so a player's report or a proxy's log can be matched to it.
        context.Response.Headers["X-Request-Id"] = context.TraceIdentifier;
        if (timer is null)
        {
            await next(context);
            return;
        }

        var started = clock.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var status = context.Response.StatusCode;
            var route = ErrorReplies.RouteOf(context);
            if (!(status == StatusCodes.Status200OK && HealthEndpoints.IsProbe(route)))
            {
                var method = KnownMethods.Contains(context.Request.Method) ? context.Request.Method : "(other)";
                Record(new RequestKind(method, route, status), clock.GetElapsedTime(started), context.TraceIdentifier);
            }
        }
    }

    /// <summary>Writes what is still counted, as at a stop.</summary>
    public void Dispose()
    {
        timer?.Dispose();
        Summarize();
    }

    private void Record(RequestKind kind, TimeSpan duration, string requestId)
    {
        var slow = duration >= SlowRequest;
        var ms = duration.TotalMilliseconds;
        if (!Admits(kind, slow))
        {
            counted.GetOrAdd(kind, static _ => new AccessTally()).Add(ms, slow);
            return;
        }

        logger.LogInformation(
            "{Method} {Route} {Status} {DurationMs:0.0} ms {RequestId}", kind.Method, kind.Route, kind.Status, ms, requestId);
    }

    /// <summary>Whether a request gets a line of its own.</summary>
    private bool Admits(RequestKind kind, bool slow)
    {
        var first = (kind.Status >= StatusCodes.Status500InternalServerError || slow) && remarkableWritten.TryAdd((kind, slow), 0);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        while (true)
        {
            var seen = Volatile.Read(ref linesThisSecond);
            var next = seen >> 32 != now ? (now << 32) | 1
                : (int)seen < linesPerSecond ? seen + 1
                : seen;
            if (next == seen)
            {
                return first;
            }

            if (Interlocked.CompareExchange(ref linesThisSecond, next, seen) == seen)
            {
                return true;
            }
        }
    }

    private void Summarize()
    {
        // A timer's tick and the stop may overlap; each request is in one summary all the same.
        lock (summarizing)
        {
            var now = clock.GetUtcNow();
            var span = now - intervalStart;
            intervalStart = now;
            remarkableWritten.Clear();
            var due = counted
                .Select(pair => (pair.Key, Tally: pair.Value.Take()))
                .Where(taken => taken.Tally.Count > 0)
                .OrderBy(taken => taken.Key.Route, StringComparer.Ordinal)
                .ThenBy(taken => taken.Key.Status);
            foreach (var (kind, tally) in due)
            {
                logger.LogInformation(
                    "{Count} more {Method} {Route} {Status} in the last {Seconds:0} s: p50 {P50Ms:0.0} ms, p99 {P99Ms:0.0} ms, max {MaxMs:0.0} ms, {Slow} over {SlowMs} ms",
                    tally.Count, kind.Method, kind.Route, kind.Status, span.TotalSeconds,
                    tally.PercentileMs(0.50), tally.PercentileMs(0.99), tally.MaxMs, tally.Slow, SlowRequest.TotalMilliseconds);
            }
        }
    }

    private readonly record struct RequestKind(string Method, string Route, int Status);
}
