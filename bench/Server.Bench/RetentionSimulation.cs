using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Bench;

/// <summary>
/// Days of play on an empty PostgreSQL database, with the history's retention run at the end of each simulated day,
/// and the bytes each table takes on disk after it. Each day a share of the players plays several runs, each a score
/// with its submission key, its record's hash claimed, and (verified or held) its run record, drawn from runs the
/// rules played of 0 to 39 rounds won; some play the day's run too. The day's scores go in by COPY in the order they were played, and
/// the best tables take them as the service's upserts would (a held score ranks nowhere). The rows the rank index
/// is handed (rank_changes) are drained by Redis in service and are left out here. Started again on a database
/// stopped between two days (a pass's mark is the end of each), it goes on with the next day.
/// </summary>
internal static class RetentionSimulation
{
    /// <summary>The share of the players that plays on a day.</summary>
    private const double PlayingShare = 0.15;

    /// <summary>Runs a playing player plays in a day: 1 to 9, 5 on average.</summary>
    private const int MostRuns = 9;

    /// <summary>The share of the playing players that also plays the day's run, once.</summary>
    private const double DailyShare = 0.5;

    private static readonly DateTimeOffset FirstDay = new(2027, 2, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly string[] Tables =
    [
        "accounts", "tokens", "scores", "best_scores", "verified_best_scores", "best_score_bands", "verified_best_score_bands",
        "run_record_hashes", "pending_replays", "rank_changes", "daily_seeds", "retention_marks",
    ];

    public static async Task<int> RunAsync(BenchArguments arguments)
    {
        var address = arguments.Postgres ?? throw new ArgumentException("--retention-days needs --postgres.");
        var settings = PostgresAddress.Parse(address);
        settings.CommandTimeout = 0;
        var players = arguments.Players;
        var options = new BackendOptions { DatabasePath = address };
        Console.WriteLine(
            $"Simulating {arguments.RetentionDays} days of {players:N0} players: {PlayingShare:P0} play a day, 1 to {MostRuns} runs each, "
            + $"{DailyShare:P0} of them the day's run too; --history-days {options.HistoryDays}, --keep-last-runs {options.KeepLastRuns}, "
            + $"--daily-board-days {options.DailyBoardDays}, --week-board-days {options.WeeklyBoardRetention.TotalDays}.");

        // A player's runs last a few rounds to a few dozen: the rules play each to its loss, as the game records it.
        Console.WriteLine("Playing runs with the rules for their records...");
        var runs = Enumerable.Range(0, 120).AsParallel().Select(i => MadeRuns.Perfect($"player {i}", i % 40)).ToArray();
        Console.WriteLine($"Records: {runs.Average(run => run.Record.Length):F0} characters on average ({runs.Min(run => run.Record.Length)} to {runs.Max(run => run.Record.Length)}).");

        using var store = await PostgresGameStore.OpenAsync(settings, CancellationToken.None);
        await using var connection = new NpgsqlConnection(settings.ConnectionString);
        await connection.OpenAsync();
        await ExecuteAsync(connection, "ALTER TABLE best_scores DISABLE TRIGGER best_scores_queue_rank_change; ALTER TABLE verified_best_scores DISABLE TRIGGER verified_best_scores_queue_rank_change;");
        var played = (int)await ScalarAsync(connection, "SELECT count(*) FROM retention_marks;");
        if (played == 0)
        {
            await FillAccountsAsync(connection, players);
        }
        else if (await ScalarAsync(connection, "SELECT coalesce(max(created_at), 0) FROM scores;")
            >= FirstDay.AddDays(played).ToUnixTimeMilliseconds())
        {
            throw new InvalidOperationException("The database holds a simulated day cut short; start again on an empty one.");
        }
        else
        {
            Console.WriteLine($"Going on after day {played}.");
        }

        var clock = new SimulatedClock(FirstDay);
        options.TimeProvider = clock;
        var retention = new HistoryRetention(store, options, NullLogger<HistoryRetention>.Instance);
        var random = new Random(27 + played);
        Console.WriteLine();
        Console.WriteLine("| Day | Scores kept | Run records kept | " + string.Join(" | ", Tables.Take(9)) + " | Total MiB | Bytes per player | Retention s |");
        Console.WriteLine("|---:|---:|---:|" + string.Concat(Enumerable.Repeat("---:|", 12)));
        long highest = 0;
        for (var day = played; day < arguments.RetentionDays; day++)
        {
            var start = FirstDay.AddDays(day);
            await PlayDayAsync(connection, random, runs, players, start);
            clock.Now = start.AddDays(1);
            var watch = Stopwatch.StartNew();
            await retention.RunPassAsync(clock.Now, CancellationToken.None);
            var passSeconds = watch.Elapsed.TotalSeconds;

            // What autovacuum does in service: the space of removed rows is free for the next day's.
            await ExecuteAsync(connection, "VACUUM (ANALYZE);");
            var sizes = new List<long>();
            foreach (var table in Tables)
            {
                sizes.Add(await ScalarAsync(connection, $"SELECT pg_total_relation_size('{table}');"));
            }

            var total = sizes.Sum();
            highest = Math.Max(highest, total);
            var kept = await ScalarAsync(connection, "SELECT count(*) FROM scores;");
            var records = await ScalarAsync(connection, "SELECT count(*) FROM scores WHERE run_record IS NOT NULL;");
            Console.WriteLine(
                $"| {day + 1} | {kept:N0} | {records:N0} | " + string.Join(" | ", sizes.Take(9).Select(size => Mib(size)))
                + $" | {Mib(total)} | {total / (double)players:N0} | {passSeconds:F1} |");
        }

        Console.WriteLine();
        Console.WriteLine($"Most on disk over the days: {Mib(highest)} MiB, {highest / (double)players:N0} bytes per player.");
        return 0;
    }

    private static async Task FillAccountsAsync(NpgsqlConnection connection, int players)
    {
        var createdAt = FirstDay.AddDays(-60).ToUnixTimeMilliseconds();
        await using (var accounts = await connection.BeginBinaryImportAsync("COPY accounts (name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                await accounts.WriteRowAsync(default, $"Player {i + 1}", createdAt);
            }

            await accounts.CompleteAsync();
        }

        // Each device's token, as only a hash.
        await using var tokens = await connection.BeginBinaryImportAsync("COPY tokens (hash, account_id, created_at) FROM STDIN (FORMAT BINARY)");
        for (var i = 0; i < players; i++)
        {
            await tokens.WriteRowAsync(default, RandomNumberGenerator.GetBytes(32), i + 1L, createdAt);
        }

        await tokens.CompleteAsync();
    }

    private static async Task PlayDayAsync(NpgsqlConnection connection, Random random, RecordedRun[] runs, int players, DateTimeOffset start)
    {
        var day = DailyRuns.Name(DateOnly.FromDateTime(start.UtcDateTime));
        await ExecuteAsync(connection, $"INSERT INTO daily_seeds VALUES ('{day}', {random.Next()}) ON CONFLICT (day) DO NOTHING;");
        var plays = new List<(long Account, long At, bool Daily)>();
        for (var player = 1L; player <= players; player++)
        {
            if (random.NextDouble() >= PlayingShare)
            {
                continue;
            }

            for (var run = random.Next(1, MostRuns + 1); run > 0; run--)
            {
                plays.Add((player, start.ToUnixTimeMilliseconds() + random.NextInt64(86_400_000), false));
            }

            if (random.NextDouble() < DailyShare)
            {
                plays.Add((player, start.ToUnixTimeMilliseconds() + random.NextInt64(86_400_000), true));
            }
        }

        plays.Sort((a, b) => a.At.CompareTo(b.At));
        var first = await ScalarAsync(connection, "SELECT coalesce(max(id), 0) FROM scores;") + 1;
        await using (var scores = await connection.BeginBinaryImportAsync(
            "COPY scores (account_id, mode, value, created_at, verification, run_record, run_owner, submission, day) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (account, at, daily) in plays)
            {
                var run = runs[random.Next(runs.Length)];

                // Nearly every run plays to its score; a few are held for review, a few rejected (whose record goes).
                var verification = random.Next(1000) switch { 0 => Verification.Held, < 11 => Verification.Rejected, _ => Verification.Verified };
                var record = verification == Verification.Rejected ? null : run.Record;
                await scores.StartRowAsync();
                await scores.WriteAsync(account, NpgsqlTypes.NpgsqlDbType.Bigint);
                await scores.WriteAsync(daily ? DailyRuns.Mode : DatabaseFiller.Mode, NpgsqlTypes.NpgsqlDbType.Text);
                await scores.WriteAsync(run.Score + random.Next(50), NpgsqlTypes.NpgsqlDbType.Integer);
                await scores.WriteAsync(at, NpgsqlTypes.NpgsqlDbType.Bigint);
                await scores.WriteAsync((short)verification, NpgsqlTypes.NpgsqlDbType.Smallint);
                await WriteOrNullAsync(scores, record, NpgsqlTypes.NpgsqlDbType.Text);
                await WriteOrNullAsync(scores, record is null ? null : RandomNumberGenerator.GetBytes(32), NpgsqlTypes.NpgsqlDbType.Bytea);
                await scores.WriteAsync(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), NpgsqlTypes.NpgsqlDbType.Text);
                await WriteOrNullAsync(scores, daily ? day : null, NpgsqlTypes.NpgsqlDbType.Text);
            }

            await scores.CompleteAsync();
        }

        await using (var hashes = await connection.BeginBinaryImportAsync("COPY run_record_hashes (hash, account_id, claimed_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (account, at, _) in plays)
            {
                await hashes.WriteRowAsync(default, RandomNumberGenerator.GetBytes(32), account, at);
            }

            await hashes.CompleteAsync();
        }

        // The day's scores on their boards, each player's best per board, as the service's upserts leave them.
        var week = LeaderboardPeriods.WeekOf(start);
        foreach (var (table, which) in new[] { ("best_scores", $"verification <> {(int)Verification.Held}"), ("verified_best_scores", $"verification = {(int)Verification.Verified}") })
        {
            await ExecuteAsync(
                connection,
                $"""
                INSERT INTO {table} AS b (mode, period, account_id, value, achieved_at, score_id)
                SELECT DISTINCT ON (mode, period, account_id) mode, period, account_id, value, created_at, id
                FROM (SELECT s.*, p.period FROM scores s
                      CROSS JOIN LATERAL unnest(CASE WHEN s.day IS NULL THEN ARRAY['all', '{week}'] ELSE ARRAY['day:' || s.day] END) AS p(period)
                      WHERE s.id >= {first} AND {which}) played
                ORDER BY mode, period, account_id, value DESC, created_at, id
                ON CONFLICT (mode, period, account_id) DO UPDATE
                SET value = excluded.value, achieved_at = excluded.achieved_at, score_id = excluded.score_id
                WHERE excluded.value > b.value OR (excluded.value = b.value AND (excluded.achieved_at, excluded.score_id) < (b.achieved_at, b.score_id));
                """);
        }
    }

    private static async Task WriteOrNullAsync<T>(NpgsqlBinaryImporter importer, T? value, NpgsqlTypes.NpgsqlDbType type)
        where T : class
    {
        if (value is null)
        {
            await importer.WriteNullAsync();
        }
        else
        {
            await importer.WriteAsync(value, type);
        }
    }

    private static string Mib(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long> ScalarAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    /// <summary>The service's clock, at the simulated day's time.</summary>
    private sealed class SimulatedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
