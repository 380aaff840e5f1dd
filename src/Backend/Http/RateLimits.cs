using System.Collections.Concurrent;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>How many requests one subject (an address, a platform id) may make per window, and what a refused caller is told.</summary>
internal sealed record RateLimit(string Name, int PermitLimit, TimeSpan Window, string Message);

/// <summary>
/// The service's request limits. Their counters are kept in Redis when the service has one, else
/// (and while Redis does not answer) in the database, so that every instance counts the same
/// requests and a limit holds across all of them.
/// </summary>
internal sealed class RateLimits(IGameStore store, TimeProvider clock, BackendOptions options, IHitCounter? redis)
{
    /// <summary>Spent subjects remembered at most; past this the memory starts over (the database still counts).</summary>
    private const int MaxRememberedSpent = 100_000;

    // Subjects this instance has seen go over their limit, with the end of that window: their
    // further requests are refused without a database write, so a flood from one address cannot
    // keep the database busy with counting it.
    private readonly ConcurrentDictionary<string, DateTimeOffset> spentUntil = new(StringComparer.Ordinal);

    public RateLimit Signup { get; } = new(
        "signup", options.SignupPermitLimit, options.SignupWindow, "Too many sign-ups from this address; try again later.");

    public RateLimit IdentityByAddress { get; } = new(
        "identity-address", options.IdentityPermitLimitPerAddress, options.IdentityWindow,
        "Too many account look-ups from this address; try again later.");

    public RateLimit IdentityById { get; } = new(
        "identity-id", options.IdentityPermitLimitPerId, options.IdentityWindow,
        "Too many attempts with this platform identity; try again later.");

    public RateLimit ScoreByAccount { get; } = new(
        "score-account", options.ScorePermitLimitPerAccount, options.ScoreWindow, "Too many scores from this account; try again later.");

    public RateLimit ScoreByAddress { get; } = new(
        "score-address", options.ScorePermitLimitPerAddress, options.ScoreWindow, "Too many scores from this address; try again later.");

    public RateLimit Runs { get; } = new(
        "runs", options.RunPermitLimit, options.RunWindow, "Too many runs asked for from this address; try again later.");

    /// <summary>Counts the request against the limit and refuses it with 429 once the window's permits are used up.</summary>
    public async Task EnforceAsync(RateLimit limit, string subject, CancellationToken ct)
    {
        var key = limit.Name + ":" + subject;
        var now = clock.GetUtcNow();
        if (spentUntil.TryGetValue(key, out var until))
        {
            if (now < until)
            {
                throw Refusal(limit, now, until);
            }

            spentUntil.TryRemove(key, out _);
        }

        var hits = redis is not null && await redis.CountHitAsync(key, now, limit.Window) is { } counted
            ? counted
            : await store.CountHitAsync(key, now, limit.Window, ct);
        if (hits > limit.PermitLimit)
        {
            if (spentUntil.Count >= MaxRememberedSpent)
            {
                spentUntil.Clear();
            }

            var windowMs = (long)limit.Window.TotalMilliseconds;
            var nowMs = now.ToUnixTimeMilliseconds();
            var windowEnd = DateTimeOffset.FromUnixTimeMilliseconds(nowMs - (nowMs % windowMs) + windowMs);
            spentUntil[key] = windowEnd;
            throw Refusal(limit, now, windowEnd);
        }
    }

    /// <summary>The 429, with Retry-After at the end of the window, when its permits come back (whole seconds, rounded up).</summary>
    private static ClientError Refusal(RateLimit limit, DateTimeOffset now, DateTimeOffset windowEnd) =>
        new(StatusCodes.Status429TooManyRequests, limit.Message, (int)Math.Max(1, Math.Ceiling((windowEnd - now).TotalSeconds)));
}
