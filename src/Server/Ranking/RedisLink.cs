using StackExchange.Redis;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// The service's connection to Redis, which only ever speeds things up: every call is cut short
/// after a short time-out (by the client itself, at its heartbeat), and a failed or slow call starts an episode in which nothing more is asked
/// of Redis (the callers answer from the database) until a probe finds it answering again. An
/// episode is one log line, however many requests it spans.
/// </summary>
internal sealed class RedisLink : IDisposable
{
    private static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(250);

    private readonly ConfigurationOptions options;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private readonly object episode = new();
    private ConnectionMultiplexer connection = null!;
    private bool down;
    private int connectionLost;

    public RedisLink(BackendOptions settings, ILogger<RedisLink> logger)
    {
        options = ConfigurationOptions.Parse(settings.Redis!);
        if (settings.RedisPassword is { } password)
        {
            options.Password = password;
        }

        options.AbortOnConnectFail = false;
        var milliseconds = (int)Math.Ceiling(settings.RedisTimeout.TotalMilliseconds);
        options.AsyncTimeout = milliseconds;
        options.SyncTimeout = milliseconds;
        // The client finds its calls past their time-out at each heartbeat: four a time-out, so a call is cut
        // short within a quarter of it past it, without a timer of its own for every call.
        options.HeartbeatInterval = TimeSpan.FromMilliseconds(Math.Max(1, milliseconds / 4));
        options.ConnectTimeout = Math.Max(milliseconds, 1000);
        this.logger = logger;
        Timeout = settings.RedisTimeout;
        Described = options.ToString(includePassword: false);
    }

    /// <summary>
    /// Runs once Redis answers again after an episode, before anything is asked of it; its argument says
    /// whether the connection itself was lost meanwhile, after which another Redis process may answer
    /// (restarted, or a replica failed over to) that lacks writes of every instance. An exception keeps
    /// the episode going, and the next probe tries again.
    /// </summary>
    public Func<bool, Task>? Back { get; set; }

    /// <summary>The longest a call may take before Redis counts as down.</summary>
    public TimeSpan Timeout { get; }

    public bool IsUp => !Volatile.Read(ref down);

    public IDatabase Database => connection.GetDatabase();

    /// <summary>The address and settings as they may be logged, without the password.</summary>
    public string Described { get; }

    /// <summary>Connects without waiting for Redis: one that cannot be reached yet starts the service in an episode.</summary>
    public async Task StartAsync()
    {
        connection = await ConnectionMultiplexer.ConnectAsync(options);
        connection.ConnectionFailed += (_, failure) =>
        {
            Volatile.Write(ref connectionLost, 1);
            Fail(failure.Exception ?? new TimeoutException(failure.FailureType.ToString()));
        };
        if (!connection.IsConnected)
        {
            Fail(new TimeoutException("no answer at start"));
        }
    }

    /// <summary>How long Redis takes to answer a ping; throws when it does not answer in time (a cheap readiness check).</summary>
    public async Task<TimeSpan> PingAsync(CancellationToken ct) => await Database.PingAsync().WaitAsync(Timeout, ct);

    /// <summary>One call within the time-out; not ok while an episode lasts, or when the call fails (which starts one).</summary>
    public async Task<(bool Ok, T Value)> TryAsync<T>(Func<IDatabase, Task<T>> call)
    {
        if (!IsUp)
        {
            return (false, default!);
        }

        try
        {
            return (true, await call(Database));
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            Fail(error);
            return (false, default!);
        }
    }

    /// <summary>Starts an episode (once): logs it and probes until Redis answers again.</summary>
    public void Fail(Exception error)
    {
        lock (episode)
        {
            if (down)
            {
                return;
            }

            down = true;
        }

        logger.LogWarning(
            "Redis at {Redis} is unavailable ({Error}); boards and rate limits are answered from the database, and the rank index is caught up once Redis answers again.",
            Described, error.Message);
        _ = Task.Run(ProbeAsync);
    }

    public void Dispose()
    {
        stopping.Cancel();
        connection?.Dispose();
    }

    private async Task ProbeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ProbeInterval, stopping.Token);
                await Database.PingAsync().WaitAsync(Timeout, stopping.Token);
                var lost = Volatile.Read(ref connectionLost) == 1;
                if (Back is { } back)
                {
                    await back(lost);
                }

                if (lost)
                {
                    Volatile.Write(ref connectionLost, 0);
                }

                lock (episode)
                {
                    down = false;
                }

                return;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error) when (error is RedisException or TimeoutException or Storage.StoreUnavailableException or System.Data.Common.DbException)
            {
                // Still unavailable, or the database that catching up reads from is not: the episode goes on, already logged.
            }
        }
    }
}
