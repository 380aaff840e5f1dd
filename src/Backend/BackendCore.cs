using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server;

/// <summary>
/// The game's backend service, running inside the calling process: the desktop game starts
/// one for itself over SQLite, and the standalone program's service (with PostgreSQL, Redis and
/// metrics) is this one with its additions.
/// </summary>
public sealed class BackendCore : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IGameStore store;
    private int stopped;

    private BackendCore(WebApplication app, IGameStore store, Uri baseUrl)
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

    /// <summary>The service's services, for what the standalone service added to them.</summary>
    internal IServiceProvider Services => app.Services;

    /// <summary>Opens (or creates) the SQLite database, migrates its schema and starts listening.</summary>
    public static async Task<BackendCore> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        Check(options);
        // What only the standalone service has is refused, rather than left out unsaid.
        if (options.DatabasePath.Contains("://", StringComparison.Ordinal) || options.Redis is not null || options.MetricsUrls is not null)
        {
            throw new ArgumentException(
                "This build of the service keeps its data in a SQLite file alone: PostgreSQL, Redis and metrics are the standalone service's.",
                nameof(options));
        }

        return await StartAsync(options, new SqliteGameStore(options.DatabasePath), null, ct);
    }

    /// <summary>Throws where a setting is out of its range.</summary>
    internal static void Check(BackendOptions options)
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
    }

    /// <summary>Starts listening over a store already open, which the server then owns, with what <paramref name="extension"/> adds.</summary>
    internal static async Task<BackendCore> StartAsync(BackendOptions options, IGameStore store, IServiceExtension? extension, CancellationToken ct)
    {
        WebApplication? app = null;
        try
        {
            app = ServiceApplication.Build(options, store, extension);
            if (extension is not null)
            {
                await extension.StartAsync(app.Services);
            }

            await app.Services.GetRequiredService<ScoreVerifier>().StartAsync(ct);
            app.Services.GetRequiredService<RankChangeFeed>().Start();
            app.Services.GetRequiredService<HistoryRetention>().Start();
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses
                .First(bound => extension?.IsOwnAddress(bound) != true);
            return new BackendCore(app, store, new Uri(address.TrimEnd('/')));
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
