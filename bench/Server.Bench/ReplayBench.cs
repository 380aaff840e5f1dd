/*
 * Benchmarks score verification and prints the results to the console, with RunAsync driving it
 * all from start to finish. It first keeps the runs the judge verifies and times the judge by
 * itself, then fills a SQLite file, starts a server on it and signs up one account per client.
 * Each round calls MeasureAsync alone, then twice inside FloodAsync, which keeps background
 * clients posting while the endpoints are measured. These local functions share the HTTP client,
 * the tokens and the database path. CountsAsync reads the scores table directly, beside the
 * running server, and the rounds subtract its snapshots to learn what became of the flood's
 * scores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Bench;


/// <summary>
/// What verifying scores costs: the replayer alone (on one thread, and on as many threads as the
/// service gives its workers), then the service on a SQLite board, its other endpoints measured
/// once with no records arriving and once under a flood of scores with records, side by side.
/// </summary>
internal static class ReplayBench
{
    // The scores posted without records go to a mode of their own, so the flood's outcome counts only the flood.
    private const string PlainMode = "no_record";

    public static async Task RunAsync(BenchArguments arguments, IReadOnlyList<RecordedRun> played, string folder)
    {
        // Read only for the default worker count and replay budget. The options given to the
        // server further down leave ReplayWorkers unset, so they carry the same default and the
        // per-worker figures divide by a matching number.
        var defaults = new BackendOptions { DatabasePath = "" };
        var workers = defaults.ReplayWorkers;
        var judge = new ReplayJudge(ReplayBudget.Of(defaults));

        // Only runs that replay to their own score are a fair load: the flood is of honest records.
        var verdicts = played.Select(run => (Run: run, Verdict: judge.Judge(run.Record, run.Score, [], CancellationToken.None))).ToList();
        foreach (var (run, verdict) in verdicts.Where(pair => !pair.Verdict.Verified))
        {
            Console.WriteLine($"A run played in the game did not verify (score {run.Score}, record {run.Record}): {verdict.Detail}");
        }

        var runs = verdicts.Where(pair => pair.Verdict.Verified).Select(pair => pair.Run).ToList();
        // Guarantees each flood client a share of at least one run. With 10 runs and 4 clients,
        // client 0 gets runs 0, 4 and 8 and client 3 gets runs 3 and 7; with an empty share, the
        // modulo by own.Count in FloodAsync would divide by zero.
        if (runs.Count < arguments.Concurrency)
        {
            throw new ArgumentException(
                $"{runs.Count} runs verify, fewer than the {arguments.Concurrency} clients of a flood; a run counts for one account only, so give --replays more.");
        }
        var duration = TimeSpan.FromSeconds(arguments.Seconds);
        Console.WriteLine($"{runs.Count} of {played.Count} runs played verify; records of {runs.Min(run => run.Record.Length)} to {runs.Max(run => run.Record.Length)} characters "
            + $"(mean {runs.Average(run => run.Record.Length):F0}), scores {runs.Min(run => run.Score)} to {runs.Max(run => run.Score)}.");

        // Timed before the server starts, so that its work does not compete with the judge for the
        // cores.
        var one = ReplaysPerSecond(judge, runs, 1, duration);
        var many = ReplaysPerSecond(judge, runs, workers, duration);

        var path = Path.Combine(folder, "replays.db");
        // The store is disposed at the end of this block, before the server opens the same file.
        using (var store = new SqliteGameStore(path))
        {
            Console.WriteLine($"Filling SQLite: {arguments.Players:N0} players, {arguments.Players:N0} scores...");
            await DatabaseFiller.FillAsync(store, arguments.Players, arguments.Players);
        }

        // The limits are lifted because a whole load comes from one HttpClient and a handful of
        // accounts. A refused post would otherwise end a flood client through
        // EnsureSuccessStatusCode.
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DatabasePath = path,
            RankedScores = RankedScores.Verified,
            SignupPermitLimit = int.MaxValue,
            ScorePermitLimitPerAccount = int.MaxValue,
            ScorePermitLimitPerAddress = int.MaxValue,
        });
        // Room for the measured clients and the flood clients at once, each with one request in
        // flight. With a lower cap, requests would queue inside the handler and that wait would
        // show up in the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2 * arguments.Concurrency }) { BaseAddress = server.BaseUrl };
        // One account per client number. The measured client and the flood client of the same
        // number post as the same account.
        var tokens = new string[arguments.Concurrency];
        for (var i = 0; i < tokens.Length; i++)
        {
            tokens[i] = await SignUpAsync(http);
        }

        // Runs the endpoints one after the other, so a call lasts about three times the duration.
        // The order of the entries must stay the same from call to call, because Medians and the
        // report table match results by position.
        async Task<IReadOnlyList<LoadResult>> MeasureAsync() =>
        [
            await LoadRun.RunAsync("config (trivial)", arguments.Concurrency, duration, client => http.PostAsync("/api/v1/user/config", Form())),
            await LoadRun.RunAsync("getScores weekly, top 25", arguments.Concurrency, duration, client => http.SendAsync(Post(
                tokens[client], "/api/v1/score/getTopByMode", ("mode", DatabaseFiller.Mode), ("type", "weekly"), ("location", "world"), ("limit", "25")))),
            await LoadRun.RunAsync("submitScore without a record", arguments.Concurrency, duration, client => http.SendAsync(Post(
                tokens[client], "/api/v1/user/score", ("value", "1"), ("mode", PlainMode)))),
        ];

        // A flood is as many clients again posting scores as fast as they can: once without records (the
        // same writes, no replays) and once with, so the replays' own cost shows beside the writes'.
        async Task<(IReadOnlyList<LoadResult> Endpoints, double Seconds, long Posted, double[] Latencies, List<int> Waiting)> FloodAsync(bool withRecords)
        {
            // Serves as a stop flag only. It is not passed to SendAsync, so a request in flight at
            // the end completes and is counted rather than being cut off.
            using var flooding = new CancellationTokenSource();
            var posted = 0L;
            // Each client fills its own list, so adding a latency needs no lock; the lists are
            // merged once the clients have ended.
            var floodLatencies = new List<double>[arguments.Concurrency];
            var flood = Enumerable.Range(0, arguments.Concurrency).Select(client => Task.Run(async () =>
            {
                var mine = floodLatencies[client] = [];

                // A run record counts only for the account that sent it first, so each client posts a share of its own.
                var own = runs.Where((_, i) => i % arguments.Concurrency == client).ToList();
                var next = 0;
                while (!flooding.IsCancellationRequested)
                {
                    // Goes round the client's share in a cycle: with three runs it posts 0, 1, 2,
                    // then 0 again, so records repeat when the flood outlasts the share.
                    var run = own[next++ % own.Count];
                    var started = Stopwatch.GetTimestamp();
                    using var response = await http.SendAsync(withRecords
                        ? Post(tokens[client], "/api/v1/user/score",
                            ("value", run.Score.ToString(CultureInfo.InvariantCulture)), ("mode", DatabaseFiller.Mode), ("replay", run.Record))
                        : Post(tokens[client], "/api/v1/user/score",
                            ("value", run.Score.ToString(CultureInfo.InvariantCulture)), ("mode", PlainMode)));
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    // An error status ends this client's loop, and the exception comes out at
                    // Task.WhenAll, after the endpoints have been measured.
                    response.EnsureSuccessStatusCode();
                    Interlocked.Increment(ref posted);
                }
            })).ToArray();
            var waiting = new List<int>();
            var sampler = Task.Run(async () =>
            {
                while (!flooding.IsCancellationRequested)
                {
                    // A state without rows has no entry in the counts, so the default of 0 stands
                    // for it.
                    waiting.Add((int)(await CountsAsync(path)).GetValueOrDefault(Verification.Pending));
                    await Task.Delay(50);
                }
            });
            var watch = Stopwatch.StartNew();
            var endpoints = await MeasureAsync();
            var seconds = watch.Elapsed.TotalSeconds;
            await flooding.CancelAsync();
            // The clients and the sampler must have ended before the next line reads their lists
            // and the posted count, which is done without a lock.
            await Task.WhenAll([.. flood, sampler]);
            return (endpoints, seconds, posted, [.. floodLatencies.SelectMany(list => list).Order()], waiting);
        }

        // The three conditions take turns, round after round, so that the host's other work weighs on each alike;
        // each figure is the median of the rounds. Replays left over from a flood are done before the next round.
        const int Rounds = 3;
        var quiet = new List<IReadOnlyList<LoadResult>>();
        var plainFloods = new List<(IReadOnlyList<LoadResult> Endpoints, double Seconds, long Posted, double[] Latencies, List<int> Waiting)>();
        var recordFloods = new List<(IReadOnlyList<LoadResult> Endpoints, double Seconds, long Posted, double[] Latencies, List<int> Waiting)>();
        var verifiedRates = new List<double>();
        var drainTimes = new List<double>();
        var outcome = new Dictionary<Verification, long>();
        for (var round = 1; round <= Rounds; round++)
        {
            Console.WriteLine($"Round {round} of {Rounds}: quiet, a flood without records, a flood with records...");
            quiet.Add(await MeasureAsync());
            plainFloods.Add(await FloodAsync(withRecords: false));
            // Counts cover the whole table, including the filler's rows and earlier rounds, so
            // this round's figures are differences from this snapshot.
            var before = await CountsAsync(path);
            var flood = await FloodAsync(withRecords: true);
            // Taken as soon as the flood ends and before the drain, so that replays finished
            // afterwards do not raise the verified rate.
            var settled = await CountsAsync(path);
            var drain = Stopwatch.StartNew();
            // Waits until no record is pending, so the next round's quiet measurement does not
            // share the host with leftover replays.
            while ((await CountsAsync(path)).GetValueOrDefault(Verification.Pending) > 0)
            {
                await Task.Delay(20);
            }

            drainTimes.Add(drain.Elapsed.TotalSeconds);
            var after = await CountsAsync(path);
            recordFloods.Add(flood);
            // With 1,000 verified before, 4,000 when the flood ended and 30 seconds of flood, the
            // rate is 100 replays per second.
            verifiedRates.Add((settled.GetValueOrDefault(Verification.Verified) - before.GetValueOrDefault(Verification.Verified)) / flood.Seconds);
            // Adds this round's change to each state's total. Going through the whole enum gives
            // every state a key, so the report can index outcome directly even when a state never
            // occurred.
            foreach (var state in Enum.GetValues<Verification>())
            {
                outcome[state] = outcome.GetValueOrDefault(state) + after.GetValueOrDefault(state) - before.GetValueOrDefault(state);
            }
        }

        var baseline = Medians(quiet);
        var plainFlood = Medians([.. plainFloods.Select(flood => flood.Endpoints)]);
        var recordFlood = Medians([.. recordFloods.Select(flood => flood.Endpoints)]);
        var verifiedPerSecond = Median(verifiedRates);

        Console.WriteLine();
        // The last figure shows how well threads scale: 50 replays/s on one thread and 320 on 8
        // threads make 40 per thread, or 0.80 of the single thread's rate.
        Console.WriteLine($"Replayer alone: {one:F1} replays/s on 1 thread; {many:F1} replays/s on {workers} threads ({many / workers:F1} per thread, {many / workers / one:F2} of one thread's rate).");
        Console.WriteLine();
        Console.WriteLine($"Service on SQLite ({arguments.Players:N0} players), --ranked-scores verified, {workers} replay workers, "
            + $"one pending record per client, {arguments.Concurrency} clients per endpoint, {arguments.Seconds} s per endpoint, "
            + $"medians of {Rounds} rounds, {Environment.ProcessorCount} cores.");
        Console.WriteLine();
        Console.WriteLine("| Endpoint | quiet: req/s (p50 / p99 ms) | flood without records | flood with records | with / without records: req/s, p50, p99 | with records / quiet: req/s, p50, p99 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        for (var i = 0; i < baseline.Count; i++)
        {
            var (still, plain, loud) = (baseline[i], plainFlood[i], recordFlood[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {still.Name} | {Cell(still)} | {Cell(plain)} | {Cell(loud)} | {Ratios(loud, plain)} | {Ratios(loud, still)} |"));
        }

        Console.WriteLine();
        foreach (var (what, floods) in new[] { ("without", plainFloods), ("with", recordFloods) })
        {
            // Latencies from all rounds are pooled and sorted again, since percentiles are picked
            // by index: of 250 values, p50 is at index 125 and p99 at index 247.
            var latencies = floods.SelectMany(flood => flood.Latencies).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"The flood {what} records: {arguments.Concurrency} more clients, {Median([.. floods.Select(flood => flood.Posted / flood.Seconds)]):N0} posts/s "
                + $"(p50 {latencies[latencies.Length / 2]:F2} ms, p99 {latencies[(int)(latencies.Length * 0.99)]:F2} ms)."));
        }

        var waiting = recordFloods.SelectMany(flood => flood.Waiting).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Verified during the flood: {verifiedPerSecond:F1} replays/s ({verifiedPerSecond / workers:F1} per worker, {verifiedPerSecond / many:F2} of the replayer alone on as many threads)."));
        Console.WriteLine($"Records pending (sampled every 50 ms): mean {waiting.Average():F0}, max {waiting.Max()}; drained {Median(drainTimes):F1} s after a flood stopped.");
        Console.WriteLine($"Outcome of the floods' {recordFloods.Sum(flood => flood.Posted):N0} scores: {outcome[Verification.Verified]:N0} verified, "
            + $"{outcome[Verification.Unverified]:N0} left unverified (replaced by the client's next record), "
            + $"{outcome[Verification.Rejected]:N0} rejected, {outcome[Verification.Pending]} pending.");
    }

    /// <summary>
    /// Takes the element at half the count after sorting: 5, 9, 7 gives 7. For an even count it is
    /// the upper of the two middle values, with no averaging, and an empty list throws.
    /// </summary>
    private static double Median(IReadOnlyList<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Combines the rounds endpoint by endpoint, by position, so each round must list the same
    /// endpoints in the same order. Requests and errors are summed, while each speed figure gets
    /// its own median, so one row can mix figures from different rounds.
    /// </summary>
    private static IReadOnlyList<LoadResult> Medians(IReadOnlyList<IReadOnlyList<LoadResult>> rounds) =>
        [.. rounds[0].Select((first, i) => new LoadResult(
            first.Name,
            rounds.Sum(round => round[i].Requests),
            rounds.Sum(round => round[i].Errors),
            Median([.. rounds.Select(round => round[i].PerSecond)]),
            Median([.. rounds.Select(round => round[i].P50Ms)]),
            Median([.. rounds.Select(round => round[i].P99Ms)])))];

    /// <summary>
    /// Above 1 means more throughput for the first ratio but slower answers for the other two: 800
    /// against 1,000 req/s gives 0.80, and 6 ms against 4 ms gives 1.50.
    /// </summary>
    private static string Ratios(LoadResult measured, LoadResult against) => string.Create(
        CultureInfo.InvariantCulture,
        $"{measured.PerSecond / against.PerSecond:F2}, {measured.P50Ms / against.P50Ms:F2}, {measured.P99Ms / against.P99Ms:F2}");

    private static double ReplaysPerSecond(IRunJudge judge, IReadOnlyList<RecordedRun> runs, int threads, TimeSpan duration)
    {
        // Warms up the judge before the clock starts, so that first-call costs such as JIT
        // compilation stay out of the rate.
        foreach (var run in runs.Take(20))
        {
            Check(judge, run);
        }

        var done = 0L;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, thread =>
        {
            // Each thread starts at its own number and steps through the runs, wrapping at the
            // end: of 10 runs, thread 3 takes 3 to 9, then 0. The time is checked only between
            // replays, so one begun before the deadline is finished and counted.
            for (var next = thread; watch.Elapsed < duration; next++)
            {
                Check(judge, runs[next % runs.Count]);
                Interlocked.Increment(ref done);
            }
        });
        // The elapsed time is read again here, so it includes the replays that ran past the
        // deadline and are in the count.
        return done / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Throws on a run that does not verify, so the rate counts only verified replays. The same
    /// judge is called from several threads at once.
    /// </summary>
    private static void Check(IRunJudge judge, RecordedRun run)
    {
        var verdict = judge.Judge(run.Record, run.Score, [], CancellationToken.None);
        if (!verdict.Verified)
        {
            throw new InvalidOperationException($"A recorded run of score {run.Score} did not verify: {verdict.Detail}");
        }
    }

    private static async Task<IReadOnlyDictionary<Verification, long>> CountsAsync(string path)
    {
        // Opens a read-only connection of its own for each call and, with pooling off, really
        // closes it afterwards, so polling cannot write to the server's database or keep the file
        // open between samples.
        await using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // Limited to the mode the flood with records posts to; scores posted under PlainMode are
        // left out.
        command.CommandText = $"SELECT verification, count(*) FROM scores WHERE mode = '{DatabaseFiller.Mode}' GROUP BY verification;";
        await using var reader = await command.ExecuteReaderAsync();
        var counts = new Dictionary<Verification, long>();
        while (await reader.ReadAsync())
        {
            counts[(Verification)reader.GetInt32(0)] = reader.GetInt64(1);
        }

        return counts;
    }

    /// <summary>
    /// Creates an anonymous account and returns its bearer token from data.token in the reply. A
    /// failed sign-up throws and ends the benchmark before any load is run.
    /// </summary>
    private static async Task<string> SignUpAsync(HttpClient http)
    {
        using var signUp = await http.PostAsync("/api/v1/anonymous", Form());
        signUp.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("data").GetProperty("token").GetString()!;
    }

    private static string Cell(LoadResult result) => string.Create(
        CultureInfo.InvariantCulture,
        $"{result.PerSecond:N0} ({result.P50Ms:F2} / {result.P99Ms:F2}){(result.Errors > 0 ? $", {result.Errors} errors" : "")}");

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([new("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
            .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);

    /// <summary>
    /// Builds a new message for every call, because HttpClient refuses to send the same
    /// HttpRequestMessage twice. Form also stamps the current time into each body.
    /// </summary>
    private static HttpRequestMessage Post(string token, string path, params (string Name, string Value)[] fields) =>
        new(HttpMethod.Post, path) { Content = Form(fields), Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };
}
