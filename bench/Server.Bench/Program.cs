/*
 * Benchmarks the game server and its stores, in the one mode that the arguments select. The
 * default mode fills the databases, times store calls alone, then has MeasureAsync start servers
 * over each store and LoadRun drive their endpoints; RanksAsync does the same over a bulk-filled
 * database with and without Redis, or hands over to RebuildUnderLoadAsync. The local functions
 * share the parsed arguments and the temporary folder, so both are set before any of them runs.
 * Exit code 2 means bad arguments, and in the modes that measure HTTP load here 1 means that
 * requests failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using VorpoBalloon.Server;
using VorpoBalloon.Server.Bench;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

// Declared outside the try block because the rest of the program and the local functions use it.
BenchArguments arguments;
try
{
    // Looked for before parsing, so that help is shown even beside arguments the parser would
    // reject.
    if (args.Contains("--help"))
    {
        Console.WriteLine(BenchArguments.Usage);
        return 0;
    }

    arguments = BenchArguments.Parse(args);
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine(BenchArguments.Usage);
    return 2;
}

// Holds the databases made for this run; the finally block at the end deletes it with its content,
// whichever mode returns or throws.
var folder = Directory.CreateTempSubdirectory("vorpo-server-bench-");
try
{
    // The modes are tested in this order and the first match returns, so replays win over
    // retention, log volume and Redis when several are given.
    if (arguments.Replays > 0)
    {
        Console.WriteLine($"Playing {arguments.Replays} runs of the game...");
        // Seeds run from 1 to the number of replays, so a repeated bench asks for the same seeds.
        // The parallel query does not keep them in order.
        var runs = Enumerable.Range(1, arguments.Replays).AsParallel().Select(seed => PlayedRuns.Play(seed, "")).ToList();
        await ReplayBench.RunAsync(arguments, runs, folder.FullName);
        return 0;
    }

    if (arguments.RetentionDays > 0)
    {
        return await RetentionSimulation.RunAsync(arguments);
    }

    if (arguments.LogVolume)
    {
        return await LogVolumeBench.RunAsync(arguments, folder.FullName);
    }

    if (arguments.Redis is { } redis)
    {
        return await RanksAsync(redis);
    }

    var sqlitePath = Path.Combine(folder.FullName, "bench.db");
    var storeTimings = new List<(string Store, string Query, double Ms)>();
    // Disposed before the same file is opened again below with the other commit setting.
    using (var store = new SqliteGameStore(sqlitePath))
    {
        await FillAsync("SQLite", store);
        storeTimings.AddRange(await StoreTimingAsync("SQLite (FULL)", store));
    }

    // Runs all timings on the file filled above but keeps the two whose label starts with
    // "record", the writes. The read rows therefore stay blank in this store's column.
    using (var normal = new SqliteGameStore(sqlitePath, durableCommits: false))
    {
        storeTimings.AddRange((await StoreTimingAsync("SQLite (NORMAL)", normal)).Where(timing => timing.Query.StartsWith("record", StringComparison.Ordinal)));
    }

    if (arguments.Postgres is { } postgres)
    {
        using var store = await PostgresGameStore.OpenAsync(PostgresAddress.Parse(postgres), CancellationToken.None);
        await FillAsync("PostgreSQL", store);

        // What a bulk load is followed by on PostgreSQL (autovacuum would get there later): planner
        // statistics, and a visibility map so the rank counts are index-only scans.
        await using var connection = new NpgsqlConnection(PostgresAddress.Parse(postgres).ConnectionString);
        await connection.OpenAsync();
        // A timeout of 0 means no limit; on a large board this can take longer than the default
        // allows.
        await using var vacuum = new NpgsqlCommand("VACUUM (ANALYZE);", connection) { CommandTimeout = 0 };
        await vacuum.ExecuteNonQueryAsync();
        // Timed after the vacuum, so that the reads see the fresh statistics.
        storeTimings.AddRange(await StoreTimingAsync("PostgreSQL", store));
    }

    // Each target holds functions that open a store, not open stores, so a store is opened just
    // before its own measurement. The number of functions is the number of servers started.
    var targets = new List<(string Name, Func<Task<IGameStore>>[] Instances)>
    {
        ("SQLite NORMAL (before)", [() => Task.FromResult(Checkpointed(sqlitePath, new SqliteGameStore(sqlitePath, durableCommits: false)))]),
        ("SQLite FULL", [() => Task.FromResult(Checkpointed(sqlitePath, new SqliteGameStore(sqlitePath)))]),
    };
    if (arguments.Postgres is { } address)
    {
        // Each call opens a store of its own, so the two-instance target has two servers that
        // share the database but no store object.
        Func<Task<IGameStore>> open = async () => await PostgresGameStore.OpenAsync(PostgresAddress.Parse(address), CancellationToken.None);
        targets.Add(("PostgreSQL, 1 instance", [open]));
        targets.Add(("PostgreSQL, 2 instances", [open, open]));
    }

    var results = new List<(string Target, IReadOnlyList<LoadResult> Endpoints)>();
    foreach (var (name, instances) in targets)
    {
        Console.WriteLine($"Measuring {name}...");
        results.Add((name, await MeasureAsync(instances)));
    }

    PrintLoad(results);

    Console.WriteLine();
    Console.WriteLine("The store alone, one call at a time, no HTTP (ms per call):");
    Console.WriteLine();
    var stores = storeTimings.Select(timing => timing.Store).Distinct().ToList();
    Console.WriteLine("| Query | " + string.Join(" | ", stores) + " |");
    Console.WriteLine("|---|" + string.Concat(stores.Select(_ => "---:|")));
    // One row per query and one column per store, in the order they were first timed. A store
    // without a timing for the query gets an empty cell.
    foreach (var query in storeTimings.Select(timing => timing.Query).Distinct())
    {
        Console.WriteLine($"| {query} | " + string.Join(" | ", stores.Select(store =>
            storeTimings.Where(timing => timing.Store == store && timing.Query == query).Select(timing => timing.Ms.ToString("F3", CultureInfo.InvariantCulture)).FirstOrDefault() ?? "")) + " |");
    }

    return results.Any(result => result.Endpoints.Any(endpoint => endpoint.Errors > 0)) ? 1 : 0;
}
finally
{
    folder.Delete(recursive: true);
}

// Prints each target's load results side by side.
void PrintLoad(List<(string Target, IReadOnlyList<LoadResult> Endpoints)> results)
{
    Console.WriteLine();
    Console.WriteLine($"Board: {arguments.Players:N0} players, {arguments.Scores:N0} scores over {DatabaseFiller.Weeks} weeks. "
        + $"HTTP over loopback, {arguments.Concurrency} concurrent clients, {arguments.Seconds} s per endpoint, {Environment.ProcessorCount} cores.");
    Console.WriteLine("Each cell: requests/s (p50 ms / p99 ms); errors are noted when there were any.");
    Console.WriteLine();
    Console.WriteLine("| Endpoint | " + string.Join(" | ", results.Select(result => result.Target)) + " |");
    Console.WriteLine("|---|" + string.Concat(results.Select(_ => "---:|")));
    // The first target names the rows, and Single throws if another target lacks that endpoint or
    // has it twice. Targets must come from MeasureAsync, which gives them all the same endpoint
    // names, and there must be at least one.
    foreach (var endpoint in results[0].Endpoints.Select(result => result.Name))
    {
        Console.WriteLine($"| {endpoint} | " + string.Join(" | ", results.Select(result => Cell(result.Endpoints.Single(e => e.Name == endpoint)))) + " |");
    }
}

// The boards with and without Redis, on both stores, one and two instances, over a database filled
// in bulk; then what the index took to rebuild and how much memory it holds.
async Task<int> RanksAsync(string redis)
{
    var filler = new BulkFiller(arguments.Players);
    var stores = new List<(string Name, Func<Task<IGameStore>> Open)>();
    if (arguments.Sqlite)
    {
        // With a data folder given, the file lies outside the temporary folder and can be used
        // again by a later run. The player count in its name keeps boards of different sizes
        // apart.
        var path = Path.Combine(arguments.Data ?? folder.FullName, $"ranks-{filler.Players}.db");
        if (arguments.Data is not null && await filler.IsSqliteFilledAsync(path))
        {
            Console.WriteLine($"Using the filled SQLite file {path}");
        }
        else
        {
            // Removes a file that is not fully filled, so that filling starts from nothing; a
            // missing file is no error.
            File.Delete(path);
            Console.WriteLine($"Filling SQLite in bulk: {filler.Players:N0} players...");
            Console.WriteLine($"Filled SQLite in {(await filler.FillSqliteAsync(path)).TotalSeconds:F1} s");
        }

        // Opened anew for each target and instance, with the write-ahead log folded in each time.
        stores.Add(("SQLite", () => Task.FromResult(Checkpointed(path, new SqliteGameStore(path)))));
    }

    if (arguments.Postgres is { } postgres)
    {
        if (arguments.Data is not null && await filler.IsPostgresFilledAsync(postgres))
        {
            Console.WriteLine("Using the filled PostgreSQL database");
        }
        else
        {
            Console.WriteLine($"Filling PostgreSQL in bulk: {filler.Players:N0} players...");
            Console.WriteLine($"Filled PostgreSQL (COPY, then VACUUM ANALYZE) in {(await filler.FillPostgresAsync(postgres)).TotalSeconds:F1} s");
        }

        stores.Add(("PostgreSQL", async () => await PostgresGameStore.OpenAsync(PostgresAddress.Parse(postgres), CancellationToken.None)));
    }

    // Leaves after the filling, before Redis is contacted.
    if (arguments.FillOnly)
    {
        return 0;
    }

    if (arguments.Rebuild)
    {
        // This mode needs the PostgreSQL store: Single throws if no PostgreSQL database was given.
        return await RebuildUnderLoadAsync(redis, stores.Single(store => store.Name == "PostgreSQL").Open);
    }

    // Flushing boards of ten million players takes Redis several seconds.
    await using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis + ",allowAdmin=true,asyncTimeout=300000,syncTimeout=300000");
    // The flushes and the memory figures go to the first endpoint, so the address should name a
    // single Redis server.
    var redisServer = admin.GetServer(admin.GetEndPoints()[0]);
    // Boards left by an earlier run would otherwise count as already rebuilt.
    await redisServer.FlushAllDatabasesAsync();
    var results = new List<(string Target, IReadOnlyList<LoadResult> Endpoints)>();
    var rebuilds = new List<string>();
    foreach (var (name, open) in stores)
    {
        // Without Redis first, then with it, for one instance and then two: four columns per
        // store.
        foreach (var withRedis in new[] { false, true })
        {
            foreach (var count in new[] { 1, 2 })
            {
                var target = $"{name}, {count} instance{(count > 1 ? "s" : "")}{(withRedis ? ", Redis" : "")}";
                Console.WriteLine($"Measuring {target}...");
                results.Add((target, await MeasureAsync(
                    Enumerable.Repeat(open, count).ToArray(),
                    withRedis
                        ? options =>
                        {
                            options.Redis = redis;
                            // The store's name keeps the boards of SQLite and PostgreSQL under
                            // separate keys. One and two instances share a prefix, so the second
                            // run can find the boards that the first one built.
                            options.RedisKeyPrefix = "bench:" + name + ":";
                        }
                        : null,
                    withRedis ? (servers, http, token) => TimeRebuildsAsync(name, servers[0], http, token, redisServer, rebuilds) : null)));

                // A long run's columns are kept in its output as they come, whatever happens to the ones after.
                results[^1].Endpoints.ToList().ForEach(endpoint => Console.WriteLine($"  {endpoint.Name}: {Cell(endpoint)}"));
            }
        }

        // Flushed after a store's four targets and not between them, so that the next store's
        // memory growth is measured from an empty Redis.
        await redisServer.FlushAllDatabasesAsync();
    }

    PrintLoad(results);
    Console.WriteLine();
    rebuilds.ForEach(Console.WriteLine);
    return results.Any(result => result.Endpoints.Any(endpoint => endpoint.Errors > 0)) ? 1 : 0;
}

// Asks for each board once, which starts its rebuild, and times it until the index holds it whole,
// with what Redis's memory grew by meanwhile.
async Task TimeRebuildsAsync(
    string store, BackendServer server, HttpClient http, string token, StackExchange.Redis.IServer redis, List<string> notes)
{
    foreach (var (type, period) in new[] { ("total", LeaderboardPeriods.AllTime), ("weekly", LeaderboardPeriods.WeekOf(DateTimeOffset.UtcNow)) })
    {
        var board = new VorpoBalloon.Server.Ranking.Board(DatabaseFiller.Mode, period, RankedScores.All);
        // A board that is already whole has no rebuild to time, as can happen in the two-instance
        // run after the one-instance run has built it.
        if (await server.Ranks!.IsWholeAsync(board))
        {
            continue;
        }

        // Read before the request that starts the rebuild, so that the growth covers the whole of
        // it.
        var before = await UsedMemoryAsync(redis);
        var watch = Stopwatch.StartNew();
        using (var first = await http.SendAsync(Top(token, type)))
        {
            first.EnsureSuccessStatusCode();
        }

        // Looks every 50 ms, so the time can be too long by about that much. There is no time
        // limit: the loop ends when the board is whole or a call throws.
        while (!await server.Ranks.IsWholeAsync(board))
        {
            await Task.Delay(50);
        }

        var grown = await UsedMemoryAsync(redis) - before;
        var size = await redis.Multiplexer.GetDatabase().SortedSetLengthAsync((await server.Ranks.KeysAsync(board, CancellationToken.None)).Live);
        // Takes the set to hold two members per player and one more: 2,000,001 members make
        // 1,000,000 players.
        var players = (size - 1) / 2;
        // Bytes are turned into MiB by 1,048,576. A growth of 200 MiB for 2,000,000 players prints
        // as 100 MiB per million.
        notes.Add(string.Create(
            CultureInfo.InvariantCulture,
            $"{store}, {type} board: {players:N0} players rebuilt in {watch.Elapsed.TotalSeconds:F1} s; Redis grew by {grown / 1048576.0:F0} MiB ({grown / 1048576.0 / players * 1_000_000:F0} MiB per million players)"));
        Console.WriteLine(notes[^1]);
    }
}

// One instance with Redis over the filled database: both boards made whole in Redis (timed, under no
// load: the baseline), then Redis flushed while the clients read the boards, half of them the all-time
// board and half the week's, each as a player of its own with a random score, until both boards are whole
// again; every answer from the flush on is measured, so the figures cover the whole rebuild.
async Task<int> RebuildUnderLoadAsync(string redis, Func<Task<IGameStore>> open)
{
    // Flushing needs allowAdmin. The timeouts are in milliseconds, five minutes each.
    await using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis + ",allowAdmin=true,asyncTimeout=300000,syncTimeout=300000");
    var redisServer = admin.GetServer(admin.GetEndPoints()[0]);
    await redisServer.FlushAllDatabasesAsync();
    // The permit limits are raised so far that the bench's own traffic is not turned away by them.
    var options = new BackendOptions
    {
        DatabasePath = "bench",
        SignupPermitLimit = int.MaxValue,
        ScorePermitLimitPerAccount = int.MaxValue,
        ScorePermitLimitPerAddress = int.MaxValue,
        Redis = redis,
        RedisKeyPrefix = "bench:rebuild:",
    };
    var server = await BackendServer.StartAsync(options, await open(), CancellationToken.None);
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = arguments.Concurrency }) { BaseAddress = server.BaseUrl };
    try
    {
        // A fixed seed gives the clients the same scores in each run.
        var random = new Random(11);
        var tokens = new string[arguments.Concurrency];
        for (var i = 0; i < tokens.Length; i++)
        {
            tokens[i] = await SignUpAsync(http, Score(random));
        }

        // The week is worked out once here, so the polling keeps to the same two boards
        // throughout.
        var boards = new[] { ("total", LeaderboardPeriods.AllTime), ("weekly", LeaderboardPeriods.WeekOf(DateTimeOffset.UtcNow)) }
            .Select(board => (Type: board.Item1, Board: new VorpoBalloon.Server.Ranking.Board(DatabaseFiller.Mode, board.Item2, RankedScores.All)))
            .ToArray();

        // When each board became whole, looked at every 50 ms.
        async Task<TimeSpan[]> WholeAsync(Stopwatch since)
        {
            // An entry is null until its board was seen whole; after that the board is not asked
            // about again and its first time stands.
            var whole = new TimeSpan?[boards.Length];
            while (whole.Any(time => time is null))
            {
                for (var b = 0; b < boards.Length; b++)
                {
                    if (whole[b] is null && await server.Ranks!.IsWholeAsync(boards[b].Board))
                    {
                        whole[b] = since.Elapsed;
                    }
                }

                await Task.Delay(50);
            }

            return [.. whole.Select(time => time!.Value)];
        }

        // The baseline: one request per board starts its rebuild, with nothing else asking.
        var quiet = Stopwatch.StartNew();
        // Both boards are timed from the same start, so the second one's time includes the wait
        // for the first one's answer.
        foreach (var (type, _) in boards)
        {
            using var first = await http.SendAsync(Top(tokens[0], type));
            first.EnsureSuccessStatusCode();
        }

        var quietTimes = await WholeAsync(quiet);
        Console.WriteLine($"Rebuilt with no load: {string.Join(", ", boards.Select((board, b) => $"{board.Type} in {quietTimes[b].TotalSeconds:F1} s"))}");

        // The clients keep asking from before the flush to after the rebuild; only the answers to requests
        // sent from the flush on, until both boards are whole, are counted.
        using var stopping = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        // With two boards, clients with an even number read the all-time board and those with an
        // odd number the week's. A client sends its next request when the last answer is complete.
        var clients = Enumerable.Range(0, arguments.Concurrency).Select(client => Task.Run(async () =>
        {
            var type = boards[client % boards.Length].Type;
            var answers = new List<(TimeSpan Sent, double Ms, bool Ok, bool Approximate)>();
            while (!stopping.IsCancellationRequested)
            {
                var sent = clock.Elapsed;
                using var response = await http.SendAsync(Top(tokens[client], type));
                var body = await response.Content.ReadAsStringAsync();
                // The clock is read again after the body has arrived, so the time covers the whole
                // answer. The search for the flag in the text avoids parsing JSON inside the
                // measuring loop.
                answers.Add((sent, (clock.Elapsed - sent).TotalMilliseconds, response.IsSuccessStatusCode,
                    body.Contains("\"rankApproximate\":true", StringComparison.Ordinal)));
            }

            return (Type: type, Answers: answers);
        })).ToArray();

        // Gives the clients time to reach a steady load, so that the flush hits a busy server.
        await Task.Delay(TimeSpan.FromSeconds(3));
        // Freed in the background, as an operator's flush would be: a blocking one would hold Redis for seconds
        // at ten million players, and the figures would be the flush's, not the rebuild's.
        var flushedAt = clock.Elapsed;
        // The clock was read just before this, so requests sent while the flush command is under
        // way are counted.
        await redisServer.ExecuteAsync("FLUSHALL", "ASYNC");
        var flush = Stopwatch.StartNew();
        var rebuildTimes = await WholeAsync(flush);
        var rebuiltAt = clock.Elapsed;
        // Keeps the load up a little past the end, so that the last counted requests still ran
        // among others. Those sent in this second are filtered out below.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await stopping.CancelAsync();
        var results = await Task.WhenAll(clients);

        Console.WriteLine();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Redis flushed under {arguments.Concurrency} clients at {arguments.Players:N0} players, {Environment.ProcessorCount} cores; "
            + $"rebuilt: {string.Join(", ", boards.Select((board, b) => $"{board.Type} in {rebuildTimes[b].TotalSeconds:F1} s ({rebuildTimes[b] / quietTimes[b]:F2} of the time with no load)"))}."));
        Console.WriteLine($"Load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine();
        Console.WriteLine("| Board read during the rebuild | requests | p50 ms | p99 ms | max ms | estimated ranks | errors |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        var failed = false;
        foreach (var group in results.GroupBy(result => result.Type))
        {
            // Chosen by when a request was sent: one sent just before the end counts in full even
            // if its answer came later.
            var during = group.SelectMany(result => result.Answers).Where(answer => answer.Sent >= flushedAt && answer.Sent < rebuiltAt).ToList();
            var sorted = during.Select(answer => answer.Ms).Order().ToArray();
            // Takes the value at that share of the sorted list: of 200 answers, 0.50 gives index
            // 100. The limit keeps a share of 1 inside the array, and an empty list gives 0.
            double At(double share) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
            var errors = during.Count(answer => !answer.Ok);
            // A board that got no answers during the rebuild fails the run too, since zeros in the
            // table would look like fast answers.
            failed |= errors > 0 || sorted.Length == 0;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {group.Key} | {sorted.Length:N0} | {At(0.50):F2} | {At(0.99):F2} | {(sorted.Length == 0 ? 0 : sorted[^1]):F2} | {during.Count(answer => answer.Approximate):N0} | {errors} |"));
        }

        return failed ? 1 : 0;
    }
    finally
    {
        // The server stops before the flush, so that it does not write keys into the emptied
        // Redis.
        await server.StopAsync();
        await redisServer.FlushAllDatabasesAsync();
    }
}

// The reply comes grouped by section, so the groups are flattened to find the entry. The value is
// in bytes, and First throws if it is missing.
static async Task<long> UsedMemoryAsync(StackExchange.Redis.IServer redis) =>
    long.Parse(
        (await redis.InfoAsync("memory")).SelectMany(group => group).First(pair => pair.Key == "used_memory").Value,
        CultureInfo.InvariantCulture);

// Each SQLite run starts from a file whose write-ahead log has been folded in, so that one run's
// writes do not slow the next one's reads.
static IGameStore Checkpointed(string path, SqliteGameStore store)
{
    // Uses a connection of its own beside the store's, and hands the store back so that the call
    // fits into the expressions that open one. TRUNCATE also cuts the log file to zero length.
    using var connection = new SqliteConnection($"Data Source={path}");
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
    command.ExecuteNonQuery();
    return store;
}

async Task FillAsync(string name, IGameStore store)
{
    Console.WriteLine($"Filling {name}: {arguments.Players:N0} players, {arguments.Scores:N0} scores...");
    var took = await DatabaseFiller.FillAsync(store, arguments.Players, arguments.Scores);
    Console.WriteLine($"Filled {name} in {took.TotalSeconds:F1} s");
}

// Starts the instances (each over its own store), signs up one player per client with one random
// score, and one player ranked last; then keeps each endpoint busy for the set time. Clients are
// spread over the instances in turn.
async Task<IReadOnlyList<LoadResult>> MeasureAsync(
    Func<Task<IGameStore>>[] instances,
    Action<BackendOptions>? configure = null,
    Func<IReadOnlyList<BackendServer>, HttpClient, string, Task>? prepare = null)
{
    var servers = new List<BackendServer>();
    foreach (var open in instances)
    {
        // A new options object per server. The limits are raised because all traffic comes from
        // one address and few accounts and would otherwise be refused.
        var options = new BackendOptions
        {
            DatabasePath = "bench",
            SignupPermitLimit = int.MaxValue,
            IdentityPermitLimitPerAddress = int.MaxValue,
            IdentityPermitLimitPerId = int.MaxValue,
            ScorePermitLimitPerAccount = int.MaxValue,
            ScorePermitLimitPerAddress = int.MaxValue,
        };
        // Applied after the defaults, so a caller can add Redis or override a limit.
        configure?.Invoke(options);
        servers.Add(await BackendServer.StartAsync(options, await open(), CancellationToken.None));
    }

    var clients = servers.Select(server => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = arguments.Concurrency })
    {
        BaseAddress = server.BaseUrl,
    }).ToList();
    try
    {
        // With two servers, clients 0, 2 and 4 go to the first and 1, 3 and 5 to the second. A
        // token made at one server is used there again, as the same number picks both.
        HttpClient Http(int client) => clients[client % clients.Count];
        var random = new Random(11);
        var tokens = new string[arguments.Concurrency];
        for (var i = 0; i < tokens.Length; i++)
        {
            tokens[i] = await SignUpAsync(Http(i), Score(random));
        }

        // Score draws from 1 upwards, so a score of 0 puts this player below those the bench fills
        // in.
        var last = await SignUpAsync(Http(0), "0");
        if (prepare is not null)
        {
            // Runs after the sign-ups, when there is a token to ask with, and before any load; the
            // rebuild timing relies on that quiet.
            await prepare(servers, Http(0), tokens[0]);
        }

        var duration = TimeSpan.FromSeconds(arguments.Seconds);
        // The endpoints run one after the other in the order written, so they do not disturb each
        // other. The score writes come after the board reads, which thus see the board before that
        // load has changed it.
        return
        [
            await LoadRun.RunAsync("config (trivial)", arguments.Concurrency, duration, client => Http(client).PostAsync("/api/v1/user/config", Form())),
            await LoadRun.RunAsync("getScores weekly, top 25", arguments.Concurrency, duration, client => Http(client).SendAsync(Top(tokens[client], "weekly"))),
            await LoadRun.RunAsync("getScores total, top 25", arguments.Concurrency, duration, client => Http(client).SendAsync(Top(tokens[client], "total"))),
            await LoadRun.RunAsync("getScores total, viewer ranked last", arguments.Concurrency, duration, client => Http(client).SendAsync(Top(last, "total"))),
            await LoadRun.RunAsync("submitScore", arguments.Concurrency, duration, client => Http(client).SendAsync(
                Post(tokens[client], "/api/v1/user/score", ("value", Score(Random.Shared)), ("mode", DatabaseFiller.Mode)))),
            await LoadRun.RunAsync("retrieveAccount, unknown id", arguments.Concurrency, duration, client => Http(client).PostAsync(
                "/api/v1/retrieveAccount", Form(("platform", "google"), ("platform_id", Guid.NewGuid().ToString("N")))), HttpStatusCode.NotFound),
        ];
    }
    finally
    {
        // The clients close their connections before the servers behind them stop.
        clients.ForEach(client => client.Dispose());
        foreach (var server in servers)
        {
            await server.StopAsync();
        }
    }
}

// Makes an anonymous account and sends one score for it, so the player is on the boards before the
// measuring starts. Throws if either request fails, rather than measuring with a bad token.
async Task<string> SignUpAsync(HttpClient http, string score)
{
    using var signUp = await http.PostAsync("/api/v1/anonymous", Form());
    signUp.EnsureSuccessStatusCode();
    using var reply = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
    var token = reply.RootElement.GetProperty("data").GetProperty("token").GetString()!;
    using var submitted = await http.SendAsync(Post(token, "/api/v1/user/score", ("value", score), ("mode", DatabaseFiller.Mode)));
    submitted.EnsureSuccessStatusCode();
    return token;
}

// Gives for example "1,300 (2.10 / 9.85)", followed by ", 3 errors" when there were some.
static string Cell(LoadResult result) => string.Create(
    CultureInfo.InvariantCulture,
    $"{result.PerSecond:N0} ({result.P50Ms:F2} / {result.P99Ms:F2}){(result.Errors > 0 ? $", {result.Errors} errors" : "")}");

// Puts the current Unix time in seconds ahead of the given fields.
static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
    new([new("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
        .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);

static HttpRequestMessage Post(string token, string path, params (string Name, string Value)[] fields) =>
    new(HttpMethod.Post, path) { Content = Form(fields), Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };

static HttpRequestMessage Top(string token, string type) =>
    Post(token, "/api/v1/score/getTopByMode", ("mode", DatabaseFiller.Mode), ("type", type), ("location", "world"), ("limit", "25"));

// The upper bound is exclusive, so scores run from 1 to 99,999, the same range the filler uses.
static string Score(Random random) => random.Next(1, 100_000).ToString(CultureInfo.InvariantCulture);

// The store alone, one call at a time: what the ranking index costs without HTTP around it, for
// a viewer without a score (top 25 only) and for one ranked last (the longest rank count), and
// what one durable score write costs.
static async Task<List<(string Store, string Query, double Ms)>> StoreTimingAsync(string name, IGameStore store)
{
    var timings = new List<(string, string, double)>();
    var now = DateTimeOffset.UtcNow;
    var ids = await store.ImportAccountsAsync(["Bench viewer", "Bench last"], now, CancellationToken.None);
    // Relies on the ids coming back in the order of the names.
    var (unranked, last) = (ids[0], ids[1]);
    // A score of 0 lies below the filled ones; the other account gets no score until the reads are
    // done.
    await store.RecordScoreAsync(new ScoreSubmission(last, DatabaseFiller.Mode, 0, now), CancellationToken.None);

    foreach (var (board, period) in new[] { ("weekly", LeaderboardPeriods.WeekOf(now)), ("total", LeaderboardPeriods.AllTime) })
    {
        foreach (var (viewer, who) in new[] { (unranked, "viewer without a score"), (last, "viewer ranked last") })
        {
            const int calls = 50;
            // This first call is not timed: it takes the cost of a cold cache, so that the 50
            // timed calls measure the steady state.
            Leaderboard result = await store.GetLeaderboardAsync(DatabaseFiller.Mode, period, RankedScores.All, 25, viewer, CancellationToken.None);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++)
            {
                result = await store.GetLeaderboardAsync(DatabaseFiller.Mode, period, RankedScores.All, 25, viewer, CancellationToken.None);
            }

            var label = $"{board} top 25, {who}";
            // The average per call: 150 ms for the 50 calls gives 3 ms.
            timings.Add((name, label, watch.Elapsed.TotalMilliseconds / calls));
            Console.WriteLine($"{name}: {label} (rank {result.ViewerRank:N0}): {watch.Elapsed.TotalMilliseconds / calls:F3} ms");
        }
    }

    // The writes come after the reads because they give the unranked viewer a score, and the reads
    // need that viewer without one.
    const int writes = 500;
    var writeWatch = Stopwatch.StartNew();
    for (var i = 0; i < writes; i++)
    {
        // The scores rise from 0 to 499, so each write is a new best among those of this loop.
        await store.RecordScoreAsync(new ScoreSubmission(unranked, DatabaseFiller.Mode, i, now), CancellationToken.None);
    }

    timings.Add((name, "recordScore, one score committed", writeWatch.Elapsed.TotalMilliseconds / writes));

    // A score sent with a run record first claims the record's hash for its account, beside the same writes.
    var claimWatch = Stopwatch.StartNew();
    for (var i = 0; i < writes; i++)
    {
        // The start time in ticks plus the counter gives a different hash for each pass, and for
        // each later call of this method on the same database, so a claim does not meet one made
        // before.
        await store.ClaimRecordAsync(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i + (long)now.Ticks)), unranked, now, CancellationToken.None);
        await store.RecordScoreAsync(new ScoreSubmission(unranked, DatabaseFiller.Mode, i, now), CancellationToken.None);
    }

    // The label must start with "record", as the one above does, or the SQLite (NORMAL) filter
    // would drop it. The figure covers the claim and the score write together.
    timings.Add((name, "recordScore after its record's claim", claimWatch.Elapsed.TotalMilliseconds / writes));
    return timings;
}
