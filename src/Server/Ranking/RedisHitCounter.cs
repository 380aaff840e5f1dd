using VorpoBalloon.Server.Http;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// Rate-limit counters in Redis: one key per subject and window, counted and given its expiry in
/// one atomic step, so that every instance on the same Redis counts together and nothing is written
/// to the database for it.
/// </summary>
internal sealed class RedisHitCounter(RedisLink link, string prefix) : IHitCounter
{
    private const string CountScript = """
        local hits = redis.call('INCR', KEYS[1])
        if hits == 1 then
            redis.call('PEXPIRE', KEYS[1], ARGV[1])
        end
        return hits
        """;

    /// <summary>
    /// Counts one hit on <paramref name="key"/> in the current fixed window and returns the window's
    /// hits so far, or null when Redis does not answer (the caller then counts in the database).
    /// </summary>
    public async Task<int?> CountHitAsync(string key, DateTimeOffset now, TimeSpan window)
    {
        var windowMs = (long)window.TotalMilliseconds;
        var nowMs = now.ToUnixTimeMilliseconds();
        var start = nowMs - (nowMs % windowMs);

        // The expiry runs from the service's clock, to the end of the window.
        var (ok, hits) = await link.TryAsync(database => database.ScriptEvaluateAsync(
            CountScript, [prefix + "rate:" + key + ":" + start], [start + windowMs - nowMs]));
        return ok ? (int)(long)hits! : null;
    }
}
