namespace VorpoBalloon.Server.Tests;

/// <summary>Where a test service keeps its rank index: nowhere, on one redis-server, or on a Redis Cluster.</summary>
public enum RedisKind
{
    None,
    Server,
    Cluster,
}

/// <summary>Puts a test service on the run's shared Redis (one server or the cluster), under keys of its own.</summary>
internal static class TestRedis
{
    /// <summary>The run's shared Redis of that kind in the service's --redis form, null for none; skipped without redis-server.</summary>
    public static async Task<string?> AddressAsync(RedisKind kind) => kind switch
    {
        RedisKind.Server => (await RedisServer.GetSharedAsync()).Address,
        RedisKind.Cluster => (await RedisCluster.GetSharedAsync()).Address,
        _ => null,
    };

    /// <summary>Keys of the test's own, on a shared Redis.</summary>
    public static string NewPrefix() => "test:" + Guid.NewGuid().ToString("N") + ":";

    public static Action<BackendOptions> On(string address, string? prefix = null)
    {
        prefix ??= NewPrefix();
        return options =>
        {
            options.Redis = address;
            options.RedisKeyPrefix = prefix;
            // Long enough that a busy machine does not make Redis look down.
            options.RedisTimeout = TimeSpan.FromSeconds(2);

            // These tests post far more scores, from one address, than players do.
            options.ScorePermitLimitPerAccount = int.MaxValue;
            options.ScorePermitLimitPerAddress = int.MaxValue;
        };
    }
}
