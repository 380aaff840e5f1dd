using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;
using VorpoBalloon.Server.Ranking;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// Readiness's view of Redis: one that does not answer makes readiness "Degraded", still 200, since the
/// database answers boards and limits without it.
/// </summary>
internal sealed class RedisReadiness(RedisLink redis) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await redis.PingAsync(ct);
            return HealthCheckResult.Healthy();
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            // RedisLink logs the episode itself; this only reports it.
            return new HealthCheckResult(
                context.Registration.FailureStatus, "Redis does not answer; boards and limits are served from the database.");
        }
    }
}
