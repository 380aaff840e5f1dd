namespace VorpoBalloon.Server;

/// <summary>
/// What the standalone service adds around the core, which the game's embedded service goes without:
/// the Redis rank index and limit counters, and the metrics and API document on addresses of their own.
/// </summary>
internal interface IServiceExtension
{
    /// <summary>Adds its addresses and its services (an <see cref="Ranking.IRankIndex"/>, an <see cref="Http.IHitCounter"/>, health checks).</summary>
    void Configure(WebApplicationBuilder builder);

    /// <summary>Maps what it serves on its own addresses, ahead of the public pipeline (access log, limits, errors).</summary>
    void MapAhead(WebApplication app);

    /// <summary>Starts what it runs beside the requests, before the service listens.</summary>
    Task StartAsync(IServiceProvider services);

    /// <summary>Whether a bound address is one of its own rather than a public one.</summary>
    bool IsOwnAddress(string bound);
}
