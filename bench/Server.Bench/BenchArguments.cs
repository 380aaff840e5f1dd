/*
 * Turns the command line into one immutable settings record, or rejects it with an
 * ArgumentException whose message names the option at fault. Parse starts from a record of
 * defaults and walks the arguments as name and value pairs, replacing the record with a changed
 * copy for each pair. Counts go through Positive, while the yes/no options and the PostgreSQL
 * address are checked in the switch itself. Rules that tie options to each other run only after
 * the last pair, so the options may come in any order.
 */
using System.Globalization;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Bench;

/// <summary>
/// The bench's command line: board size, scores, time per endpoint, parallel clients, and the
/// PostgreSQL database to measure beside SQLite (an empty one; without it only SQLite is measured).
/// </summary>
internal sealed record BenchArguments(int Players, int Scores, int Seconds, int Concurrency, string? Postgres, int Replays = 0, string? Redis = null, bool Sqlite = true, string? Data = null, bool FillOnly = false, bool LogVolume = false, string? BaselineServer = null, bool Rebuild = false, int RetentionDays = 0)
{
    /// <summary>
    /// Parse does not read this text: a new option needs an arm in its switch as well as a line
    /// here, and the defaults shown repeat the numbers Parse starts from.
    /// </summary>
    public const string Usage =
        "Usage: dotnet run -c Release --project bench/Server.Bench -- [--players 1000000] [--scores 1000000] "
        + "[--seconds 10] [--concurrency 32] [--postgres postgres://USER@HOST:PORT/EMPTY_DB] [--replays RUNS] [--redis HOST:PORT]\n"
        + "  --replays RUNS  measure verified scores instead: play RUNS runs of the game, then the replayer alone and the\n"
        + "                  service (SQLite, --players players) with and without a flood of scores with records\n"
        + "  --redis HOST:PORT  measure the boards with and without this (empty, throwaway) Redis instead: --players players\n"
        + "                  with one score each, filled in bulk, on SQLite (unless --sqlite no) and on --postgres, one and two instances\n"
        + "  --data DIR      keep the bulk-filled databases: the SQLite file in DIR, and the PostgreSQL database as it is, and fill\n"
        + "                  only what is not filled yet (a later run measures the same board without filling it again)\n"
        + "  --fill-only yes fill (with --redis) and stop, so that a later run with --data measures\n"
        + "  --log-volume yes  measure the log's bytes per 1,000 requests instead: the standalone service under normal\n"
        + "                  traffic, unknown tokens and (with --postgres) a database outage, --seconds each\n"
        + "  --baseline-server DLL  with --log-volume, the same beside another build's VorpoBalloon.Server.dll\n"
        + "  --rebuild yes   (with --redis and --postgres) one instance with Redis: the boards made whole, then Redis flushed while\n"
        + "                  --concurrency clients read the boards (half all-time, half weekly) until both are whole again\n"
        + "  --retention-days DAYS  (with --postgres) simulate DAYS days of --players players, the history's retention run\n"
        + "                  at each day's end, and print the bytes each table takes on disk after it";

    /// <summary>
    /// An empty array gives the defaults. A repeated option keeps its last value, since each pair
    /// overwrites the copy before it.
    /// </summary>
    public static BenchArguments Parse(string[] args)
    {
        // Replays and RetentionDays stay 0 unless given; Positive refuses 0, so 0 can stand for
        // "not asked for".
        var parsed = new BenchArguments(1_000_000, 1_000_000, 10, 32, null);
        for (var i = 0; i < args.Length; i += 2)
        {
            // An odd count leaves the last name without a value: for "--players 5 --rebuild", i is
            // 2 and the length 3. The yes/no options need their value too.
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"{args[i]} needs a value.");
            }

            var text = args[i + 1];
            // A guarded arm must stay above the plain arm of the same name, which catches the
            // values the guard refused. Matching is case-sensitive, so "Yes" is rejected.
            parsed = args[i] switch
            {
                "--players" => parsed with { Players = Positive(args[i], text) },
                "--scores" => parsed with { Scores = Positive(args[i], text) },
                "--seconds" => parsed with { Seconds = Positive(args[i], text) },
                "--concurrency" => parsed with { Concurrency = Positive(args[i], text) },
                "--replays" => parsed with { Replays = Positive(args[i], text) },
                "--redis" => parsed with { Redis = text },
                "--sqlite" when text is "yes" or "no" => parsed with { Sqlite = text == "yes" },
                "--sqlite" => throw new ArgumentException("--sqlite needs yes or no."),
                "--data" => parsed with { Data = text },
                "--fill-only" when text is "yes" or "no" => parsed with { FillOnly = text == "yes" },
                "--fill-only" => throw new ArgumentException("--fill-only needs yes or no."),
                "--log-volume" when text is "yes" or "no" => parsed with { LogVolume = text == "yes" },
                "--log-volume" => throw new ArgumentException("--log-volume needs yes or no."),
                "--baseline-server" => parsed with { BaselineServer = text },
                "--rebuild" when text is "yes" or "no" => parsed with { Rebuild = text == "yes" },
                "--rebuild" => throw new ArgumentException("--rebuild needs yes or no."),
                "--retention-days" => parsed with { RetentionDays = Positive(args[i], text) },
                "--postgres" when PostgresAddress.IsPostgres(text) => parsed with { Postgres = text },
                "--postgres" => throw new ArgumentException("--postgres needs a postgres:// address."),
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }

        if (parsed.RetentionDays > 0 && parsed.Postgres is null)
        {
            throw new ArgumentException("--retention-days needs --postgres.");
        }

        // "--rebuild no" passes without either database, because only the parsed value is tested.
        if (parsed.Rebuild && (parsed.Redis is null || parsed.Postgres is null))
        {
            throw new ArgumentException("--rebuild needs --redis and --postgres.");
        }

        // The default score count takes part: "--players 2000000" alone fails against 1,000,000
        // scores and needs a larger --scores, while "--players 1000" alone passes.
        return parsed.Scores >= parsed.Players ? parsed : throw new ArgumentException("--scores must be at least --players: every player has a score.");
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", " 5" and "1,000" fail. So does 2147483648,
    /// which overflows int and makes TryParse return false.
    /// </summary>
    private static int Positive(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new ArgumentException($"{name} needs a positive whole number.");
}
