/*
 * Runs the service as a child process once for every combination of traffic, log format and build,
 * drives it over HTTP at a fixed pace and counts the bytes and newlines it writes. RunAsync picks
 * the combinations and prints the table, and MeasureAsync does one run from an empty database to a
 * stopped process. Order matters within a run: the service must answer before tokens can be signed
 * up, the tokens must exist before the relay to the database is cut, and the counts are complete
 * only when the process has exited and both its output streams have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;

namespace VorpoBalloon.Server.Bench;

/// <summary>
/// What the standalone service writes to its log, in bytes per 1,000 requests, under normal traffic,
/// a flood of unknown tokens and a database outage, in text and in JSON; beside the same traffic
/// against a baseline build of the service (an older VorpoBalloon.Server.dll) when one is named.
/// Each run is the program itself on a loopback port, and every byte it writes to its standard
/// output and error from start to exit is counted, start-up and stop included.
/// </summary>
internal static class LogVolumeBench
{
    /// <summary>Requests a second: the rate at which the log of every request was seen writing 0.5 MB/s.</summary>
    private const int RequestsPerSecond = 1300;

    /// <summary>
    /// Sets the number of signed-up tokens, the HTTP connections and the requests in flight alike.
    /// To hold 1,300 requests/s with 32 in flight, an answer may take about 24 ms on average (32 /
    /// 1,300); slower answers make the run fall behind its pace.
    /// </summary>
    private const int Clients = 32;

    /// <summary>Limits no traffic of this bench meets, in options every build of the service takes.</summary>
    private static readonly string[] OpenLimits =
    [
        "--signup-limit", "1000000", "--score-limit", "1000000", "--score-account-limit", "1000000", "--ranked-scores", "all",
    ];

    /// <summary>
    /// Decides the requests sent, the status they should get and whether the run goes through a
    /// relay to PostgreSQL.
    /// </summary>
    private enum Traffic
    {
        /// <summary>
        /// Four kinds of request in turn, chosen by the request number modulo 4.
        /// </summary>
        Normal,
        /// <summary>
        /// A different token on each request, so no token is seen twice in a run.
        /// </summary>
        UnknownTokens,
        /// <summary>
        /// The same requests as Normal, sent after the database connection has been cut.
        /// </summary>
        DatabaseOutage,
    }

    /// <summary>
    /// Measures one combination at a time, so that two services do not compete for the processor.
    /// Answers with an unexpected status do not change the exit code; they show in the line printed
    /// after their run.
    /// </summary>
    public static async Task<int> RunAsync(BenchArguments arguments, string folder)
    {
        // The current build is the one lying beside the bench's own program.
        var current = Path.Combine(AppContext.BaseDirectory, "VorpoBalloon.Server.dll");
        // The names are both the column headings and the keys that the ratio is looked up by
        // later; "before" comes first so that its column stands to the left.
        var builds = arguments.BaselineServer is { } baseline
            ? new[] { ("before", Path.GetFullPath(baseline)), ("now", current) }
            : [("now", current)];
        var traffics = arguments.Postgres is null
            ? new[] { Traffic.Normal, Traffic.UnknownTokens }
            : [Traffic.Normal, Traffic.UnknownTokens, Traffic.DatabaseOutage];
        if (arguments.Postgres is null)
        {
            Console.WriteLine("No --postgres database: the outage is not measured (the bench cuts a PostgreSQL's connections for it).");
        }

        var duration = TimeSpan.FromSeconds(arguments.Seconds);
        var rows = new List<(Traffic Traffic, string Format, Dictionary<string, Volume> ByBuild)>();
        foreach (var traffic in traffics)
        {
            foreach (var format in new[] { "text", "json" })
            {
                // Filled once per build, so a table row has a volume for each column heading.
                var byBuild = new Dictionary<string, Volume>();
                foreach (var (name, dll) in builds)
                {
                    Console.WriteLine($"Measuring {traffic} traffic, {format} log, {name}...");
                    byBuild[name] = await MeasureAsync(dll, traffic, format, duration, arguments.Postgres, folder);
                    Console.WriteLine($"  {byBuild[name].Describe()}");
                }

                rows.Add((traffic, format, byBuild));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Log bytes per 1,000 requests (lines per 1,000 requests), {RequestsPerSecond:N0} requests/s for {arguments.Seconds} s "
            + $"from {Clients} clients, {Environment.ProcessorCount} cores, load average {LoadAverage()}.");
        Console.WriteLine();
        var names = builds.Select(build => build.Item1).ToList();
        Console.WriteLine("| Traffic | Log | " + string.Join(" | ", names) + (names.Count > 1 ? " | now / before" : "") + " |");
        Console.WriteLine("|---|---|" + string.Concat(names.Select(_ => "---:|")) + (names.Count > 1 ? "---:|" : ""));
        foreach (var (traffic, format, byBuild) in rows)
        {
            // Below 1 means the current build writes less: 150,000 bytes now against 300,000
            // before gives 0.500.
            var ratio = names.Count > 1 ? $" | {byBuild["now"].BytesPer1000 / byBuild["before"].BytesPer1000:F3}" : "";
            Console.WriteLine($"| {Describe(traffic)} | {format} | " + string.Join(" | ", names.Select(name => byBuild[name].Cell())) + ratio + " |");
        }

        return 0;
    }

    private static string Describe(Traffic traffic) => traffic switch
    {
        Traffic.Normal => "normal (config, top 25, score, progress)",
        Traffic.UnknownTokens => "unknown tokens (401)",
        _ => "database outage (503)",
    };

    /// <summary>
    /// The first three fields of the file are the averages over 1, 5 and 15 minutes; the process
    /// counts after them are dropped. Systems without the file give "unknown".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// One run against a new process and, for SQLite, a new file. The relay is declared before the
    /// service, so it is disposed after it.
    /// </summary>
    private static async Task<Volume> MeasureAsync(string dll, Traffic traffic, string format, TimeSpan duration, string? postgres, string folder)
    {
        // SQLite but for the outage, which needs a database server to lose.
        await using var relay = traffic == Traffic.DatabaseOutage ? CuttableRelay.To(postgres!) : null;
        // The random name keeps runs from sharing a database: each starts with no accounts and no
        // log left from the one before.
        var database = relay?.Address ?? Path.Combine(folder, $"log-{Guid.NewGuid():N}.db");
        var port = FreePort();
        using var service = LoggedService.Start(dll, [
            "--urls", $"http://127.0.0.1:{port}", "--db", database, "--log-level", "Information", "--log-format", format, .. OpenLimits]);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
        };
        // Counts the start-up probes that got an answer and the sign-ups as well as the paced
        // requests, because the log lines they cause are in the byte count too.
        var answered = 0;
        // Reads the body to its end before counting the answer. Requests run concurrently, hence
        // the interlocked increment; one that throws is not counted.
        async Task<HttpStatusCode> SendAsync(HttpRequestMessage request)
        {
            using (request)
            {
                using var reply = await http.SendAsync(request);
                await reply.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref answered);
                return reply.StatusCode;
            }
        }

        // The relay is still open here, so in an outage run too the service starts with a database
        // it can reach.
        await service.WaitUntilAnsweringAsync(() => SendAsync(Post(null, "/api/v1/user/config")));
        var tokens = new string[Clients];
        for (var i = 0; i < tokens.Length; i++)
        {
            // Sent without SendAsync because the token has to be read from the body, so the answer
            // is counted by hand on the next line.
            using var signUp = await http.SendAsync(Post(null, "/api/v1/anonymous"));
            Interlocked.Increment(ref answered);
            using var reply = JsonDocument.Parse(await signUp.EnsureSuccessStatusCode().Content.ReadAsStringAsync());
            tokens[i] = reply.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        }

        // Must follow the sign-ups, which need the database. Without a relay this does nothing.
        relay?.Cut();
        var expected = traffic switch
        {
            Traffic.Normal => HttpStatusCode.OK,
            Traffic.UnknownTokens => HttpStatusCode.Unauthorized,
            _ => HttpStatusCode.ServiceUnavailable,
        };
        var unexpected = 0;
        var watch = Stopwatch.StartNew();
        await PaceAsync(duration, async n =>
        {
            // Clients is a multiple of 4, so a token keeps to one kind of request: numbers 2, 34
            // and 66 use token 2, and all leave 2 modulo 4, a score.
            var token = tokens[n % Clients];
            var status = await SendAsync(traffic == Traffic.UnknownTokens
                ? Post("unknown-" + n.ToString(CultureInfo.InvariantCulture), "/api/v1/user/profile")
                : (n % 4) switch
                {
                    0 => Post(token, "/api/v1/user/config"),
                    1 => Post(token, "/api/v1/score/getTopByMode", ("mode", DatabaseFiller.Mode), ("type", "weekly"), ("location", "world"), ("limit", "25")),
                    2 => Post(token, "/api/v1/user/score", ("value", (n % 100_000).ToString(CultureInfo.InvariantCulture)), ("mode", DatabaseFiller.Mode)),
                    _ => new HttpRequestMessage(HttpMethod.Get, "/api/v1/user/progress?time=1") { Headers = { Authorization = new("Bearer", token) } },
                });
            if (status != expected)
            {
                Interlocked.Increment(ref unexpected);
            }
        });
        var rate = answered / watch.Elapsed.TotalSeconds;
        // Stopping comes before building the result, since what the service writes while shutting
        // down belongs to the count.
        var (bytes, lines) = await service.StopAsync();
        return new Volume(answered, bytes, lines, rate, unexpected);
    }

    /// <summary>Sends request number 0, 1, 2… each at its time at <see cref="RequestsPerSecond"/>, at most <see cref="Clients"/> at once.</summary>
    private static async Task PaceAsync(TimeSpan duration, Func<int, Task> send)
    {
        // The number of requests is fixed beforehand: 10 seconds make 13,000. A slow service
        // stretches the run rather than getting fewer requests.
        var total = (int)(RequestsPerSecond * duration.TotalSeconds);
        using var slots = new SemaphoreSlim(Clients);
        var sent = new List<Task>(total);
        var watch = Stopwatch.StartNew();
        for (var n = 0; n < total; n++)
        {
            // Request 1,300 is due at 1.0 s; if 0.4 s have passed, the wait is 0.6 s. Due times
            // count from the start, not from the previous request, so a late loop gets a negative
            // wait and sends at once until it has caught up.
            var wait = TimeSpan.FromSeconds((double)n / RequestsPerSecond) - watch.Elapsed;
            // Shorter waits are skipped because a timer is too coarse for them; such a request
            // goes out up to 2 ms early.
            if (wait > TimeSpan.FromMilliseconds(2))
            {
                await Task.Delay(wait);
            }

            // The slot is taken before the task starts, so the loop itself stops while 32 requests
            // are in flight.
            await slots.WaitAsync();
            // The lambda needs its own copy: the loop variable is shared by all iterations and may
            // have moved on before the task runs.
            var number = n;
            sent.Add(Task.Run(async () =>
            {
                try
                {
                    await send(number);
                }
                finally
                {
                    // Released on failure too, or failed requests would use up the slots and the
                    // loop would hang.
                    slots.Release();
                }
            }));
        }

        // Waits for the requests still in flight before the semaphore is disposed, and rethrows if
        // one of them failed.
        await Task.WhenAll(sent);
    }

    /// <summary>
    /// Builds a form post that carries a "time" field ahead of the given ones. A null token leaves
    /// the Authorization header out, as the probe and the sign-up need.
    /// </summary>
    private static HttpRequestMessage Post(string? token, string path, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return request;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; disposing the listener frees it
    /// again for the service to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The figures of one run. Requests is above zero, since a run gets here only after a probe and
    /// the sign-ups were answered.
    /// </summary>
    private sealed record Volume(int Requests, long Bytes, long Lines, double PerSecond, int Unexpected)
    {
        /// <summary>
        /// 2,600,000 bytes over 13,000 requests give 200,000.
        /// </summary>
        public double BytesPer1000 => Bytes * 1000.0 / Requests;

        public string Cell() => string.Create(CultureInfo.InvariantCulture, $"{BytesPer1000:N0} ({Lines * 1000.0 / Requests:N1})");

        public string Describe() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Requests:N0} requests at {PerSecond:N0}/s{(Unexpected > 0 ? $" ({Unexpected} answered otherwise than expected)" : "")}: {Bytes:N0} bytes, {Lines:N0} lines");
    }

    /// <summary>The service's program, whose output is counted, not kept.</summary>
    private sealed class LoggedService : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Reading starts in the constructor and goes on until the process closes the stream.
        /// Unread, a redirected pipe would fill up and block the service in the middle of a log
        /// write.
        /// </summary>
        private readonly Task<(long Bytes, long Lines)> output;
        private readonly Task<(long Bytes, long Lines)> errors;

        private LoggedService(Process process)
        {
            this.process = process;
            // The raw stream is read rather than the text reader over it, so that bytes are
            // counted and not decoded characters.
            output = CountAsync(process.StandardOutput.BaseStream);
            errors = CountAsync(process.StandardError.BaseStream);
        }

        public static LoggedService Start(string dll, string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(dll);
            args.ToList().ForEach(start.ArgumentList.Add);
            return new LoggedService(Process.Start(start)!);
        }

        public async Task WaitUntilAnsweringAsync(Func<Task<HttpStatusCode>> probe)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                // Checked before each probe, so a service that fails at start-up is reported with
                // its exit code instead of after the full wait.
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"The service exited with {process.ExitCode} before answering.");
                }

                try
                {
                    // An answer with another status is retried like a refused connection, until
                    // the deadline.
                    if (await probe() == HttpStatusCode.OK)
                    {
                        return;
                    }
                }
                catch (HttpRequestException)
                {
                    // Not listening yet.
                }

                if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                {
                    throw new TimeoutException("The service did not answer within 60 s.");
                }

                await Task.Delay(100);
            }
        }

        /// <summary>SIGTERM, as systemd stops it: the last summaries are written, then it exits. Returns what it wrote.</summary>
        public async Task<(long Bytes, long Lines)> StopAsync()
        {
            // Process.Kill would end the service at once, without a chance to write its last
            // lines, so the signal is sent with the kill command.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }

            await process.WaitForExitAsync();
            // Awaited after the exit: the readers finish when the streams end, so nothing still in
            // the pipes is missed.
            var (outBytes, outLines) = await output;
            var (errorBytes, errorLines) = await errors;
            return (outBytes + errorBytes, outLines + errorLines);
        }

        public void Dispose()
        {
            // True only when a run was left by an exception before StopAsync; without the kill the
            // service would outlive the bench.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        private static async Task<(long Bytes, long Lines)> CountAsync(Stream stream)
        {
            var buffer = new byte[65536];
            long bytes = 0, lines = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
            {
                bytes += read;
                // Counts newline bytes, so a line split over two reads counts once, and a last
                // line without a newline does not count.
                lines += buffer.AsSpan(0, read).Count((byte)'\n');
            }

            return (bytes, lines);
        }
    }

    /// <summary>
    /// A loopback relay to PostgreSQL that the bench can cut, as a database server that goes away: every
    /// connection through it is closed and new ones are refused.
    /// </summary>
    private sealed class CuttableRelay : IAsyncDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Holds both ends of each relayed connection. Cut may go through it while the accept loop
        /// adds to it, which this collection allows.
        /// </summary>
        private readonly ConcurrentBag<TcpClient> open = [];
        private readonly CancellationTokenSource cut = new();
        private readonly Task accepting;

        /// <summary>
        /// The listener has to be started before its port can be read into Address and before the
        /// accept loop runs.
        /// </summary>
        private CuttableRelay(string address)
        {
            var target = Storage.PostgresAddress.Parse(address);
            listener.Start();
            // Replaces just the host and port, so the user, database and options of the given
            // address still apply.
            Address = new UriBuilder(address) { Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port }.Uri.ToString();
            accepting = AcceptAsync(target.Host!, target.Port);
        }

        /// <summary>The database's address through the relay.</summary>
        public string Address { get; }

        public static CuttableRelay To(string address) => new(address);

        public void Cut()
        {
            // Cancelling comes before closing: a connection that the accept loop adds too late for
            // the loop below is then closed by the accept loop itself.
            cut.Cancel();
            listener.Stop();
            foreach (var connection in open)
            {
                connection.Close();
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (!cut.IsCancellationRequested)
            {
                Cut();
            }

            // Lets the accept loop end before its cancellation source is disposed.
            await accepting;
            cut.Dispose();
        }

        private async Task AcceptAsync(string host, int port)
        {
            while (!cut.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(cut.Token);
                }
                catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }

                var server = new TcpClient();
                await server.ConnectAsync(host, port);
                // Both ends are added before the flag is checked, so a connection made during a
                // cut is closed here or by Cut, whichever sees it.
                open.Add(client);
                open.Add(server);
                if (cut.IsCancellationRequested)
                {
                    client.Close();
                    server.Close();
                    return;
                }

                // One copy per direction, not awaited, so that the loop can take the next
                // connection.
                _ = PipeAsync(client, server);
                _ = PipeAsync(server, client);
            }
        }

        private static async Task PipeAsync(TcpClient from, TcpClient to)
        {
            try
            {
                await from.GetStream().CopyToAsync(to.GetStream());
            }
            catch (Exception error) when (error is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The other side closed, or the relay was cut.
            }
            finally
            {
                // Closing both ends when one direction stops makes the copy in the other direction
                // stop too.
                from.Close();
                to.Close();
            }
        }
    }
}
