using System.Diagnostics;
using System.Net;

namespace VorpoBalloon.Server.Bench;

/// <summary>What one endpoint did under load.</summary>
internal sealed record LoadResult(string Name, int Requests, int Errors, double PerSecond, double P50Ms, double P99Ms);

/// <summary>Keeps a number of clients sending one kind of request for a fixed time and measures each answer.</summary>
internal static class LoadRun
{
    /// <param name="expected">The status every answer should have; anything else counts as an error.</param>
    public static async Task<LoadResult> RunAsync(
        string name, int concurrency, TimeSpan duration, Func<int, Task<HttpResponseMessage>> send,
        HttpStatusCode expected = HttpStatusCode.OK)
    {
        // Warm up connections, JIT and SQLite's page cache before measuring (for at most a few
        // seconds, which a slow endpoint on a big board spends on its first few calls).
        var warming = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async client =>
        {
            for (var i = 0; i < 20 && warming.Elapsed < TimeSpan.FromSeconds(3); i++)
            {
                using var response = await send(client);
            }
        }));

        var errors = 0;
        var watch = Stopwatch.StartNew();
        var latencies = await Task.WhenAll(Enumerable.Range(0, concurrency).Select(client => Task.Run(async () =>
        {
            var mine = new List<double>();
            while (watch.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await send(client);
                await response.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (response.StatusCode != expected)
                {
                    Interlocked.Increment(ref errors);
                }
            }

            return mine;
        })));
        var elapsed = watch.Elapsed.TotalSeconds;

        var all = latencies.SelectMany(list => list).Order().ToArray();
        return new LoadResult(name, all.Length, errors, all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
}
