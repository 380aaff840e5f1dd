/*
 * Checks that AccessTally neither loses nor double-counts a request when Take runs beside Add, and
 * that Take moves the counts into the tally it returns and leaves the source at zero.
 */
using VorpoBalloon.Server.Operations;

namespace VorpoBalloon.Server.Tests;

public sealed class AccessTallyTests
{
    // Requests add themselves on many threads while the summary takes what was added: every request
    // must be in exactly one take, however the two interleave.
    [Fact]
    public async Task EveryRequestAddedWhileTakesRunIsInOneTake()
    {
        const int Threads = 8, PerThread = 50_000;
        var tally = new AccessTally();
        var takes = new List<AccessTally>();
        using var adding = new CancellationTokenSource();
        var taker = Task.Run(async () =>
        {
            while (!adding.IsCancellationRequested)
            {
                takes.Add(tally.Take());
                await Task.Yield();
            }
        });

        await Task.WhenAll(Enumerable.Range(0, Threads).Select(thread => Task.Run(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // Durations cycle from 0 to 49.5 ms, hence the expected maximum, and each tenth is
                // slow: 5,000 per thread, 40,000 in all.
                tally.Add(i % 100 * 0.5, isSlow: i % 10 == 0);
            }
        })));
        adding.Cancel();
        await taker;
        // Picks up what came after the loop's last take. The loop must have ended first, because
        // the list is not made for two writers.
        takes.Add(tally.Take());

        Assert.Equal(Threads * PerThread, takes.Sum(take => take.Count));
        Assert.Equal(Threads * PerThread / 10, takes.Sum(take => take.Slow));
        Assert.Equal(49.5, takes.Max(take => take.MaxMs));
    }

    [Fact]
    public void ATakeLeavesTheTallyEmptyAndKeepsItsPercentiles()
    {
        var tally = new AccessTally();
        for (var ms = 1; ms <= 100; ms++)
        {
            tally.Add(ms, isSlow: false);
        }

        var taken = tally.Take();

        Assert.Equal(100, taken.Count);
        // A middle percentile may read up to a tenth high, here 50 to 55.
        Assert.InRange(taken.PercentileMs(0.50), 50, 50 * 1.1);
        Assert.Equal(100, taken.PercentileMs(1.0));
        Assert.Equal(0, tally.Count);
        Assert.Equal(0, tally.MaxMs);
    }
}
