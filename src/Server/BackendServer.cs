using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server;

/// <summary>
/// The standalone program's service, running inside the calling process: the core over SQLite or
/// PostgreSQL, with Redis and metrics where its settings ask for them.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly BackendCore core;

    private BackendServer(BackendCore core) => this.core = core;

    /// <summary>The address the service really listens on (the first one, when several are bound, metrics aside), without a trailing slash.</summary>
    public Uri BaseUrl => core.BaseUrl;

    /// <summary>The service's own log, for the standalone program's lines.</summary>
    internal ILogger Logger => core.Logger;

    /// <summary>The worker that replays run records (the bench watches its queue).</summary>
    internal ScoreVerifier Verifier => core.Verifier;

    /// <summary>The routes the service maps (a test holds the API document to them).</summary>
    internal EndpointDataSource Endpoints => core.Endpoints;

    /// <summary>The boards' index in Redis, when the service has one (tests watch it become whole).</summary>
    internal RankIndex? Ranks => StandaloneExtension.RankIndexOf(core.Services);

    /// <summary>What keeps the history bounded (tests run its passes on their own clock).</summary>
    internal HistoryRetention Retention => core.Services.GetRequiredService<HistoryRetention>();

    /// <summary>Opens (or creates) the database, migrates its schema and starts listening.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        BackendCore.Check(options);
        return await StartAsync(options, await GameStores.OpenAsync(options.DatabasePath, options.DatabasePassword, ct), ct);
    }

    /// <summary>Starts listening over a store already open, which the server then owns (the bench picks its stores this way).</summary>
    internal static async Task<BackendServer> StartAsync(BackendOptions options, IGameStore store, CancellationToken ct)
    {
        IServiceExtension extension;
        try
        {
            extension = new StandaloneExtension(options);
        }
        catch
        {
            store.Dispose();
            throw;
        }

        return new BackendServer(await BackendCore.StartAsync(options, store, extension, ct));
    }

    /// <summary>Stops listening, lets requests in progress finish, and closes the database.</summary>
    public Task StopAsync() => core.StopAsync();

    public ValueTask DisposeAsync() => core.DisposeAsync();
}
