using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using VorpoBalloon.Server;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Bench;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

BenchArguments arguments;
try
{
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

var folder = Directory.CreateTempSubdirectory("vorpo-server-bench-");
try
{
    var databasePath = Path.Combine(folder.FullName, "bench.db");
    Console.WriteLine($"Filling {arguments.Scores:N0} scores over {DatabaseFiller.Weeks} weeks...");
    var (players, fillTime) = await DatabaseFiller.FillAsync(databasePath, arguments.Scores);
    Console.WriteLine($"Filled: {players:N0} players, {arguments.Scores:N0} scores in {fillTime.TotalSeconds:F1} s");

    await StoreTimingAsync(databasePath);

    await using var server = await BackendServer.StartAsync(new BackendOptions
    {
        DatabasePath = databasePath,
        SignupPermitLimit = arguments.Concurrency * 2,
    });
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = arguments.Concurrency })
    {
        BaseAddress = server.BaseUrl,
    };

    var tokens = new string[arguments.Concurrency];
    var random = new Random(11);
    for (var i = 0; i < tokens.Length; i++)
    {
        using var signUp = await http.PostAsync("/api/v1/anonymous", Form());
        signUp.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        tokens[i] = reply.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        using var submitted = await http.SendAsync(Post(tokens[i], "/api/v1/user/score", ("value", Score(random)), ("mode", DatabaseFiller.Mode)));
        submitted.EnsureSuccessStatusCode();
    }

    var duration = TimeSpan.FromSeconds(arguments.Seconds);
    var results = new List<LoadResult>
    {
        await LoadRun.RunAsync("config (trivial)", arguments.Concurrency, duration, _ => http.PostAsync("/api/v1/user/config", Form())),
        await LoadRun.RunAsync("getScores weekly 25", arguments.Concurrency, duration, client => http.SendAsync(Top(tokens[client], "weekly"))),
        await LoadRun.RunAsync("getScores total 25", arguments.Concurrency, duration, client => http.SendAsync(Top(tokens[client], "total"))),
        await LoadRun.RunAsync("submitScore", arguments.Concurrency, duration, client => http.SendAsync(
            Post(tokens[client], "/api/v1/user/score", ("value", Score(Random.Shared)), ("mode", DatabaseFiller.Mode)))),
    };

    Console.WriteLine();
    Console.WriteLine($"HTTP over loopback, {arguments.Concurrency} concurrent clients, {arguments.Seconds} s per endpoint, {Environment.ProcessorCount} cores");
    Console.WriteLine("| Endpoint | Requests | Errors | Requests/s | p50 ms | p99 ms |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|");
    foreach (var result in results)
    {
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {result.Name} | {result.Requests:N0} | {result.Errors} | {result.PerSecond:N0} | {result.P50Ms:F2} | {result.P99Ms:F2} |"));
    }

    return results.Any(result => result.Errors > 0) ? 1 : 0;
}
finally
{
    folder.Delete(recursive: true);
}

static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
    new([new("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
        .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);

static HttpRequestMessage Post(string token, string path, params (string Name, string Value)[] fields) =>
    new(HttpMethod.Post, path) { Content = Form(fields), Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };

static HttpRequestMessage Top(string token, string type) =>
    Post(token, "/api/v1/score/getTopByMode", ("mode", DatabaseFiller.Mode), ("type", type), ("location", "world"), ("limit", "25"));

static string Score(Random random) => random.Next(0, 100_000).ToString(CultureInfo.InvariantCulture);

// The store alone, one call at a time: what the ranking index costs without HTTP around it,
// for a viewer without a score (top 25 only) and for one ranked last (the longest rank count).
static async Task StoreTimingAsync(string databasePath)
{
    using var store = new SqliteGameStore(databasePath);
    var now = DateTimeOffset.UtcNow;
    var unranked = await store.CreateAccountAsync("Bench viewer", PlayerToken.Create().Hash, now, CancellationToken.None);
    var last = await store.CreateAccountAsync("Bench last", PlayerToken.Create().Hash, now, CancellationToken.None);
    await store.RecordScoreAsync(new ScoreSubmission(last, DatabaseFiller.Mode, 0, now), CancellationToken.None);

    foreach (var (board, period) in new[] { ("weekly", LeaderboardPeriods.WeekOf(now)), ("total", LeaderboardPeriods.AllTime) })
    {
        foreach (var (viewer, who) in new[] { (unranked, "unranked viewer"), (last, "viewer ranked last") })
        {
            const int calls = 200;
            var watch = Stopwatch.StartNew();
            Leaderboard result = null!;
            for (var i = 0; i < calls; i++)
            {
                result = await store.GetLeaderboardAsync(DatabaseFiller.Mode, period, 25, viewer, CancellationToken.None);
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"Store alone, {board} top 25, {who} (rank {result.ViewerRank:N0}): {watch.Elapsed.TotalMilliseconds / calls:F3} ms per call"));
        }
    }
}
