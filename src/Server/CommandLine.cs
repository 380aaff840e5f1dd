using System.Globalization;
using System.Net;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server;

/// <summary>Reads the standalone program's arguments into <see cref="BackendOptions"/>.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Vorpo Balloon backend service

        Usage: VorpoBalloon.Server [options]
               VorpoBalloon.Server player COMMAND ... [--db DATABASE]   (find, rename, hide, restore, delete and
                                   export players; "player help" lists them)

          --urls URLS              addresses to listen on, ';'-separated (default http://127.0.0.1:5080)
          --db DATABASE            postgres://USER@HOST:PORT/DB (or postgresql://) for a PostgreSQL database,
                                   anything else a SQLite file, created when missing (default vorpo-balloon.db)
          --signup-limit N         anonymous sign-ups allowed per client address and window (default 10)
          --signup-window SECONDS  length of that window in seconds (default 60)
          --identity-limit N       account retrievals and associations per client address and window (default 30)
          --identity-id-limit N    account retrievals and associations per platform id and window (default 10)
          --identity-window SECONDS  length of that window in seconds (default 60)
          --score-limit N          scores posted per client address (an IPv6 /64) and window (default 300)
          --score-account-limit N  scores posted per account and window (default 30)
          --score-window SECONDS   length of that window in seconds (default 60)
          --run-limit N            verified runs asked for per client address and window (default 60)
          --run-window SECONDS     length of that window in seconds (default 60)
          --max-tokens N           live tokens per account; a new one revokes the oldest (default 10)
          --trusted-proxy ADDRESS  a reverse proxy whose X-Forwarded-For names the client; repeat for several
          --config KEY=VALUE       a remote setting for the game; repeat for several
          --ranked-scores verified|all  rank only scores whose run record a replay verified (the default), or all
                                   scores, as clients that send no records need
          --replay-workers N       threads that replay run records (default half the processors, at least 1)
          --replay-max-steps N     steps of 1/60 s a replay plays at most (default 108000, half an hour)
          --replay-steps-after-input N  steps a replay plays past the record's last input before the run
                                   counts as never lost (default 3600, a minute)
          --redis HOST:PORT        Redis (or Valkey) for the boards' ranks and the rate-limit counters, with
                                   ",password=SECRET" and ",ssl=true" after it as needed (a Redis Cluster: its
                                   nodes' HOST:PORTs, comma-separated); the database stays the truth (default
                                   none: everything in the database)
          --redis-timeout MS       longest wait for Redis before answering from the database (default 250)
          --redis-prefix PREFIX    what this service's Redis keys begin with (default vorpo:)
          --week-board-days DAYS   days a week's board stays in Redis after the week ends (default 7)
          --rank-check-seconds S   how often each board in Redis is compared with the database and repaired (default 300)
          --daily-board-days DAYS  days whose daily board is kept, today's included (default 30)
          --history-days DAYS      days a score stays in the history unless a board, a replay, a review or the
                                   account's latest runs need it (default 14)
          --keep-last-runs N       each account's latest scores kept with their run records however old (default 10)
          --log-level LEVEL        Trace, Debug, Information, Warning, Error or None (default Information)
          --log-format text|json   log lines as text, or as one JSON object a line for a log shipper (default text)
          --access-log-rate N      access lines written per second; beyond it, one line per route and status every
                                   10 s counts the rest (default 50)
          --metrics-urls URLS      where to serve Prometheus metrics at /metrics and the API document at /openapi/v1.json,
                                   ';'-separated, apart from --urls (default none)
          --db-password-file FILE  the PostgreSQL password, the file's first line (or VORPO_DB_PASSWORD; never on the command line)
          --redis-password-file FILE  the Redis password, likewise (or VORPO_REDIS_PASSWORD)
          --settings FILE          a JSON settings file: {"db": "...", "signup-limit": 10, "config": {"KEY": "VALUE"}, ...}
          --help                   show this text

        Every option may also come from the environment, as VORPO_ and its name in capitals with '_' for '-'
        (VORPO_DB, VORPO_SIGNUP_LIMIT; VORPO_TRUSTED_PROXY takes a comma-separated list, VORPO_CONFIG__KEY=VALUE
        a remote setting) or from the settings file. The command line wins over the environment, which wins over
        the file; ASPNETCORE_URLS is read as --urls.
        """;

    /// <summary>
    /// The options from the settings file, the environment and the command line (see
    /// <see cref="SettingSources"/>), or null when help was asked for. Throws <see cref="ArgumentException"/>
    /// on a bad setting, naming where it came from.
    /// </summary>
    public static BackendOptions? Parse(string[] args, System.Collections.IDictionary? environment = null)
    {
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:5080",
            DatabasePath = "vorpo-balloon.db",
            MinimumLogLevel = LogLevel.Information,

            // Open to anyone, the boards rank what a replay proved; the game's own embedded service ranks all.
            RankedScores = RankedScores.Verified,
        };

        if (SettingSources.Gather(args, environment) is not { } settings)
        {
            return null;
        }

        foreach (var setting in settings)
        {
            try
            {
                Apply(options, setting.Name, setting.Value);
            }
            catch (ArgumentException error) when (setting.Origin != "the command line")
            {
                throw new ArgumentException($"{setting.Origin}: {error.Message}", error);
            }
        }

        if (options.DatabasePassword is not null && !PostgresAddress.IsPostgres(options.DatabasePath))
        {
            throw new ArgumentException("A database password is given, but the database is a SQLite file, which has none.");
        }

        return options;
    }

    private static void Apply(BackendOptions options, string name, string value)
    {
        switch (name)
        {
            case "--urls":
                options.Urls = value;
                break;
            case "--db":
                if (PostgresAddress.IsPostgres(value))
                {
                    PostgresAddress.Parse(value);
                }

                options.DatabasePath = value;
                break;
            case "--signup-limit":
                options.SignupPermitLimit = PositiveNumber(name, value);
                break;
            case "--signup-window":
                options.SignupWindow = TimeSpan.FromSeconds(PositiveNumber(name, value));
                break;
            case "--identity-limit":
                options.IdentityPermitLimitPerAddress = PositiveNumber(name, value);
                break;
            case "--identity-id-limit":
                options.IdentityPermitLimitPerId = PositiveNumber(name, value);
                break;
            case "--identity-window":
                options.IdentityWindow = TimeSpan.FromSeconds(PositiveNumber(name, value));
                break;
            case "--score-limit":
                options.ScorePermitLimitPerAddress = PositiveNumber(name, value);
                break;
            case "--score-account-limit":
                options.ScorePermitLimitPerAccount = PositiveNumber(name, value);
                break;
            case "--score-window":
                options.ScoreWindow = TimeSpan.FromSeconds(PositiveNumber(name, value));
                break;
            case "--run-limit":
                options.RunPermitLimit = PositiveNumber(name, value);
                break;
            case "--run-window":
                options.RunWindow = TimeSpan.FromSeconds(PositiveNumber(name, value));
                break;
            case "--max-tokens":
                options.MaxTokensPerAccount = PositiveNumber(name, value);
                break;
            case "--trusted-proxy":
                options.TrustedProxies.Add(IPAddress.TryParse(value, out var proxy)
                    ? proxy
                    : throw new ArgumentException($"--trusted-proxy needs an IP address, not '{value}'."));
                break;
            case "--config":
                var parts = value.Split('=', 2);
                if (parts.Length != 2 || parts[0].Length == 0)
                {
                    throw new ArgumentException($"--config needs KEY=VALUE, not '{value}'.");
                }

                options.RemoteConfig[parts[0]] = parts[1];
                break;
            case "--ranked-scores":
                options.RankedScores = value switch
                {
                    "verified" => RankedScores.Verified,
                    "all" => RankedScores.All,
                    _ => throw new ArgumentException($"--ranked-scores needs 'verified' or 'all', not '{value}'."),
                };
                break;
            case "--replay-workers":
                options.ReplayWorkers = PositiveNumber(name, value);
                break;
            case "--replay-max-steps":
                options.ReplayMaxSteps = PositiveNumber(name, value);
                break;
            case "--replay-steps-after-input":
                options.ReplayStepsAfterLastInput = PositiveNumber(name, value);
                break;
            case "--redis":
                try
                {
                    if (StackExchange.Redis.ConfigurationOptions.Parse(value).EndPoints.Count == 0)
                    {
                        throw new ArgumentException("no HOST:PORT is given.");
                    }
                }
                catch (Exception error) when (error is ArgumentException or StackExchange.Redis.RedisException)
                {
                    throw new ArgumentException($"--redis needs HOST:PORT with optional settings after it: {error.Message}");
                }

                options.Redis = value;
                break;
            case "--redis-timeout":
                options.RedisTimeout = TimeSpan.FromMilliseconds(PositiveNumber(name, value));
                break;
            case "--redis-prefix":
                options.RedisKeyPrefix = value;
                break;
            case "--week-board-days":
                options.WeeklyBoardRetention = TimeSpan.FromDays(PositiveNumber(name, value));
                break;
            case "--rank-check-seconds":
                options.RankCheckInterval = TimeSpan.FromSeconds(PositiveNumber(name, value));
                break;
            case "--daily-board-days":
                options.DailyBoardDays = PositiveNumber(name, value);
                break;
            case "--history-days":
                options.HistoryDays = PositiveNumber(name, value);
                break;
            case "--keep-last-runs":
                options.KeepLastRuns = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var kept)
                    ? kept
                    : throw new ArgumentException($"{name} needs a whole number of 0 or more, not '{value}'.");
                break;
            case "--log-format":
                options.LogFormat = value switch
                {
                    "text" => LogFormat.Text,
                    "json" => LogFormat.Json,
                    _ => throw new ArgumentException($"--log-format needs 'text' or 'json', not '{value}'."),
                };
                break;
            case "--access-log-rate":
                options.AccessLinesPerSecond = PositiveNumber(name, value);
                break;
            case "--metrics-urls":
                Operations.MetricsEndpoint.Ports(value);
                options.MetricsUrls = value;
                break;
            case "--db-password":
                options.DatabasePassword = value;
                break;
            case "--db-password-file":
                options.DatabasePassword = ReadSecret(name, value);
                break;
            case "--redis-password":
                options.RedisPassword = value;
                break;
            case "--redis-password-file":
                options.RedisPassword = ReadSecret(name, value);
                break;
            case "--log-level":
                options.MinimumLogLevel = Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level)
                    ? level
                    : throw new ArgumentException($"Unknown log level '{value}'.");
                break;
            default:
                throw new ArgumentException($"Unknown option '{name}'.");
        }
    }

    /// <summary>A secret kept in a file (as systemd's credentials or a container's secrets are): its first line.</summary>
    private static string ReadSecret(string name, string path)
    {
        try
        {
            return File.ReadLines(path).FirstOrDefault() ?? "";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{name}: {path} cannot be read: {error.Message}");
        }
    }

    private static int PositiveNumber(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new ArgumentException($"{name} needs a positive whole number, not '{value}'.");
}
