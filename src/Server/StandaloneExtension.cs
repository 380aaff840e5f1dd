using Microsoft.Extensions.Diagnostics.HealthChecks;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Ranking;

namespace VorpoBalloon.Server;

/// <summary>
/// What the standalone service runs beside the core: with <see cref="BackendOptions.Redis"/>, the rank
/// index, its check, the shared limit counters and Redis's readiness; with <see cref="BackendOptions.MetricsUrls"/>,
/// the metrics and the API document on those addresses alone.
/// </summary>
internal sealed class StandaloneExtension : IServiceExtension
{
    private readonly BackendOptions options;
    private readonly IReadOnlySet<int>? metricsPorts;

    /// <summary>Throws <see cref="ArgumentException"/> on a metrics address without a port of its own.</summary>
    public StandaloneExtension(BackendOptions options)
    {
        this.options = options;
        metricsPorts = options.MetricsUrls is { } metricsUrls ? MetricsEndpoint.Ports(metricsUrls) : null;
    }

    public void Configure(WebApplicationBuilder builder)
    {
        if (options.Redis is not null)
        {
            builder.Services.AddSingleton<RedisLink>();
            // Registered once, as the core asks for it, so that the container disposes it once.
            builder.Services.AddSingleton<IRankIndex, RankIndex>();
            builder.Services.AddSingleton(services => ActivatorUtilities.CreateInstance<RankCheck>(services, RankIndexOf(services)!));
            builder.Services.AddSingleton<IHitCounter>(services => new RedisHitCounter(services.GetRequiredService<RedisLink>(), options.RedisKeyPrefix));
            builder.Services.AddHealthChecks().AddCheck<RedisReadiness>(
                "redis", HealthStatus.Degraded, [HealthEndpoints.ReadyTag], HealthEndpoints.CheckTimeout);
        }

        if (metricsPorts is not null)
        {
            builder.WebHost.UseUrls(options.Urls + ";" + options.MetricsUrls);
            MetricsEndpoint.AddTo(builder.Services);
            ApiDocument.AddTo(builder.Services);
        }
    }

    public void MapAhead(WebApplication app)
    {
        if (metricsPorts is not null)
        {
            MetricsEndpoint.Map(app, metricsPorts);
        }
    }

    public async Task StartAsync(IServiceProvider services)
    {
        if (services.GetService<RedisLink>() is { } redis)
        {
            await redis.StartAsync();
        }

        services.GetService<RankCheck>()?.Start();
    }

    /// <summary>The Redis rank index, when the service has one.</summary>
    public static RankIndex? RankIndexOf(IServiceProvider services) => services.GetService<IRankIndex>() as RankIndex;

    public bool IsOwnAddress(string bound) => metricsPorts?.Contains(BindingAddress.Parse(bound).Port) == true;
}
