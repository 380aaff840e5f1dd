using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The shipped nginx configuration (deploy/nginx), run by the machine's own nginx with TLS in front of
/// two instances of the service's program on one database, as the deployment recipe has it. Clients
/// come from two loopback addresses of their own, so the limits can be seen to count each apart.
/// </summary>
public sealed class NginxProxyTests
{
    [SkippableFact]
    public async Task TwoInstancesBehindNginxServeBoardsAndLimitsPerClientAndOneStoppedLeavesTheOtherServing()
    {
        var nginx = FindNginx();
        var folder = Directory.CreateTempSubdirectory("vorpo-nginx-").FullName;
        try
        {
            // nginx's workers run as another user when the tests run as root.
            if (!OperatingSystem.IsWindows())
            {
                // The temporary folder is created for its owner only. These bits are mode 755,
                // which lets other users enter and read it but not write to it.
                File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            }

            var database = Path.Combine(folder, "game.db");
            // A day's window: a window that ends halfway through would hand out new permits.
            string[] instanceArgs = ["--trusted-proxy", "127.0.0.1", "--signup-limit", "3", "--signup-window", "86400", "--log-level", "Information",
                "--ranked-scores", "all"];
            // Both instances open the same database file. nginx may split one client's sign-ups
            // between them, so the limit of three holds only if the count is shared.
            using var first = await StandaloneService.StartAsync(database, 0, instanceArgs);
            using var second = await StandaloneService.StartAsync(database, 0, instanceArgs);
            // The ports are chosen before nginx starts because they have to be written into its
            // configuration.
            var (httpsPort, httpPort) = (LoopbackPort.Free(), LoopbackPort.Free());
            using var certificate = WriteCertificate(folder);
            using var proxy = await StartNginxAsync(nginx, folder, first.BaseUrl.Port, second.BaseUrl.Port, httpsPort, httpPort);

            using var alice = Client(IPAddress.Parse("127.0.0.2"), certificate, httpsPort);
            using var bob = Client(IPAddress.Parse("127.0.0.3"), certificate, httpsPort);
            using (var ready = await alice.GetAsync("/ready"))
            {
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            }

            // Three sign-ups per address: the fourth from the same address is refused, whatever it
            // claims in X-Forwarded-For, while the other address still has its own.
            var tokens = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                tokens.Add(await SignUpAsync(alice));
            }

            using (var refused = await alice.PostAsync("/api/v1/anonymous", Form()))
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            }

            // If the claimed address were believed, this would look like a new client with three
            // permits left, and the sign-up would succeed.
            using (var spoofed = new HttpRequestMessage(HttpMethod.Post, "/api/v1/anonymous") { Content = Form() })
            {
                spoofed.Headers.Add("X-Forwarded-For", "198.51.100.7");
                using var stillRefused = await alice.SendAsync(spoofed);
                Assert.Equal(HttpStatusCode.TooManyRequests, stillRefused.StatusCode);
            }

            // Bob's token becomes tokens[3], after Alice's three.
            tokens.Add(await SignUpAsync(bob));
            // The scores are 10, 20, 30 and 40 in token order. All four go through Alice's client,
            // since the bearer token, not the connection, decides whose score it is.
            for (var i = 0; i < tokens.Count; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await SendAsync(alice, "/api/v1/user/score", tokens[i], ("value", $"{(i + 1) * 10}"), ("mode", "single_player"))).Status);
            }

            // Bob's connection reads the board with one of Alice's tokens. All four scores must be
            // there, highest first, whichever instance stored them, and they arrive as strings.
            var board = await SendAsync(bob, "/api/v1/score/getTopByMode", tokens[0], ("mode", "single_player"), ("type", "total"), ("location", "world"), ("limit", "10"));
            Assert.Equal(HttpStatusCode.OK, board.Status);
            Assert.Equal(["40", "30", "20", "10"], JsonDocument.Parse(board.Body).RootElement.GetProperty("data").GetProperty("users")
                .EnumerateArray().Select(entry => entry.GetProperty("score").GetString()));

            // nginx shares the requests out between both instances.
            Assert.All(new[] { first, second }, instance => Assert.Contains(instance.Output, line => line.Contains("POST /api/v1/", StringComparison.Ordinal)));

            // From here on only the second instance can answer. All sixteen posts in the loop,
            // reads and writes alike, must still return 200, so nginx has to pass on to it
            // whatever it would have sent to the stopped one.
            await first.StopAsync();
            for (var i = 0; i < 8; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await SendAsync(alice, "/api/v1/user/profile", tokens[0])).Status);
                Assert.Equal(HttpStatusCode.OK, (await SendAsync(bob, "/api/v1/user/score", tokens[3], ("value", "5"), ("mode", "single_player"))).Status);
            }

            using (var stillReady = await bob.GetAsync("/ready"))
            {
                Assert.Equal(HttpStatusCode.OK, stillReady.StatusCode);
            }

            // Redirects are not followed, so that the 301 itself can be examined.
            using var plain = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri($"http://127.0.0.1:{httpPort}") };
            using var redirect = await plain.GetAsync("/api/v1/user/config");
            Assert.Equal(HttpStatusCode.MovedPermanently, redirect.StatusCode);
            Assert.Equal("https", redirect.Headers.Location?.Scheme);
        }
        finally
        {
            // The using declarations inside the try are disposed before this runs, also after a
            // failed assertion, so nginx and both instances have been disposed before their files
            // are removed.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The machine's nginx; the test skips without one, and fails in CI, which installs it.</summary>
    private static string FindNginx()
    {
        // /usr/sbin is tried first because an ordinary user's PATH often leaves it out. An unset
        // PATH counts as empty.
        var found = new[] { "/usr/sbin/nginx" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Select(dir => Path.Combine(dir, "nginx")))
            .FirstOrDefault(File.Exists);
        if (found is null && Environment.GetEnvironmentVariable("CI") == "true")
        {
            throw new InvalidOperationException("CI must run the nginx test, but no nginx was found.");
        }

        // Skip.If throws when nothing was found, which is why the null-forgiving return below
        // holds.
        Skip.If(found is null, "No nginx on this machine.");
        return found!;
    }

    /// <summary>A throwaway self-signed certificate for 127.0.0.1, written where the configuration names it.</summary>
    private static X509Certificate2 WriteCertificate(string folder)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the certificate carries it as a subject alternative
        // name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Starting the validity five minutes in the past tolerates small clock differences.
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(folder, "fullchain.pem"), certificate.ExportCertificatePem());
        // The private key goes into its own PEM file and has to be exported before the using
        // disposes it. The caller owns the returned certificate.
        File.WriteAllText(Path.Combine(folder, "privkey.pem"), key.ExportPkcs8PrivateKeyPem());
        return certificate;
    }

    /// <summary>
    /// nginx with the shipped site configuration, its addresses, certificate and log files moved into the
    /// test's folder; every moved line must be found, so a change to the shipped file cannot slip past.
    /// </summary>
    private static async Task<NginxProcess> StartNginxAsync(string nginx, string folder, int first, int second, int https, int http)
    {
        var site = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "deploy", "nginx", "vorpo-balloon.conf"));
        foreach (var (from, to) in new[]
        {
            ("127.0.0.1:5081", $"127.0.0.1:{first}"),
            ("127.0.0.1:5082", $"127.0.0.1:{second}"),
            ("listen 80;", $"listen 127.0.0.1:{http};"),
            ("listen [::]:80;", ""),
            ("listen 443 ssl;", $"listen 127.0.0.1:{https} ssl;"),
            ("listen [::]:443 ssl;", ""),
            ("/etc/ssl/vorpo-balloon/", folder + "/"),
            ("/var/log/nginx/", folder + "/"),
        })
        {
            Assert.Contains(from, site, StringComparison.Ordinal);
            site = site.Replace(from, to, StringComparison.Ordinal);
        }

        File.WriteAllText(Path.Combine(folder, "vorpo-balloon.conf"), site);
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            daemon off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { worker_connections 256; }
            http {
                client_body_temp_path {{folder}}/client-body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                access_log {{folder}}/access.log;
                include {{folder}}/vorpo-balloon.conf;
            }
            """);

        var start = new ProcessStartInfo(nginx) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-e", Path.Combine(folder, "error.log"), "-p", folder + "/", "-c", Path.Combine(folder, "nginx.conf") })
        {
            start.ArgumentList.Add(arg);
        }

        var process = new NginxProcess(Process.Start(start)!, folder);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(process.HasExited, $"nginx exited at start: {process.Errors()}");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, https);
                return process;
            }
            catch (SocketException)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), $"nginx did not listen within 20 s: {process.Errors()}");
                await Task.Delay(100);
            }
        }
    }

    /// <summary>A client that connects from <paramref name="from"/> and trusts only this test's certificate.</summary>
    private static HttpClient Client(IPAddress from, X509Certificate2 certificate, int port) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address that nginx sees and
                    // counts; port 0 lets the system pick the source port.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
                    // The stream now owns the socket and closes it. Only the failure path below
                    // has to dispose it here.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
            SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString() },
        })
        {
            // ConnectCallback receives its port from this address.
            BaseAddress = new Uri($"https://127.0.0.1:{port}"),
        };

    /// <summary>
    /// Puts a time field of 1 in front of the given fields, so Form() without arguments still sends
    /// a body.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);

    private static async Task<string> SignUpAsync(HttpClient client)
    {
        using var reply = await client.PostAsync("/api/v1/anonymous", Form());
        return (await Replies.SuccessAsync(reply)).GetProperty("data").GetProperty("token").GetString()!;
    }

    /// <summary>
    /// The token is set on the request, not on the client, so one client can act for several
    /// players. The body is read before the reply is disposed, and the status is returned unchecked
    /// for the caller to assert.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(
        HttpClient client, string path, string token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
        request.Headers.Authorization = new("Bearer", token);
        using var reply = await client.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The nginx this test started, stopped at the end by its own process id.</summary>
    private sealed class NginxProcess(Process process, string folder) : IDisposable
    {
        public bool HasExited => process.HasExited;

        /// <summary>
        /// Returns an empty string when nginx ended before it created its log, so building a
        /// failure message does not throw.
        /// </summary>
        public string Errors() => File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";

        public void Dispose()
        {
            if (!process.HasExited)
            {
                // Workers are child processes of the master, so the whole tree is killed. Waiting
                // for the exit keeps nginx from still writing when the folder is deleted.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }
    }
}
