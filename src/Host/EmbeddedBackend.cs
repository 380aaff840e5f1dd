using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using VorpoBalloon.Server;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Engine;
using ServiceLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace VorpoBalloon.Host;

/// <summary>
/// The game's backend service run inside the desktop game's own process: on loopback at a free port,
/// with its database in a directory of its own (outside the game's data, as a remote service's would be),
/// and its log lines in the game's log instead of the console.
/// </summary>
sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFileName = "backend.db";

    readonly Task<BackendCore?> starting;

    EmbeddedBackend(string baseUrl, Task<BackendCore?> starting)
    {
        BaseUrl = baseUrl;
        this.starting = starting;
    }

    /// <summary>The service's base URL, without a trailing slash: the game's backend address.</summary>
    public string BaseUrl { get; }

    /// <summary>Done once the service listens, or once it has failed to start, which the log says.</summary>
    public Task Ready => starting;

    /// <summary>
    /// Starts the service and waits until it listens; none when it cannot start (an unreadable database,
    /// for one), which the log says, so the game can still be played without a backend. Its lines go to
    /// <paramref name="log"/>, from whichever thread the service writes them on.
    /// </summary>
    public static EmbeddedBackend? Start(string directory, LogBook log, RankedScores rankedScores = RankedScores.All)
    {
        var backend = Begin(directory, log, rankedScores);
        return backend.starting.GetAwaiter().GetResult() != null ? backend : null;
    }

    /// <summary>
    /// Starts the service on a worker thread and returns at once with the address it is going to listen on, so
    /// a window opens beside the start instead of after it. Requests sent before it listens wait for
    /// <see cref="Ready"/>; if it cannot start, the log says so and they fail as against a dead backend.
    /// <paramref name="rankedScores"/> decides whether its boards rank every score or only the verified ones.
    /// A database that an earlier version kept in <paramref name="formerDirectory"/> (the game's data
    /// directory) moves to <paramref name="directory"/> first, when none is there yet, so no account is lost.
    /// </summary>
    public static EmbeddedBackend Begin(string directory, LogBook log, RankedScores rankedScores = RankedScores.All, string? formerDirectory = null)
    {
        var databasePath = Path.Combine(directory, DatabaseFileName);
        // The port is chosen now, so the game has its address before the service is up. It is free when the
        // kernel hands it out; the service takes it a moment later.
        var baseUrl = "http://127.0.0.1:" + FreeLoopbackPort().ToString(CultureInfo.InvariantCulture);
        return new EmbeddedBackend(baseUrl, Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(directory);
                if (formerDirectory != null) MoveFormerDatabase(formerDirectory, directory, log);
                var options = new BackendOptions
                {
                    Urls = baseUrl,
                    DatabasePath = databasePath,
                    LoggerProvider = new GameLogProvider(log),
                    RankedScores = rankedScores,
                    // One player's runs: a single replay worker keeps up, and leaves the cores to the game.
                    ReplayWorkers = 1,
                };
                return await BackendCore.StartAsync(options);
            }
            catch (Exception e)
            {
                log.Error($"The backend service could not start on '{databasePath}' ({e.GetType().Name}: {e.Message}); the game runs without a backend.");
                return (BackendCore?)null;
            }
        }));
    }

    // The database file with its write-ahead log and shared-memory index, which hold commits not yet in the file.
    static readonly string[] databaseFiles = [DatabaseFileName, DatabaseFileName + "-wal", DatabaseFileName + "-shm"];

    static void MoveFormerDatabase(string from, string to, LogBook log)
    {
        var former = Path.Combine(from, DatabaseFileName);
        if (!File.Exists(former) || File.Exists(Path.Combine(to, DatabaseFileName))
            || Path.GetFullPath(from) == Path.GetFullPath(to)) return;
        // The log and index first, the file last: a move cut short moves on at the next start, since the file
        // is still where it was, and the parts already moved are taken over again.
        foreach (var name in databaseFiles.Reverse())
            if (File.Exists(Path.Combine(from, name))) File.Move(Path.Combine(from, name), Path.Combine(to, name), overwrite: true);
        log.Info($"The backend's database moved from '{from}' to '{to}', outside the game's data.");
    }

    // The port is handed out before the service binds it, so another socket may take it in between. Ports of
    // the kernel's ephemeral range are the ones every outgoing connection draws from, so a port below that
    // range is asked for first; only where none is free (or the range is unknown) does the kernel pick one.
    static int FreeLoopbackPort()
    {
        if (EphemeralRangeStart() is { } start && start > FirstQuietPort + 1)
        {
            for (var attempt = 0; attempt < 20; attempt++)
                if (TryListen(Random.Shared.Next(FirstQuietPort, start)) is { } port) return port;
        }
        return TryListen(0) ?? throw new IOException("No loopback port is free.");
    }

    const int FirstQuietPort = 20000;

    static int? EphemeralRangeStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return range.Length > 0 && int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static int? TryListen(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        catch (SocketException)
        {
            return null;
        }
        finally
        {
            probe.Stop();
        }
    }

    /// <summary>
    /// Waits for a start still under way (only a run shorter than the start sees one), then stops listening,
    /// lets requests in progress finish and closes the database.
    /// </summary>
    public void Dispose() => starting.GetAwaiter().GetResult()?.StopAsync().GetAwaiter().GetResult();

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
