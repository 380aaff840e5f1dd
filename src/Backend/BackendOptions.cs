using System.Net;
using Microsoft.Extensions.Logging;
using VorpoBalloon.Replay;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server;

/// <summary>Settings of one backend service instance, embedded or standalone.</summary>
public sealed class BackendOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// The database: a PostgreSQL address (postgres://USER@HOST:PORT/DB or postgresql://…), whose
    /// schema is migrated at start, or else a SQLite file, created with its schema when missing.
    /// </summary>
    public required string DatabasePath { get; set; }

    /// <summary>The PostgreSQL password, when it is not in the address (nor in PGPASSWORD or ~/.pgpass); it is never shown.</summary>
    public string? DatabasePassword { get; set; }

    /// <summary>
    /// Addresses, ';'-separated, where Prometheus scrapes the metrics at /metrics, and where nothing else
    /// is served; none when null, and the public addresses never serve them. Each names its own port.
    /// </summary>
    public string? MetricsUrls { get; set; }

    /// <summary>Anonymous sign-ups one client address may make per <see cref="SignupWindow"/>.</summary>
    public int SignupPermitLimit { get; set; } = 10;

    public TimeSpan SignupWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Account retrievals and associations one client address may ask for per <see cref="IdentityWindow"/>.</summary>
    public int IdentityPermitLimitPerAddress { get; set; } = 30;

    /// <summary>Account retrievals and associations naming one platform id allowed per <see cref="IdentityWindow"/>.</summary>
    public int IdentityPermitLimitPerId { get; set; } = 10;

    public TimeSpan IdentityWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Scores one account may post per <see cref="ScoreWindow"/>; a run takes longer than a few seconds, so a player never meets it.</summary>
    public int ScorePermitLimitPerAccount { get; set; } = 30;

    /// <summary>Scores one client address (an IPv6 /64) may post per <see cref="ScoreWindow"/>, for all its accounts together.</summary>
    public int ScorePermitLimitPerAddress { get; set; } = 300;

    public TimeSpan ScoreWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Verified runs one client address may ask for per <see cref="RunWindow"/>.</summary>
    public int RunPermitLimit { get; set; } = 60;

    public TimeSpan RunWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Live tokens an account keeps; a new one beyond this revokes the oldest.</summary>
    public int MaxTokensPerAccount { get; set; } = 10;

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For header names the client address the limits count;
    /// the header of anyone else is ignored.
    /// </summary>
    public IList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>The remote settings handed to every game at launch; add or overwrite pairs here.</summary>
    public IDictionary<string, string> RemoteConfig { get; init; } = new Dictionary<string, string>
    {
        ["show_ads"] = "3",
        ["show_ads_time_seconds"] = "120",
        ["show_ads_non_skippable"] = "2",
        ["show_ads_skippable"] = "10",
    };

    /// <summary>Which scores the boards rank: all of them (as the game's contract has it), or only verified ones.</summary>
    public RankedScores RankedScores { get; set; } = RankedScores.All;

    /// <summary>
    /// Redis (or Valkey) for the boards' rank index and the rate-limit counters, in StackExchange.Redis's
    /// configuration form: HOST:PORT, then ",password=…" or ",ssl=true" as needed. Null keeps both in
    /// the database alone.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>The Redis password, kept out of <see cref="Redis"/> (and so off the command line); it wins over one given there.</summary>
    public string? RedisPassword { get; set; }

    /// <summary>The longest a call to Redis may take before the service answers from the database instead.</summary>
    public TimeSpan RedisTimeout { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>What every key this service writes in Redis begins with, so that several services can share one.</summary>
    public string RedisKeyPrefix { get; set; } = "vorpo:";

    /// <summary>How long a week's board stays in Redis after the week ends.</summary>
    public TimeSpan WeeklyBoardRetention { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How often each board in Redis that an instance serves is compared with the database, and repaired where it differs.</summary>
    public TimeSpan RankCheckInterval { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Days whose daily board is kept, today's included; an older day's entries are removed as a new day begins.</summary>
    public int DailyBoardDays { get; set; } = 30;

    /// <summary>
    /// Days a score stays in the history; an older one is removed unless something needs it (an entry on a board, a
    /// replay or a review waiting, its account's latest runs, a hidden account).
    /// </summary>
    public int HistoryDays { get; set; } = 14;

    /// <summary>Each account's latest scores kept with their run records however old (the game's own list of runs keeps ten).</summary>
    public int KeepLastRuns { get; set; } = 10;

    /// <summary>Threads that replay run records; replays are pure computation, so about half the cores leaves the rest to requests.</summary>
    public int ReplayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The longest run record taken (in characters); a longer one rejects its score without a replay.</summary>
    public int MaxRecordChars { get; set; } = ReplayLimits.Default.MaxRecordChars;

    /// <summary>The most steps (of 1/60 s) a replay plays, however late the record's last input; half an hour of play.</summary>
    public int ReplayMaxSteps { get; set; } = ReplayLimits.Default.MaxSteps;

    /// <summary>
    /// Steps a replay plays past the record's last input before the run counts as never lost: a record
    /// asks for as much work as its inputs span, and a minute more covers any flight and round end.
    /// </summary>
    public int ReplayStepsAfterLastInput { get; set; } = 60 * 60;

    /// <summary>What replays a run record; tests and the bench put in their own.</summary>
    internal IRunJudge? RunJudge { get; set; }

    /// <summary>Log lines below this level are dropped; the default keeps an embedded service quiet.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>
    /// Access lines written per second; requests beyond are counted, and summed up in one line per
    /// method, route and status every 10 s.
    /// </summary>
    public int AccessLinesPerSecond { get; set; } = 50;

    /// <summary>How console log lines are written: text for a person, JSON lines for a log shipper.</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Text;

    /// <summary>Where log lines go; the console when null (an embedding game may route them into its own log).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The clock behind score times, weekly leaderboards and rate-limit windows.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}

/// <summary>How the console's log lines are written.</summary>
public enum LogFormat
{
    Text,
    Json,
}
