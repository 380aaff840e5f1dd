using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server;

/// <summary>
/// The game's backend service, running inside the calling process: the desktop game starts
/// one for itself, the standalone program one for many players.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IGameStore store;
    private int stopped;

    private BackendServer(WebApplication app, IGameStore store, Uri baseUrl)
    {
        this.app = app;
        this.store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The address the service really listens on (the first one, when several are bound, metrics aside), without a trailing slash.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The service's own log, for the standalone program's lines.</summary>
    internal ILogger Logger => app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("VorpoBalloon.Server");

    /// <summary>The worker that replays run records (the bench watches its queue).</summary>
    internal ScoreVerifier Verifier => app.Services.GetRequiredService<ScoreVerifier>();

    /// <summary>The routes the service maps (a test holds the API document to them).</summary>
    internal EndpointDataSource Endpoints => app.Services.GetRequiredService<EndpointDataSource>();

    /// <summary>The boards' index in Redis, when the service has one (tests watch it become whole).</summary>
    internal RankIndex? Ranks => app.Services.GetService<RankIndex>();

    /// <summary>What keeps the history bounded (tests run its passes on their own clock).</summary>
    internal HistoryRetention Retention => app.Services.GetRequiredService<HistoryRetention>();

    /// <summary>Opens (or creates) the database, migrates its schema and starts listening.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.DatabasePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.SignupPermitLimit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.SignupWindow, TimeSpan.FromMilliseconds(1));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.IdentityPermitLimitPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.IdentityPermitLimitPerId, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.IdentityWindow, TimeSpan.FromMilliseconds(1));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxTokensPerAccount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ReplayWorkers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ScorePermitLimitPerAccount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ScorePermitLimitPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ScoreWindow, TimeSpan.FromMilliseconds(1));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxRecordChars, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ReplayMaxSteps, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ReplayStepsAfterLastInput, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.RedisTimeout, TimeSpan.FromMilliseconds(1));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.WeeklyBoardRetention, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.RankCheckInterval, TimeSpan.FromMilliseconds(1));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.AccessLinesPerSecond, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.HistoryDays, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.KeepLastRuns, 0);

        return await StartAsync(options, await GameStores.OpenAsync(options.DatabasePath, options.DatabasePassword, ct), ct);
    }

    /// <summary>Starts listening over a store already open, which the server then owns (the bench picks its stores this way).</summary>
    internal static async Task<BackendServer> StartAsync(BackendOptions options, IGameStore store, CancellationToken ct)
    {
        WebApplication? app = null;
        try
        {
            app = ServiceApplication.Build(options, store);
            if (app.Services.GetService<RedisLink>() is { } redis)
            {
                await redis.StartAsync();
            }

            await app.Services.GetRequiredService<ScoreVerifier>().StartAsync(ct);
            app.Services.GetRequiredService<RankChangeFeed>().Start();
            app.Services.GetService<RankCheck>()?.Start();
            app.Services.GetRequiredService<HistoryRetention>().Start();
            await app.StartAsync(ct);
            var metricsPorts = options.MetricsUrls is { } metricsUrls ? MetricsEndpoint.Ports(metricsUrls) : new HashSet<int>();
            var address = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses
                .First(bound => !metricsPorts.Contains(BindingAddress.Parse(bound).Port));
            return new BackendServer(app, store, new Uri(address.TrimEnd('/')));
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            store.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening, lets requests in progress finish, and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }

        await app.StopAsync();

        // No request adds a score any more; what the workers leave stays pending in the store.
        Verifier.Stop();
        await app.DisposeAsync();
        store.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
