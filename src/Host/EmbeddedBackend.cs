using Microsoft.Extensions.Logging;
using VorpoBalloon.Server;
using VorpoBalloon.Engine;
using ServiceLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace VorpoBalloon.Host;

/// <summary>
/// The game's backend service run inside the desktop game's own process: on loopback at a free port,
/// with its database in the data directory, and its log lines in the game's log instead of the console.
/// </summary>
sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";

    readonly BackendServer server;

    EmbeddedBackend(BackendServer server)
    {
        this.server = server;
        BaseUrl = server.BaseUrl.ToString().TrimEnd('/');
    }

    /// <summary>The service's base URL, without a trailing slash: the game's backend address.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts the service; none when it cannot start (an unreadable database, for one), which the log
    /// says, so the game can still be played without a backend. Its lines go to <paramref name="log"/>,
    /// from whichever thread the service writes them on.
    /// </summary>
    public static EmbeddedBackend? Start(string dataDirectory, LogBook log)
    {
        var databasePath = Path.Combine(dataDirectory, DatabaseFileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var options = new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = databasePath,
                LoggerProvider = new GameLogProvider(log),
            };
            var backend = new EmbeddedBackend(BackendServer.StartAsync(options).GetAwaiter().GetResult());
            return backend;
        }
        catch (Exception e)
        {
            log.Error($"The backend service could not start on '{databasePath}' ({e.GetType().Name}: {e.Message}); the game runs without a backend.");
            return null;
        }
    }

    /// <summary>Stops listening, lets requests in progress finish and closes the database.</summary>
    public void Dispose() => server.StopAsync().GetAwaiter().GetResult();

    /// <summary>The service's warnings and errors as lines of the game's log.</summary>
    sealed class GameLogProvider(LogBook log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger(log);

        public void Dispose()
        {
        }
    }

    sealed class GameLogger(LogBook log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(ServiceLogLevel logLevel) => logLevel >= ServiceLogLevel.Warning && logLevel != ServiceLogLevel.None;

        public void Log<TState>(ServiceLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = "Backend service: " + formatter(state, exception) + (exception != null ? $" ({exception.GetType().Name}: {exception.Message})" : "");
            if (logLevel >= ServiceLogLevel.Error) log.Error(line);
            else log.Info(line);
        }
    }
}
