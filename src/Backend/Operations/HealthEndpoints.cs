using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// Liveness ("/health": the process answers requests) and readiness ("/ready": it can also serve
/// them, its database answering with this service's schema). Neither needs a token or counts
/// against a limit; a load balancer sends players only to instances that are ready. Redis, where the
/// service uses it, only speeds boards and limits up (the database answers without it), so a Redis
/// that does not answer makes readiness "Degraded", still 200: taking every instance out of the
/// balancer for it would turn a slower service into none.
/// </summary>
internal static class HealthEndpoints
{
    public const string Liveness = "/health";
    public const string Readiness = "/ready";

    /// <summary>The tag of the checks readiness asks.</summary>
    public const string ReadyTag = "ready";

    /// <summary>A readiness check gives up after this long, well within a balancer's probe timeout.</summary>
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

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
    /// Healthy is 200 {"status":"Healthy"}, Degraded 200 with a "message" too; Unhealthy is the service's
    /// usual outage reply. A message says which part is missing without naming where it lives (the log
    /// has the details).
    /// </summary>
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        var message = report.Status == HealthStatus.Healthy
            ? null
            : string.Join(" ", report.Entries.Where(entry => entry.Value.Status != HealthStatus.Healthy)
                .Select(entry => entry.Value.Description ?? $"The {entry.Key} did not answer in time."));
        return report.Status == HealthStatus.Unhealthy
            ? ErrorReplies.WriteUnavailableAsync(context, message!)
            : context.Response.WriteAsJsonAsync(new HealthReply(report.Status.ToString(), message), context.RequestAborted);
    }

    internal sealed record HealthReply(
        string Status, [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] string? Message);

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
