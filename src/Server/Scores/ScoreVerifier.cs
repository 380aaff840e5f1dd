using System.Collections.Concurrent;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Keeps posted scores and checks the run records sent with them, away from the request path: a
/// score with a record is stored as pending and queued, and a fixed set of worker threads replays
/// the records and settles each score verified or rejected. The queue has a fixed number of places,
/// and every record in memory (queued or being replayed) holds one, so a flood of records costs at
/// most that many records of at most the size cap; a score that finds no place stays unverified.
/// Pending scores keep their records in the store until they are settled, so work left at a stop is
/// found again at the next start.
/// </summary>
internal sealed class ScoreVerifier : IDisposable
{
    private readonly IGameStore store;
    private readonly IRunJudge judge;
    private readonly RankIndex? index;
    private readonly ILogger logger;
    private readonly ServiceMetrics metrics;
    private readonly FailureEpisodes failures;
    private readonly int capacity;
    private readonly int maxRecordChars;
    private readonly BlockingCollection<PendingReplay> queue = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread[] workers;
    private static readonly TimeSpan FullQueueLogInterval = TimeSpan.FromSeconds(10);

    private int placesTaken;
    private int stopped;
    private long fullSinceLogged;
    private long fullLoggedAt;

    public ScoreVerifier(
        IGameStore store, IRunJudge judge, BackendOptions options, ILogger<ScoreVerifier> logger, RankIndex? index,
        ServiceMetrics metrics, FailureEpisodes failures)
    {
        this.store = store;
        this.index = index;
        this.judge = judge;
        this.logger = logger;
        this.metrics = metrics;
        this.failures = failures;
        metrics.WatchReplayQueue(() => queue.Count);
        capacity = options.ReplayQueueCapacity;
        maxRecordChars = options.MaxRecordChars;
        workers = new Thread[options.ReplayWorkers];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"Replay worker {i + 1}" };
        }
    }

    /// <summary>Records waiting for a worker, not counting those being replayed.</summary>
    public int Waiting => queue.Count;

    /// <summary>Queues again the scores a stop left pending (as many as the queue holds), then starts the workers.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        var pending = await store.PendingReplaysAsync(capacity, ct);
        foreach (var replay in pending)
        {
            placesTaken++;
            queue.Add(replay, ct);
        }

        if (pending.Count > 0)
        {
            logger.LogInformation("{Count} scores left pending by the last stop are queued again for their replays.", pending.Count);
        }

        if (pending.Count == capacity && await store.AbandonPendingAsync(pending[^1].ScoreId, ct) is var abandoned and > 0)
        {
            logger.LogWarning("{Count} more pending scores found no place in the replay queue ({Capacity}) and stay unverified.", abandoned, capacity);
        }

        // The workers start with nothing of the starting flow's async-local state: an embedding game's
        // current world, for one, is not theirs to step.
        using (ExecutionContext.SuppressFlow())
        {
            foreach (var worker in workers)
            {
                worker.Start();
            }
        }
    }

    /// <summary>
    /// Keeps a posted score. Without a record it stays unverified; a record over the size cap rejects it
    /// at once; any other record is queued for a replay when the queue has a place, else the score stays
    /// unverified. Returns once the score is stored, before any replay.
    /// </summary>
    public async Task RecordAsync(ScoreSubmission score, string? record, CancellationToken ct)
    {
        if (record is null)
        {
            await StoreAsync(score, ct);
            metrics.ScoreSettled(Verification.Unverified);
        }
        else if (record.Length > maxRecordChars)
        {
            var id = await StoreAsync(score with { Verification = Verification.Rejected }, ct);
            metrics.ScoreSettled(Verification.Rejected);
            logger.LogInformation(
                "Score {Id} is rejected without a replay: its run record has {Length} characters, over the limit of {Limit}.",
                id, record.Length, maxRecordChars);
        }
        else if (!TryTakePlace())
        {
            var id = await StoreAsync(score, ct);
            metrics.ScoreSettled("dropped");
            TellQueueFull(id);
        }
        else
        {
            try
            {
                var id = await StoreAsync(score with { Verification = Verification.Pending, Record = record }, ct);
                queue.Add(new PendingReplay(id, score.Value, record), CancellationToken.None);
            }
            catch
            {
                Interlocked.Decrement(ref placesTaken);
                throw;
            }
        }
    }

    /// <summary>Records a score in the store, then, once it is stored, in the rank index.</summary>
    private async Task<long> StoreAsync(ScoreSubmission score, CancellationToken ct)
    {
        var id = await store.RecordScoreAsync(score, ct);
        if (index is not null)
        {
            await index.RecordedAsync(id, score);
        }

        return id;
    }

    /// <summary>
    /// Stops the workers: replays under way are cancelled, and their scores, with the ones still
    /// queued, stay pending in the store for the next start, which the log tells.
    /// </summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }

        stopping.Cancel();
        foreach (var worker in workers)
        {
            if (worker.IsAlive)
            {
                worker.Join();
            }
        }

        if (Interlocked.Exchange(ref fullSinceLogged, 0) is var unlogged and > 0)
        {
            logger.LogWarning("{Count} more scores found the replay queue full and stay unverified.", unlogged);
        }

        var left = Volatile.Read(ref placesTaken);
        if (left > 0)
        {
            logger.LogWarning(
                "The replay workers stopped with {Count} scores still to verify; they stay pending and are queued again at the next start.",
                left);
        }
    }

    public void Dispose()
    {
        Stop();
        queue.Dispose();
        stopping.Dispose();
    }

    /// <summary>
    /// Logs a score that found the queue full: the first of a flood at once, the rest at most one line per
    /// <see cref="FullQueueLogInterval"/> with how many there were, so a flood does not flood the log too.
    /// </summary>
    private void TellQueueFull(long scoreId)
    {
        var unlogged = Interlocked.Increment(ref fullSinceLogged);
        var now = Environment.TickCount64;
        var last = Volatile.Read(ref fullLoggedAt);
        if ((last != 0 && now - last < FullQueueLogInterval.TotalMilliseconds)
            || Interlocked.CompareExchange(ref fullLoggedAt, now, last) != last)
        {
            return;
        }

        Interlocked.Add(ref fullSinceLogged, -unlogged);
        logger.LogWarning(
            "The replay queue is full ({Capacity} records): score {Id} stays unverified ({Count} such scores since the last line).",
            capacity, scoreId, unlogged);
    }

    private bool TryTakePlace()
    {
        var taken = Volatile.Read(ref placesTaken);
        while (taken < capacity)
        {
            var seen = Interlocked.CompareExchange(ref placesTaken, taken + 1, taken);
            if (seen == taken)
            {
                return true;
            }

            taken = seen;
        }

        return false;
    }

    private void Work()
    {
        if (!WorkerPriority.LowerThisThread())
        {
            logger.LogWarning("{Worker} could not lower its priority: its replays compete with requests for the processor.", Thread.CurrentThread.Name);
        }

        try
        {
            foreach (var replay in queue.GetConsumingEnumerable(stopping.Token))
            {
                // A replay cut short by the stop keeps its place, so the stop counts it among the work left.
                if (Verify(replay))
                {
                    Interlocked.Decrement(ref placesTaken);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Replays one record and settles its score; false when the stop cut it short.</summary>
    private bool Verify(PendingReplay replay)
    {
        RunVerdict verdict;
        try
        {
            verdict = judge.Judge(replay.Record, replay.Value, stopping.Token);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception error)
        {
            // A record that makes the replay itself fail is no proof of its score.
            logger.LogError(error, "The replay of score {Id} failed.", replay.ScoreId);
            verdict = new RunVerdict(false, $"the replay failed ({error.GetType().Name})");
        }

        // A verdict reached while stopping may come from a replay cut short: it settles nothing.
        if (stopping.IsCancellationRequested)
        {
            return false;
        }

        try
        {
            var outcome = verdict.Verified ? Verification.Verified : Verification.Rejected;
            store.SettleAsync(replay.ScoreId, outcome, CancellationToken.None).GetAwaiter().GetResult();
            index?.SettledAsync(replay.ScoreId, outcome).GetAwaiter().GetResult();
        }
        catch (Exception error)
        {
            // Logged once for a whole outage of the database, not once per score.
            failures.Failed("Scores cannot be settled; they stay pending until the next start", error);
            return true;
        }

        metrics.ScoreSettled(verdict.Verified ? Verification.Verified : Verification.Rejected);

        if (verdict.Verified)
        {
            logger.LogDebug("Score {Id} ({Score}) is verified.", replay.ScoreId, replay.Value);
        }
        else
        {
            logger.LogInformation("Score {Id} ({Score}) is rejected: {Detail}.", replay.ScoreId, replay.Value, verdict.Detail);
        }

        return true;
    }
}
