using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// Liveness ("/health": the process answers requests) and readiness ("/ready": it can also serve
/// them, its database answering with this service's schema). Neither needs a token or counts
/// against a limit; a load balancer sends players only to instances that are ready.
/// </summary>
internal static class HealthEndpoints
{
    public const string Liveness = "/health";
    public const string Readiness = "/ready";

    private const string ReadyTag = "ready";

    /// <summary>A readiness check gives up after this long, well within a balancer's probe timeout.</summary>
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

    public static bool IsProbe(string route) => route is Liveness or Readiness;

    public static void AddChecks(IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<DatabaseReadiness>("database", tags: [ReadyTag], timeout: CheckTimeout);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapHealthChecks(Liveness, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks(Readiness, new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(ReadyTag),
            ResponseWriter = WriteAsync,
        });
    }

    /// <summary>
    /// Healthy is 200 {"status":"Healthy"}; anything else is the service's usual outage reply, whose
    /// message says which part is missing without naming where it lives (the log has the details).
    /// </summary>
    private static Task WriteAsync(HttpContext context, HealthReport report) =>
        report.Status == HealthStatus.Healthy
            ? context.Response.WriteAsJsonAsync(new HealthReply(report.Status.ToString()), context.RequestAborted)
            : ErrorReplies.WriteUnavailableAsync(
                context,
                string.Join(" ", report.Entries.Values.Where(entry => entry.Status != HealthStatus.Healthy)
                    .Select(entry => entry.Description ?? "The database did not answer in time.")));

    private sealed record HealthReply(string Status);

    private sealed class DatabaseReadiness(IGameStore store, FailureEpisodes failures) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            try
            {
                return await store.IsMigratedAsync(ct)
                    ? HealthCheckResult.Healthy()
                    : HealthCheckResult.Unhealthy("The database does not have this service's schema version.");
            }
            catch (StoreUnavailableException error)
            {
                failures.Failed(ErrorReplies.StoreOutage, error);
                return HealthCheckResult.Unhealthy("The database cannot be reached.");
            }
        }
    }
}
