using System.Diagnostics;
using System.Globalization;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A throwaway Redis Cluster of three masters without replicas: three <see cref="RedisServer"/> nodes in
/// cluster mode on free loopback ports, joined and given the slots by redis-cli, and ready once every
/// node says the cluster is ok. The run shares one (each service keeps its keys under a prefix of its
/// own); a test that kills or pauses a node starts one of its own.
/// </summary>
internal sealed class RedisCluster : IAsyncDisposable
{
    private static readonly Lazy<Task<RedisCluster?>> Shared = new(StartAsync);

    private RedisCluster(RedisServer[] nodes) => Nodes = nodes;

    public IReadOnlyList<RedisServer> Nodes { get; }

    /// <summary>Every node, in the service's --redis form: endpoints separated by commas.</summary>
    public string Address => string.Join(',', Nodes.Select(node => node.Address));

    /// <summary>The run's shared cluster; a test without redis-server on this machine is skipped (in CI it fails instead).</summary>
    public static async Task<RedisCluster> GetSharedAsync() => RedisServer.Found(await Shared.Value);

    public static async Task<RedisCluster> StartOwnAsync() => RedisServer.Found(await StartAsync());

    /// <summary>Runs redis-cli against the node on <paramref name="port"/>; its output, or a failure with what it said.</summary>
    public static async Task<string> CliAsync(int port, params string[] args)
    {
        var start = new ProcessStartInfo(RedisServer.Program("redis-cli")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), .. args])
        {
            start.ArgumentList.Add(arg);
        }

        using var cli = Process.Start(start)!;
        var output = cli.StandardOutput.ReadToEndAsync();
        var error = cli.StandardError.ReadToEndAsync();
        await cli.WaitForExitAsync();
        Assert.True(cli.ExitCode == 0, $"redis-cli {string.Join(' ', args)} exited with {cli.ExitCode}: {await output}{await error}");
        return await output;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes)
        {
            await node.DisposeAsync();
        }
    }

    private static async Task<RedisCluster?> StartAsync()
    {
        // redis-cli comes with redis-server (Debian's redis-server depends on redis-tools).
        if (RedisServer.Program("redis-server") is null || RedisServer.Program("redis-cli") is null)
        {
            return null;
        }

        var cluster = new RedisCluster(await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => RedisServer.StartClusterNodeAsync())));
        await CliAsync(
            cluster.Nodes[0].Port,
            ["--cluster", "create", .. cluster.Nodes.Select(node => node.Address), "--cluster-replicas", "0", "--cluster-yes"]);
        var deadline = Stopwatch.StartNew();
        foreach (var node in cluster.Nodes)
        {
            while (!(await CliAsync(node.Port, "cluster", "info")).Contains("cluster_state:ok", StringComparison.Ordinal))
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), $"The Redis Cluster on {cluster.Address} was not ok within 30 s.");
                await Task.Delay(50);
            }
        }

        return cluster;
    }
}
