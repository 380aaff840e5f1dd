using Microsoft.AspNetCore.Server.Kestrel.Core;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>Puts the service together: its services, its request pipeline and its endpoints.</summary>
internal static class ServiceApplication
{
    /// <summary>No request body larger than this is read.</summary>
    public const long MaxRequestBodyBytes = 64 * 1024;

    public static WebApplication Build(BackendOptions options, IGameStore store, IServiceExtension? extension)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.ConfigureEndpointDefaults(listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(RefusalBodies.Filter);
            });
        });

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (options.MinimumLogLevel == LogLevel.Information)
        {
            // The framework tells of every request at this level; keep that for Debug and below. Its
            // warnings and errors still come through.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }

        if (options.MinimumLogLevel >= LogLevel.Information)
        {
            // The framework's lines of each request come at Information and below. While their category is
            // on at any level, every request is given an activity and a log scope for them, written or not.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        }

        // The health check service logs every failed probe; the service logs an outage once itself.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);

        if (options.LoggerProvider is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }
        else if (options.LogFormat == LogFormat.Json)
        {
            // One JSON object a line, its fields (the access line's route, status, duration) apart.
            builder.Logging.AddJsonConsole(json =>
            {
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole();
        }

        // The host of an embedded service is the game: Ctrl+C and SIGTERM are not ours to handle.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options.TimeProvider);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(services => new RankChangeFeed(
            store, services.GetService<IRankIndex>(), services.GetRequiredService<ILogger<RankChangeFeed>>()));

        builder.Services.AddSingleton<HistoryRetention>();
        builder.Services.AddSingleton(services => new ScoreVerifier(
            store, options.RunJudge ?? new ReplayJudge(ReplayBudget.Of(options)), options,
            services.GetRequiredService<ILogger<ScoreVerifier>>(), services.GetRequiredService<FailureEpisodes>(),
            services.GetService<IRankIndex>(), services.GetRequiredService<ServiceMetrics>()));
        builder.Services.AddSingleton(services => new BoardReader(store, services.GetService<IRankIndex>()));
        builder.Services.AddSingleton(new RemoteConfig(options.RemoteConfig));
        builder.Services.AddSingleton(new DailyRuns(store, options.TimeProvider, options));
        builder.Services.AddSingleton<TokenCache>();
        builder.Services.AddSingleton<RevocationFeed>();
        builder.Services.AddHostedService(services => services.GetRequiredService<RevocationFeed>());
        builder.Services.AddSingleton(services => new AccountLinker(
            store, options.TimeProvider, options.MaxTokensPerAccount, services.GetService<IRankIndex>(),
            services.GetRequiredService<RevocationFeed>()));
        builder.Services.AddSingleton(services => new RateLimits(
            store, options.TimeProvider, options,
            services.GetService<IHitCounter>()));
        builder.Services.AddSingleton(new ClientAddresses(options.TrustedProxies));
        builder.Services.AddSingleton<FailureEpisodes>();
        builder.Services.AddSingleton<AccessLog>();
        builder.Services.AddSingleton<ServiceMetrics>();
        HealthEndpoints.AddChecks(builder.Services);
        extension?.Configure(builder);
        builder.Services.AddSingleton<PlayerSignIn>();

        var app = builder.Build();
        app.Use(RefusalBodies.MarkResponseAsync);
        extension?.MapAhead(app);

        app.Use(app.Services.GetRequiredService<AccessLog>().InvokeAsync);
        app.Use(ErrorReplies.CatchAsync);
        app.Use(RequestFields.RequireReadableQueryAsync);
        app.UseStatusCodePages(ErrorReplies.DescribeStatusAsync);
        app.UseRouting();
        // After the routing, which names the route and so whether it needs a player, and inside the error
        // replies, so that a database outage during the token lookup is a 503 like any other.
        app.Use(app.Services.GetRequiredService<PlayerSignIn>().InvokeAsync);

        HealthEndpoints.Map(app);

        var api = app.MapGroup("/api/v1");
        var player = PlayerSignIn.Require(api.MapGroup("/user"));
        var scores = PlayerSignIn.Require(api.MapGroup("/score"));
        AccountEndpoints.Map(api, player);
        ScoreEndpoints.Map(player, scores);
        ProgressEndpoints.Map(player);
        ConfigEndpoints.Map(api, player);
        UnimplementedEndpoints.Map(api);
        return app;
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
