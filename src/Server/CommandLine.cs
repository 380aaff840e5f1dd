/*
 * Turns the arguments, environment and settings file into one BackendOptions by way of a single
 * table of options. Build makes a text option of each table entry, so System.CommandLine checks
 * only the shape of the arguments and writes the help. Read then sets the defaults, lets
 * SettingSources.Gather join the command line's settings with those of the other sources, and
 * passes each one to its entry's Apply delegate, which converts and checks it. Bad settings are
 * reported as ArgumentException. Parse does both steps at once; a caller that needs the
 * ParseResult itself goes from ParseArguments to Read.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Net;
using VorpoBalloon.Server.Moderation;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server;

/// <summary>
/// The standalone program's command line, read by System.CommandLine, which refuses what no option takes and
/// writes --help from the options below; and the settings of all sources (see <see cref="SettingSources"/>)
/// read into <see cref="BackendOptions"/>.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Help text alone: the order of precedence it promises is carried out by
    /// SettingSources.Gather, so the two have to change together. Build folds its line breaks into
    /// spaces.
    /// </summary>
    private const string SourcesText = """
        Every option may also come from the environment, as VORPO_ and its name in capitals with '_' for '-'
        (VORPO_DB, VORPO_SIGNUP_LIMIT; VORPO_TRUSTED_PROXY takes a comma-separated list, VORPO_CONFIG__KEY=VALUE
        a remote setting) or from the settings file. The command line wins over the environment, which wins over
        the file; ASPNETCORE_URLS is read as --urls.
        """;

    /// <summary>One option: its name, its value's name and meaning in the help, and how its value is read.</summary>
    private sealed record ServiceOption(string Name, string Value, string Description, Action<BackendOptions, string, string> Apply);

    /// <summary>
    /// One entry serves all sources: Build makes the command-line option from it, and Apply finds
    /// it by its exact name for a setting from anywhere. The delegate is handed that name so that
    /// shared helpers can put it in their messages. Nearly all entries overwrite a property, so a
    /// later value replaces an earlier one; --trusted-proxy adds to a list instead, and --config
    /// sets one key at a time. Defaults quoted in the descriptions are plain text and must be kept
    /// equal to the real ones by hand.
    /// </summary>
    private static readonly ServiceOption[] Options =
    [
        new("--urls", "URLS", "addresses to listen on, ';'-separated (default http://127.0.0.1:5080)", (options, _, value) => options.Urls = value),
        new("--db", "DATABASE", "postgres://USER@HOST:PORT/DB (or postgresql://) for a PostgreSQL database, anything else a SQLite file, created when missing (default vorpo-balloon.db)",
            (options, _, value) =>
            {
                // Whatever is not a PostgreSQL address passes as a SQLite file name, with no check
                // at this point.
                if (PostgresAddress.IsPostgres(value))
                {
                    // The result is dropped; the call is here so that a malformed address is
                    // refused while settings are read, not later when the database is opened.
                    PostgresAddress.Parse(value);
                }

                // The text is kept as given, because GameStores.OpenAsync takes it in that form.
                options.DatabasePath = value;
            }),
        new("--signup-limit", "N", "anonymous sign-ups allowed per client address and window (default 10)",
            (options, name, value) => options.SignupPermitLimit = PositiveNumber(name, value)),
        new("--signup-window", "SECONDS", "length of that window in seconds (default 60)",
            (options, name, value) => options.SignupWindow = TimeSpan.FromSeconds(PositiveNumber(name, value))),
        new("--identity-limit", "N", "account retrievals and associations per client address and window (default 30)",
            (options, name, value) => options.IdentityPermitLimitPerAddress = PositiveNumber(name, value)),
        new("--identity-id-limit", "N", "account retrievals and associations per platform id and window (default 10)",
            (options, name, value) => options.IdentityPermitLimitPerId = PositiveNumber(name, value)),
        new("--identity-window", "SECONDS", "length of that window in seconds (default 60)",
            (options, name, value) => options.IdentityWindow = TimeSpan.FromSeconds(PositiveNumber(name, value))),
        new("--score-limit", "N", "scores posted per client address (an IPv6 /64) and window (default 300)",
            (options, name, value) => options.ScorePermitLimitPerAddress = PositiveNumber(name, value)),
        new("--score-account-limit", "N", "scores posted per account and window (default 30)",
            (options, name, value) => options.ScorePermitLimitPerAccount = PositiveNumber(name, value)),
        new("--score-window", "SECONDS", "length of that window in seconds (default 60)",
            (options, name, value) => options.ScoreWindow = TimeSpan.FromSeconds(PositiveNumber(name, value))),
        new("--run-limit", "N", "verified runs asked for per client address and window (default 60)",
            (options, name, value) => options.RunPermitLimit = PositiveNumber(name, value)),
        new("--run-window", "SECONDS", "length of that window in seconds (default 60)",
            (options, name, value) => options.RunWindow = TimeSpan.FromSeconds(PositiveNumber(name, value))),
        new("--max-tokens", "N", "live tokens per account; a new one revokes the oldest (default 10)",
            (options, name, value) => options.MaxTokensPerAccount = PositiveNumber(name, value)),
        new("--trusted-proxy", "ADDRESS", "a reverse proxy whose X-Forwarded-For names the client; repeat for several",
            (options, _, value) => options.TrustedProxies.Add(IPAddress.TryParse(value, out var proxy)
                ? proxy
                : throw new ArgumentException($"--trusted-proxy needs an IP address, not '{value}'."))),
        new("--config", "KEY=VALUE", "a remote setting for the game; repeat for several",
            (options, _, value) =>
            {
                // At most two parts, so only the first '=' divides: "motd=a=b" gives the key
                // "motd" and the value "a=b".
                var parts = value.Split('=', 2);
                // Text without '=' yields one part and "=x" an empty key, and both are refused.
                // "motd=" passes, with an empty value.
                if (parts.Length != 2 || parts[0].Length == 0)
                {
                    throw new ArgumentException($"--config needs KEY=VALUE, not '{value}'.");
                }

                // Set by key, so a key given again takes the later value while other keys stay.
                options.RemoteConfig[parts[0]] = parts[1];
            }),
        new("--ranked-scores", "verified|all", "rank only scores whose run record a replay verified (the default), or all scores, as clients that send no records need",
            (options, _, value) => options.RankedScores = value switch
            {
                "verified" => RankedScores.Verified,
                "all" => RankedScores.All,
                _ => throw new ArgumentException($"--ranked-scores needs 'verified' or 'all', not '{value}'."),
            }),
        new("--replay-workers", "N", "threads that replay run records (default half the processors, at least 1)",
            (options, name, value) => options.ReplayWorkers = PositiveNumber(name, value)),
        new("--replay-max-steps", "N", "steps of 1/60 s a replay plays at most (default 108000, half an hour)",
            (options, name, value) => options.ReplayMaxSteps = PositiveNumber(name, value)),
        new("--replay-steps-after-input", "N", "steps a replay plays past the record's last input before the run counts as never lost (default 3600, a minute)",
            (options, name, value) => options.ReplayStepsAfterLastInput = PositiveNumber(name, value)),
        new("--redis", "HOST:PORT", "Redis (or Valkey) for the boards' ranks and the rate-limit counters, with \",password=SECRET\" and \",ssl=true\" after it as needed (a Redis Cluster: its nodes' HOST:PORTs, comma-separated); the database stays the truth (default none: everything in the database)",
            (options, _, value) =>
            {
                // Parsed only to check the text; no connection is made here.
                try
                {
                    // Settings alone, such as "ssl=true", parse without complaint but name no
                    // server, hence the count.
                    if (StackExchange.Redis.ConfigurationOptions.Parse(value).EndPoints.Count == 0)
                    {
                        // Thrown inside the try on purpose: the catch below puts the option's name
                        // and expected form in front of this short message.
                        throw new ArgumentException("no HOST:PORT is given.");
                    }
                }
                catch (Exception error) when (error is ArgumentException or StackExchange.Redis.RedisException)
                {
                    // Redis's own exception type becomes an ArgumentException here, the only type
                    // to which Read adds the setting's origin.
                    throw new ArgumentException($"--redis needs HOST:PORT with optional settings after it: {error.Message}");
                }

                options.Redis = value;
            }),
        new("--redis-timeout", "MS", "longest wait for Redis before answering from the database (default 250)",
            (options, name, value) => options.RedisTimeout = TimeSpan.FromMilliseconds(PositiveNumber(name, value))),
        new("--redis-prefix", "PREFIX", "what this service's Redis keys begin with (default vorpo:)", (options, _, value) => options.RedisKeyPrefix = value),
        new("--week-board-days", "DAYS", "days a week's board stays in Redis after the week ends (default 7)",
            (options, name, value) => options.WeeklyBoardRetention = TimeSpan.FromDays(PositiveNumber(name, value))),
        new("--rank-check-seconds", "S", "how often each board in Redis is compared with the database and repaired (default 300)",
            (options, name, value) => options.RankCheckInterval = TimeSpan.FromSeconds(PositiveNumber(name, value))),
        new("--daily-board-days", "DAYS", "days whose daily board is kept, today's included (default 30)",
            (options, name, value) => options.DailyBoardDays = PositiveNumber(name, value)),
        new("--history-days", "DAYS", "days a score stays in the history unless a board, a replay, a review or the account's latest runs need it (default 14)",
            (options, name, value) => options.HistoryDays = PositiveNumber(name, value)),
        new("--keep-last-runs", "N", "each account's latest scores kept with their run records however old (default 10)",
            (options, name, value) => options.KeepLastRuns = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var kept)
                ? kept
                : throw new ArgumentException($"{name} needs a whole number of 0 or more, not '{value}'.")),
        new("--log-level", "LEVEL", "Trace, Debug, Information, Warning, Error or None (default Information)",
            (options, _, value) => options.MinimumLogLevel = Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level)
                ? level
                : throw new ArgumentException($"Unknown log level '{value}'.")),
        new("--log-format", "text|json", "log lines as text, or as one JSON object a line for a log shipper (default text)",
            (options, _, value) => options.LogFormat = value switch
            {
                "text" => LogFormat.Text,
                "json" => LogFormat.Json,
                _ => throw new ArgumentException($"--log-format needs 'text' or 'json', not '{value}'."),
            }),
        new("--access-log-rate", "N", "access lines written per second; beyond it, one line per route and status every 10 s counts the rest (default 50)",
            (options, name, value) => options.AccessLinesPerSecond = PositiveNumber(name, value)),
        new("--metrics-urls", "URLS", "where to serve Prometheus metrics at /metrics and the API document at /openapi/v1.json, ';'-separated, apart from --urls (default none)",
            (options, _, value) =>
            {
                // Called for its check alone, before the assignment, so a value it refuses never
                // reaches the options.
                Operations.MetricsEndpoint.Ports(value);
                options.MetricsUrls = value;
            }),
        new("--db-password", "PASSWORD", "", (options, _, value) => options.DatabasePassword = value),
        new("--db-password-file", "FILE", "the PostgreSQL password, the file's first line (or VORPO_DB_PASSWORD; never on the command line)",
            (options, name, value) => options.DatabasePassword = ReadSecret(name, value)),
        new("--redis-password", "PASSWORD", "", (options, _, value) => options.RedisPassword = value),
        new("--redis-password-file", "FILE", "the Redis password, likewise (or VORPO_REDIS_PASSWORD)",
            (options, name, value) => options.RedisPassword = ReadSecret(name, value)),
        // Read by the setting sources before any other setting, to find the file's.
        new(SettingSources.SettingsOption, "FILE", "a JSON settings file: {\"db\": \"...\", \"signup-limit\": 10, \"config\": {\"KEY\": \"VALUE\"}, ...}",
            (_, _, _) => { }),
    ];

    /// <summary>
    /// The program's commands: the service, with its options, and "player" with the operator's commands, where
    /// the same options name the database. A secret is parsed (to be refused with the reason) but not shown.
    /// </summary>
    private static RootCommand Build()
    {
        var root = new RootCommand("Vorpo Balloon backend service. " + SourcesText.ReplaceLineEndings(" "));
        // RootCommand brings a version option of its own, which is taken out here. ToList copies
        // the matches first, since removing from the list while it is being enumerated would
        // throw.
        foreach (var version in root.Options.OfType<VersionOption>().ToList())
        {
            root.Options.Remove(version);
        }

        foreach (var option in Options)
        {
            // Values stay strings so that those of every source go through the same Apply.
            // OneOrMore without several arguments per token means the name is repeated for each
            // value: "--config A=1 --config B=2" gives two, while in "--db a b" the "b" does not
            // belong to --db. Recursive lets the options also follow the subcommands, which need
            // --db to find the database.
            root.Options.Add(new Option<string[]>(option.Name)
            {
                HelpName = option.Value,
                Description = option.Description,
                Hidden = SettingSources.Secrets.Contains(option.Name),
                Recursive = true,
                Arity = ArgumentArity.OneOrMore,
                AllowMultipleArgumentsPerToken = false,
            });
        }

        root.Subcommands.Add(PlayerCommand.Build());

        // Without a command the program is the service, which it starts itself once the settings are read.
        root.SetAction(_ => { });
        return root;
    }

    /// <summary>The program's arguments as its commands read them; an argument is taken as it stands, never as a response file's name.</summary>
    public static ParseResult ParseArguments(string[] args) =>
        Build().Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>
    /// The options from the settings file, the environment and the command line, or null when help was asked
    /// for. Throws <see cref="ArgumentException"/> on a bad setting, naming where it came from.
    /// </summary>
    public static BackendOptions? Parse(string[] args, System.Collections.IDictionary? environment = null)
    {
        var parsed = ParseArguments(args);
        // With help asked for, Read is not called, so no setting is checked and no source is read.
        // A caller must take null as "nothing to start".
        return parsed.Action is HelpAction ? null : Read(parsed, environment);
    }

    /// <summary>
    /// The options of the command line over those of the environment and the settings file. Throws
    /// <see cref="ArgumentException"/> with the parser's complaints, or on a bad setting.
    /// </summary>
    public static BackendOptions Read(ParseResult parsed, System.Collections.IDictionary? environment)
    {
        // Shape errors come first, before any value is looked at or another source is read; all of
        // them are reported together, one to a line.
        if (parsed.Errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, parsed.Errors.Select(error => error.Message)));
        }

        // These hold where no source says otherwise; what is not set here keeps BackendOptions'
        // own default. The address and database name are repeated in the help texts of --urls and
        // --db.
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:5080",
            DatabasePath = "vorpo-balloon.db",
            MinimumLogLevel = LogLevel.Information,

            // Open to anyone, the boards rank what a replay proved; the game's own embedded service ranks all.
            RankedScores = RankedScores.Verified,
        };

        // Each option's values in the order given: the last of a repeated single option is the one that holds.
        var given = new List<Setting>();
        // Walks the root's options, not the words as typed: order is kept among the values of one
        // option but not between different options. Options written after a subcommand are found
        // too, as the lookup covers the whole parse.
        foreach (var option in parsed.RootCommandResult.Command.Options)
        {
            if (parsed.GetResult(option) is { } result)
            {
                // One setting per value, so "--trusted-proxy" given twice becomes two settings of
                // the same name.
                given.AddRange(result.Tokens.Select(token => new Setting(option.Name, token.Value, "the command line")));
            }
        }

        // Settings are applied in the order Gather returns them, and since most entries overwrite,
        // that order decides which of two equal names holds.
        foreach (var setting in SettingSources.Gather(given, environment))
        {
            try
            {
                Apply(options, setting.Name, setting.Value);
            }
            catch (ArgumentException error) when (setting.Origin != "the command line")
            {
                // Errors from the command line pass through unchanged; others get their origin in
                // front, since the user may not know which source held the value.
                throw new ArgumentException($"{setting.Origin}: {error.Message}", error);
            }
        }

        // Checked only after the loop, because password and database may come from different
        // sources in either order. A password without any database setting is refused as well, the
        // default being a SQLite file.
        if (options.DatabasePassword is not null && !PostgresAddress.IsPostgres(options.DatabasePath))
        {
            throw new ArgumentException("A database password is given, but the database is a SQLite file, which has none.");
        }

        return options;
    }

    /// <summary>
    /// Names match exactly, dashes and case included. The parser has already refused unknown names
    /// on the command line, so the throw answers for those from the environment or the file.
    /// </summary>
    private static void Apply(BackendOptions options, string name, string value) =>
        (Options.FirstOrDefault(option => option.Name == name) ?? throw new ArgumentException($"Unknown option '{name}'.")).Apply(options, name, value);

    /// <summary>A secret kept in a file (as systemd's credentials or a container's secrets are): its first line.</summary>
    private static string ReadSecret(string name, string path)
    {
        try
        {
            // Reads no further than the first line and drops its line break, so a newline at the
            // file's end does not become part of the secret; spaces do stay. An empty file gives
            // an empty secret, not null.
            return File.ReadLines(path).FirstOrDefault() ?? "";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Turned into an ArgumentException so that Read can add the origin; the message holds
            // the path, never the content.
            throw new ArgumentException($"{name}: {path} cannot be read: {error.Message}");
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "10" passes, while "+10", " 10", "1,000" and "1.5" do
    /// not. Zero fails the second test, and 2147483648 no longer fits an int, so it gets the same
    /// message. --keep-last-runs parses for itself because it allows 0.
    /// </summary>
    private static int PositiveNumber(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new ArgumentException($"{name} needs a positive whole number, not '{value}'.");
}
