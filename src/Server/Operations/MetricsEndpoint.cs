using Microsoft.AspNetCore.Http.Features;
using OpenTelemetry.Metrics;
using VorpoBalloon.Server.Http;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// The Prometheus scrape endpoint, "/metrics", and the API document (<see cref="ApiDocument"/>), served
/// only on the ports of the metrics addresses, so they stay off the public port: a request is told apart
/// by the port it came in on, which a client cannot choose the way it can write a Host header.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <summary>The ports of the metrics addresses; throws <see cref="ArgumentException"/> on one without a port of its own.</summary>
    public static IReadOnlySet<int> Ports(string metricsUrls) =>
        metricsUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(url => BindingAddress.Parse(url).Port is var port and > 0
                ? port
                : throw new ArgumentException($"A metrics address must name its port, not '{url}'."))
            .ToHashSet();

    public static void AddTo(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter(ServiceMetrics.MeterName, "Microsoft.AspNetCore.Server.Kestrel", "Npgsql")
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));

    /// <summary>
    /// Answers every request on a metrics port: the scrape at <see cref="Path"/>, the API document at
    /// <see cref="ApiDocument.Path"/>, a 404 for anything else. The document is not mapped as an endpoint
    /// (MapOpenApi): this branch has no routing of its own, and the app's routes are the public port's.
    /// </summary>
    public static void Map(IApplicationBuilder app, IReadOnlySet<int> ports) =>
        app.MapWhen(
            context => ports.Contains(context.Connection.LocalPort),
            metrics =>
            {
                metrics.UseOpenTelemetryPrometheusScrapingEndpoint();
                metrics.MapWhen(
                    context => HttpMethods.IsGet(context.Request.Method) && context.Request.Path == ApiDocument.Path,
                    document => document.Run(ApiDocument.WriteAsync));
                metrics.Run(context => ErrorReplies.WriteAsync(
                    context, StatusCodes.Status404NotFound, $"Only {Path} and {ApiDocument.Path} are served here."));
            });
}
