using System.Security.Cryptography;
using System.Text;
using VorpoBalloon.Rules;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Keeps posted scores and checks the run records sent with them, away from the request path: a
/// score with a record is stored as pending, and a fixed set of worker threads replays the records
/// and settles each score verified or rejected. The store is the queue: a record waits there, in
/// arrival order, until a worker claims it, so a record is never dropped for want of room and a
/// stop or a crash loses none. Each account has at most one record waiting (a newer one replaces the
/// older), so a flood from a few accounts holds a few places and an honest player's record is
/// reached after at most one record of each other player.
/// </summary>
internal sealed class ScoreVerifier : IDisposable
{
    /// <summary>
    /// How long a claim holds a record. Far longer than a replay may take (it is cut off after a few
    /// seconds of work), so only the claim of a worker that died with its instance runs out, and then
    /// another worker takes the record.
    /// </summary>
    internal static readonly TimeSpan ClaimLease = TimeSpan.FromMinutes(1);

    /// <summary>How often an idle worker looks for records posted to another instance of the service.</summary>
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);

    private readonly IGameStore store;
    private readonly IRunJudge judge;
    private readonly IRankIndex? index;
    private readonly ILogger logger;
    private readonly FailureEpisodes failures;
    private readonly ServiceMetrics metrics;
    private readonly int maxRecordChars;
    private readonly SemaphoreSlim arrived = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread[] workers;

    private int stopped;

    public ScoreVerifier(
        IGameStore store, IRunJudge judge, BackendOptions options, ILogger<ScoreVerifier> logger, FailureEpisodes failures, IRankIndex? index,
        ServiceMetrics metrics)
    {
        this.store = store;
        this.index = index;
        this.judge = judge;
        this.logger = logger;
        this.failures = failures;
        this.metrics = metrics;
        metrics.WatchReplayQueue(() => store.CountPendingAsync(CancellationToken.None).GetAwaiter().GetResult());
        maxRecordChars = options.MaxRecordChars;
        workers = new Thread[options.ReplayWorkers];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"Replay worker {i + 1}" };
        }
    }

    /// <summary>Says what a stop left to replay, then starts the workers.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        if (await store.CountPendingAsync(ct) is var pending and > 0)
        {
            logger.LogInformation("{Count} scores left pending by the last stop are queued again for their replays.", pending);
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
    /// at once; any other record waits for a replay, bound to <paramref name="owner"/> (the hash of the
    /// token that sent it). Returns once the score is stored, before any replay. A run record another
    /// account sent first is refused (<see cref="ClientError"/>), and nothing is stored.
    /// </summary>
    public async Task RecordAsync(ScoreSubmission score, string? record, byte[] owner, CancellationToken ct)
    {
        // Only a text that reads as a record is kept by its hash: anything else fails its replay anyway.
        if (record is not null && record.Length <= maxRecordChars && RunRecord.Decode(record, maxRecordChars).Record is not null
            && await store.ClaimRecordAsync(SHA256.HashData(Encoding.UTF8.GetBytes(record)), score.AccountId, score.At, ct) != score.AccountId)
        {
            // A refusal the game does not send again: the same record would be refused again.
            throw ClientError.BadRequest("This run was sent by another player; a run counts only for the account that played it.");
        }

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
        else
        {
            await StoreAsync(score with { Verification = Verification.Pending, Record = record, Owner = owner }, ct);
            if (arrived.CurrentCount < workers.Length)
            {
                arrived.Release();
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
    /// Stops the workers: replays under way are cancelled and give their records back, so they and the
    /// ones still waiting stay pending in the store for the next start, which the log tells.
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

        try
        {
            if (store.CountPendingAsync(CancellationToken.None).GetAwaiter().GetResult() is var left and > 0)
            {
                logger.LogWarning(
                    "The replay workers stopped with {Count} scores still to verify; they stay pending and are replayed after the next start.",
                    left);
            }
        }
        catch (Exception error)
        {
            logger.LogWarning("The replay workers stopped; the pending scores could not be counted ({Error}).", error.Message);
        }
    }

    public void Dispose()
    {
        Stop();
        arrived.Dispose();
        stopping.Dispose();
    }

    private void Work()
    {
        if (!WorkerPriority.LowerThisThread())
        {
            logger.LogWarning("{Worker} could not lower its priority: its replays compete with requests for the processor.", Thread.CurrentThread.Name);
        }

        try
        {
            while (!stopping.IsCancellationRequested)
            {
                if (Claim() is { } replay)
                {
                    Verify(replay);
                }
                else
                {
                    arrived.Wait(PollInterval, stopping.Token);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The oldest record no worker holds, now this worker's; null when there is none or the store cannot be reached.</summary>
    private PendingReplay? Claim()
    {
        try
        {
            // Claims time real work, so they go by the wall clock whatever clock the scores keep.
            return store.ClaimReplayAsync(DateTimeOffset.UtcNow, ClaimLease, stopping.Token).GetAwaiter().GetResult();
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // An outage is one episode in the log, whoever meets it, not a line per worker and poll.
            failures.Failed(error is StoreUnavailableException ? ErrorReplies.StoreOutage : "Claiming a pending record failed", error);
            return null;
        }
    }

    /// <summary>Replays one record and settles its score; a replay the stop cuts short gives its record back.</summary>
    private void Verify(PendingReplay replay)
    {
        RunVerdict verdict;
        try
        {
            verdict = judge.Judge(replay.Record, replay.Value, replay.Owner, stopping.Token);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            Release(replay);
            return;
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
            Release(replay);
            return;
        }

        try
        {
            // A score a newer record replaced meanwhile is settled by nothing, so it goes on no board.
            var settled = false;
            async Task Settle() => settled = await store.SettleAsync(replay.ScoreId, verdict.Outcome, CancellationToken.None);

            // A held score leaves the boards it was offered to as it was posted: the index is handed that at once.
            var settling = index is null ? Settle()
                : verdict.Outcome == Verification.Held ? index.ChangingAccountAsync(async () => { await Settle(); return settled; })
                : index.ChangingHoldersAsync(Settle);
            settling.GetAwaiter().GetResult();
            if (settled)
            {
                index?.SettledAsync(replay.ScoreId, verdict.Outcome).GetAwaiter().GetResult();
            }
        }
        catch (Exception error)
        {
            // It stays pending and is replayed again once its claim runs out.
            failures.Failed(error is StoreUnavailableException ? ErrorReplies.StoreOutage : "Settling a replayed score failed", error);
            return;
        }

        metrics.ScoreSettled(verdict.Outcome);
        if (verdict.Outcome == Verification.Held)
        {
            logger.LogWarning("Score {Id} ({Score}) is held for review: {Detail}.", replay.ScoreId, replay.Value, verdict.Detail);
        }
        else if (verdict.Verified)
        {
            logger.LogDebug("Score {Id} ({Score}) is verified.", replay.ScoreId, replay.Value);
        }
        else if (verdict.Outdated)
        {
            logger.LogInformation("Score {Id} ({Score}) stays unverified: {Detail}.", replay.ScoreId, replay.Value, verdict.Detail);
        }
        else
        {
            logger.LogInformation("Score {Id} ({Score}) is rejected: {Detail}.", replay.ScoreId, replay.Value, verdict.Detail);
        }
    }

    private void Release(PendingReplay replay)
    {
        try
        {
            store.ReleaseReplayAsync(replay.ScoreId, CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception error)
        {
            // The claim runs out in time, and another worker takes the record then.
            failures.Failed(error is StoreUnavailableException ? ErrorReplies.StoreOutage : "Giving back a claimed record failed", error);
        }
    }
}
