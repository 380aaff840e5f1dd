/*
 * Runs the service against a real Redis Cluster and checks that its boards agree with the
 * database. The abstract class holds two tests, which the two sealed classes below it run on
 * SQLite and on Postgres: one looks at how the keys spread over the nodes, the other kills a node
 * while clients keep posting. Both use helpers of RankIndexTests to make players, submit scores
 * and compare boards. The last class starts the service as a program of its own and reads the
 * cluster's keys with redis-cli. Tests on the shared cluster take a new key prefix; the one that
 * kills a node starts its own cluster.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The rank index on a real three-master Redis Cluster, named as the service names it (--redis with every
/// node, comma-separated), checked against the database it mirrors.
/// </summary>
public abstract class RedisClusterTests(StoreKind store)
{
    [SkippableFact]
    public async Task OnAClusterTheBoardsKeysSpreadOverTheNodesAndRanksWithManyTiesAreTheDatabasesOnes()
    {
        var cluster = await RedisCluster.GetSharedAsync();
        // Other tests use the same cluster, so this prefix is what limits the key scan below to
        // the keys of this test's service.
        var prefix = TestRedis.NewPrefix();
        await using var service = await TestService.StartAsync(store, TestRedis.On(cluster.Address, prefix));
        await using var truth = await RankIndexTests.Truth.StartAsync(service);
        // The fixed seed repeats the same draws on every run. Both batches draw from this one
        // instance, so the second continues the sequence instead of repeating the first.
        var random = new Random(18);
        var players = await RankIndexTests.PlayersAsync(service, 30);

        await RankIndexTests.SubmitRandomAsync(service, players, random, 150);
        // Scores are submitted on both sides of this call, so the comparison below covers those
        // that came before it as well as those that came after.
        await RankIndexTests.WholeAsync(service, players[0]);
        await RankIndexTests.SubmitRandomAsync(service, players, random, 150);

        await RankIndexTests.AssertSameBoardsAsync(service, truth, players);

        // The boards and the rate counters are keys on several masters: the client follows the cluster's slots.
        var holding = 0;
        foreach (var node in cluster.Nodes)
        {
            // A scan sent to one node lists the keys that node holds, not the whole cluster's, so
            // a non-empty answer counts this master once. Keys on two of the three masters give 2
            // and pass; all of them on one master give 1 and fail.
            var keys = await RedisCluster.CliAsync(node.Port, "--scan", "--pattern", prefix + "*");
            holding += keys.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length > 0 ? 1 : 0;
        }

        Assert.True(holding >= 2, $"The service's keys are on {holding} of the cluster's {cluster.Nodes.Count} masters.");
    }

    [SkippableFact]
    public async Task AMasterKilledAndBackEmptyCostsNoRequestAndNoScoreAndTheIndexHeals()
    {
        await using var cluster = await RedisCluster.StartOwnAsync();
        await using var service = await TestService.StartAsync(store, TestRedis.On(cluster.Address));
        await using var truth = await RankIndexTests.Truth.StartAsync(service);
        var players = await RankIndexTests.PlayersAsync(service, 10);
        await RankIndexTests.SubmitRandomAsync(service, players, new Random(3), 24);
        await RankIndexTests.WholeAsync(service, players[0]);

        var acknowledged = 0;
        var failures = new ConcurrentQueue<string>();
        var watch = Stopwatch.StartNew();
        // Select is lazy, so the ToList at the end is what starts the four clients here. Without
        // it they would start inside Task.WhenAll, after the node had already been killed and
        // restarted.
        var load = Enumerable.Range(0, 4).Select(client => Task.Run(async () =>
        {
            // Random is not safe to share between threads, so each client has its own, seeded with
            // its number.
            var random = new Random(client);
            // The load has to outlast the outage: the node dies after about 1 s and is started
            // again about 7 s later, which leaves some 3 s of requests to a cluster with an
            // emptied node.
            while (watch.Elapsed < TimeSpan.FromSeconds(11))
            {
                var player = players[random.Next(players.Count)];
                // The upper bound is exclusive, so values run from 0 to 5 and ten players often
                // tie.
                using var posted = await ScoreTests.SubmitAsync(service, player, random.Next(0, 6).ToString(CultureInfo.InvariantCulture), "single_player");
                if (posted.StatusCode == HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref acknowledged);
                }
                else
                {
                    // Failures are collected, not asserted here, because an exception would end
                    // this client's load early.
                    failures.Enqueue($"score: {(int)posted.StatusCode}");
                }

                using var board = await service.PostAsync(
                    "/api/v1/score/getTopByMode", player.Token,
                    ("mode", "single_player"), ("type", random.Next(2) == 0 ? "total" : "weekly"), ("location", "world"), ("limit", "25"));
                if (board.StatusCode != HttpStatusCode.OK)
                {
                    failures.Enqueue($"board: {(int)board.StatusCode}");
                }
            }
        })).ToList();

        // Down for longer than the nodes' time-out, so the others declare the cluster failed too.
        await Task.Delay(TimeSpan.FromSeconds(1));
        var killed = cluster.Nodes[1];
        await killed.KillAsync();
        await Task.Delay(TimeSpan.FromSeconds(7));
        // The node returns on the same port and folder, where its nodes.conf still names its place
        // in the cluster, but without data, since nothing was saved to disk.
        await killed.StartAgainAsync();
        await Task.WhenAll(load);

        Assert.Empty(failures);
        // The 24 scores from before the load plus one row for each OK reply: with 100
        // acknowledged, the table must hold 124. A smaller count means an acknowledged score was
        // lost.
        Assert.Equal(24 + acknowledged, await service.QueryAsync("SELECT count(*) FROM scores"));
        await RankIndexTests.WholeAsync(service, players[0]);
        await RankIndexTests.AssertSameBoardsAsync(service, truth, players);
    }
}

public sealed class RedisClusterTestsOnSqlite() : RedisClusterTests(StoreKind.Sqlite);

public sealed class RedisClusterTestsOnPostgres() : RedisClusterTests(StoreKind.Postgres);

/// <summary>The service's own program, started with --redis naming the cluster's nodes as an operator would.</summary>
public sealed class RedisClusterSettingTests
{
    [SkippableFact]
    public async Task TheServiceNamedEveryNodeCommaSeparatedKeepsItsBoardsOnTheCluster()
    {
        var cluster = await RedisCluster.GetSharedAsync();
        var prefix = TestRedis.NewPrefix();
        var folder = Directory.CreateTempSubdirectory("vorpo-cluster-setting-");
        try
        {
            using var service = await StandaloneService.StartAsync(
                Path.Combine(folder.FullName, "game.db"), 0, "--redis", cluster.Address, "--redis-prefix", prefix, "--redis-timeout", "2000");
            using var http = new HttpClient { BaseAddress = service.BaseUrl };
            var token = System.Text.Json.JsonDocument.Parse(await (await http.PostAsync("/api/v1/anonymous", Form()))
                .Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("token").GetString()!;
            // Set as a default header, the token makes the score and board requests below come
            // from this anonymous player.
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/api/v1/user/score", Form(("value", "9"), ("mode", "single_player")))).StatusCode);

            // The first look at each board finds it not whole and starts its rebuild on the cluster; then it is answered from there.
            var boards = new List<(RedisServer Node, string Key)>();
            await Eventually.TrueAsync(async () =>
            {
                foreach (var type in new[] { "total", "weekly" })
                {
                    using var board = await http.PostAsync(
                        "/api/v1/score/getTopByMode", Form(("mode", "single_player"), ("type", type), ("location", "world"), ("limit", "10")));
                    Assert.Equal(HttpStatusCode.OK, board.StatusCode);
                }

                // The check is repeated until it holds, so keys from the previous round must go:
                // one key found first and two found next would add up to 3, and the count would
                // never be 2.
                boards.Clear();
                foreach (var node in cluster.Nodes)
                {
                    boards.AddRange((await RedisCluster.CliAsync(node.Port, "--scan", "--pattern", prefix + "board:*"))
                        .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(key => (node, key)));
                }

                return boards.Count == 2;
            });
            // Each board is whole (its mark, "r" and the database's generation) on the master that holds it.
            foreach (var (node, key) in boards)
            {
                // The range 0 to -1 lists all members of the board, one per line. The split makes
                // the match a whole member, so a member such as "r01" would not pass for "r0".
                Assert.Contains("r0", (await RedisCluster.CliAsync(node.Port, "zrange", key, "0", "-1")).Split('\n'));
            }
        }
        finally
        {
            // The service and the client are disposed on leaving the try block, before this runs,
            // so the folder goes after the service that keeps its database in it.
            TempDirectory.Remove(folder.FullName);
        }
    }

    /// <summary>
    /// Puts a time field ahead of the given ones, so Form() with no arguments still posts a body,
    /// "time=1".
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new([new("time", "1"), .. fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))]);
}
