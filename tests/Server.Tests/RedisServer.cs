using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A throwaway redis-server from the machine's own Redis: a temporary folder, a free loopback port,
/// nothing saved to disk, stopped and deleted when the test process ends however it ends. The run
/// shares one (each service keeps its keys under a prefix of its own); a test that kills, restarts
/// or flushes Redis starts one of its own.
/// </summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private static readonly Lazy<Task<RedisServer?>> Shared = new(() => StartAsync([]));

    private readonly string binary;
    private readonly string folder;
    private readonly string[] mode;
    private Process? process;

    private RedisServer(string binary, string folder, int port, string[] mode)
    {
        this.binary = binary;
        this.folder = folder;
        this.mode = mode;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The address in the service's --redis form.</summary>
    public string Address => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The run's shared server; a test without redis-server on this machine is skipped (in CI it fails instead).</summary>
    public static async Task<RedisServer> GetSharedAsync() => Found(await Shared.Value);

    /// <summary>A server of the test's own, to kill, restart or flush.</summary>
    public static async Task<RedisServer> StartOwnAsync() => Found(await StartAsync([]));

    /// <summary>
    /// A server in cluster mode that serves no slot yet, its cluster bus on a port of its own (rather than
    /// its port + 10000, which may be out of this run's range); <see cref="RedisCluster"/> joins such nodes.
    /// </summary>
    public static async Task<RedisServer> StartClusterNodeAsync() => Found(await StartAsync(
    [
        "--cluster-enabled", "yes", "--cluster-port", LoopbackPort.Free().ToString(CultureInfo.InvariantCulture),
        "--cluster-config-file", "nodes.conf", "--cluster-node-timeout", "5000",
    ]));

    /// <summary>One of the machine's Redis programs (redis-server, redis-cli) on the PATH or in /usr/bin, null when it has none.</summary>
    public static string? Program(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/bin")
            .Select(path => Path.Combine(path, name))
            .FirstOrDefault(File.Exists);

    /// <summary>Ends the server at once, as a crash would; its data is gone with it.</summary>
    public async Task KillAsync()
    {
        File.Delete(Path.Combine(folder, "pid"));
        process!.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        process = null;
    }

    /// <summary>Stops the server in its tracks (SIGSTOP): connections stay open, and nothing answers until <see cref="ResumeAsync"/>.</summary>
    public Task PauseAsync() => SignalAsync("-STOP");

    public Task ResumeAsync() => SignalAsync("-CONT");

    /// <summary>Starts the server again, empty, on the same port.</summary>
    public Task StartAgainAsync() => LaunchAsync();

    public async Task FlushAsync()
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync($"{Address},allowAdmin=true");
        await connection.GetServer(Address).FlushAllDatabasesAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (process is not null)
        {
            await KillAsync();
        }

        Directory.Delete(folder, recursive: true);
    }

    private async Task SignalAsync(string signal)
    {
        using var kill = Process.Start("kill", [signal, process!.Id.ToString(CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync();
    }

    internal static T Found<T>(T? server)
        where T : class
    {
        if (server is null && Environment.GetEnvironmentVariable("CI") == "true")
        {
            throw new InvalidOperationException("CI must run the Redis tests, but no redis-server was found.");
        }

        Skip.If(server is null, "No redis-server on this machine.");
        return server!;
    }

    private static async Task<RedisServer?> StartAsync(string[] mode)
    {
        if (Program("redis-server") is not { } binary)
        {
            return null;
        }

        var server = new RedisServer(binary, Directory.CreateTempSubdirectory("vorpo-redis-").FullName, LoopbackPort.Free(), mode);
        server.StopWhenThisProcessEnds();
        await server.LaunchAsync();
        return server;
    }

    private async Task LaunchAsync()
    {
        var start = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args =
        [
            "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
            "--save", "", "--appendonly", "no", "--daemonize", "no", "--logfile", Path.Combine(folder, "redis.log"), .. mode,
        ];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        process = Process.Start(start)!;
        await File.WriteAllTextAsync(Path.Combine(folder, "pid"), process.Id.ToString(CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                await Task.Delay(20);
            }
        }
    }

    /// <summary>A detached shell ends the server (whichever process it is by then) and deletes its folder once the tests have ended.</summary>
    private void StopWhenThisProcessEnds()
    {
        var watchdog = new ProcessStartInfo("setsid")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[]
        {
            "-f", "sh", "-c",
            """
            exec </dev/null >/dev/null 2>&1
            pid=$1 folder=$2
            while kill -0 "$pid"; do sleep 0.5; done
            if [ -f "$folder/pid" ]; then kill -9 "$(cat "$folder/pid")"; fi
            rm -rf "$folder"
            """,
            "watchdog", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), folder,
        })
        {
            watchdog.ArgumentList.Add(arg);
        }

        Process.Start(watchdog)!.Dispose();
    }
}
