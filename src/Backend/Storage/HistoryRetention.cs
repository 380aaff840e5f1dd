using System.Diagnostics;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// Keeps the database's history bounded: every <see cref="Interval"/> (the first a minute after the start) a pass drops the week
/// and day boards no longer kept, strips the run records that nothing needs and removes the scores older than
/// <see cref="BackendOptions.HistoryDays"/> that nothing needs (see <see cref="IGameStore.ForgetHistoryAsync"/>).
/// A score stops being needed only when its account plays again, or when it grows past the history or past every
/// board of its time, so a pass looks only at the accounts of the scores new since the last pass and of those that
/// crossed one of those two ages since; the marks each pass leaves tell which those are by their ids. Work goes
/// in batches of <see cref="AccountsPerBatch"/> accounts, a transaction each, so requests wait for one batch at most.
/// One pass runs at a time over all instances, under a turn held in the database.
/// </summary>
internal sealed class HistoryRetention : BackgroundLoop
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>How long after the start the first pass waits, so that it does not compete with the start-up's own work.</summary>
    private static readonly TimeSpan FirstPassDelay = TimeSpan.FromMinutes(1);

    /// <summary>How long a turn is held without being renewed; each batch renews it.</summary>
    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(10);

    private const int AccountsPerBatch = 500;
    private const int BoardEntriesPerBatch = 5_000;

    private readonly IGameStore store;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly TimeSpan history;
    private readonly TimeSpan weekRetention;
    private readonly int dailyBoardDays;
    private readonly int keepLast;
    private readonly string holder = Guid.NewGuid().ToString("N");
    private readonly SemaphoreSlim turn = new(1, 1);

    public HistoryRetention(IGameStore store, BackendOptions options, ILogger<HistoryRetention> logger)
    {
        this.store = store;
        this.logger = logger;
        clock = options.TimeProvider;
        history = TimeSpan.FromDays(options.HistoryDays);
        weekRetention = options.WeeklyBoardRetention;
        dailyBoardDays = options.DailyBoardDays;
        keepLast = options.KeepLastRuns;
    }

    /// <summary>
    /// The age past which every board a score of that time could be on is gone, all time's aside: its week's (kept
    /// <see cref="BackendOptions.WeeklyBoardRetention"/> after the week) and its day's; a day more covers a daily
    /// run sent just after midnight.
    /// </summary>
    private TimeSpan BoardsGone => TimeSpan.FromDays(Math.Max(dailyBoardDays, 7 + weekRetention.TotalDays) + 1);

    /// <summary>
    /// Runs one pass as of <paramref name="now"/> (the service's clock) and returns what it removed, or null when
    /// another pass holds the turn.
    /// </summary>
    public async Task<RetentionTotals?> RunPassAsync(DateTimeOffset now, CancellationToken ct)
    {
        await turn.WaitAsync(ct);
        try
        {
            if (!await store.TakeRetentionTurnAsync(holder, now, now + Lease, ct))
            {
                return null;
            }

            try
            {
                return await PassAsync(now, ct);
            }
            finally
            {
                await store.ReleaseRetentionTurnAsync(holder, CancellationToken.None);
            }
        }
        finally
        {
            turn.Release();
        }
    }

    protected override async Task RunAsync()
    {
        var wait = FirstPassDelay;
        while (!Stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, Stopping);
                wait = Interval;
                await RunPassAsync(clock.GetUtcNow(), Stopping);
            }
            catch (OperationCanceledException) when (Stopping.IsCancellationRequested)
            {
                return;
            }
            catch (StoreUnavailableException)
            {
                // The database's outage is told of by the requests that meet it; the next pass does this one's work.
            }
            catch (Exception error)
            {
                logger.LogWarning(error, "A pass of the history's retention failed; the next one does its work.");
            }
        }
    }

    private async Task<RetentionTotals> PassAsync(DateTimeOffset now, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();

        // A week's board is kept for weekRetention after the week ends (as in Redis), a day's for dailyBoardDays, today's included.
        var firstKeptWeek = LeaderboardPeriods.WeekOf(LeaderboardPeriods.WeekStartOf(now - TimeSpan.FromDays(7) - weekRetention).AddDays(7));
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var firstKeptDay = LeaderboardPeriods.OfDay(DailyRuns.Name(today.AddDays(1 - dailyBoardDays)));
        var entries = 0;
        int dropped;
        do
        {
            await RenewAsync(ct);
            dropped = await store.DropOldBoardsAsync(firstKeptWeek, firstKeptDay, BoardEntriesPerBatch, ct);
            entries += dropped;
        }
        while (dropped == BoardEntriesPerBatch);

        var marks = await store.ReadRetentionMarksAsync(ct);
        var last = await store.LastScoreIdAsync(ct);
        var accounts = new HashSet<long>();
        foreach (var (after, upTo) in Windows(marks, now, last))
        {
            accounts.UnionWith(await store.AccountsScoredAsync(after, upTo, ct));
        }

        var removed = default(RetentionCounts);
        foreach (var batch in accounts.Order().Chunk(AccountsPerBatch))
        {
            await RenewAsync(ct);
            removed += await store.ForgetHistoryAsync(batch, now - history, keepLast, ct);
        }

        // Kept a week past the oldest a pass looks up, so that a service stopped for days finds its place again.
        await store.WriteRetentionMarkAsync(new RetentionMark(now, last), now - BoardsGone - TimeSpan.FromDays(7), ct);
        var totals = new RetentionTotals(removed, entries, accounts.Count);
        if (totals.Accounts == 0 && entries == 0)
        {
            return totals;
        }

        logger.LogInformation(
            "The history's retention looked at {Accounts} accounts and removed {Scores} scores, {Records} run records, {Hashes} record hashes and {Entries} entries of past boards in {Seconds:0.0} s.",
            totals.Accounts, removed.Scores, removed.Records, removed.RecordHashes, entries, Stopwatch.GetElapsedTime(started).TotalSeconds);
        return totals;

        async Task RenewAsync(CancellationToken token)
        {
            if (!await store.TakeRetentionTurnAsync(holder, clock.GetUtcNow(), clock.GetUtcNow() + Lease, token))
            {
                throw new InvalidOperationException("The retention's turn was taken by another instance while this one held it.");
            }
        }
    }

    /// <summary>
    /// The ranges of score ids (after, up to] whose accounts a pass at <paramref name="now"/> looks at: those new
    /// since the last mark, and those that have crossed the history's age, or the age past their boards, since
    /// the last pass. A score's id is drawn as it is made, so a mark's last id stands for its time; with no mark
    /// (the first pass) every score is new.
    /// </summary>
    private IEnumerable<(long After, long UpTo)> Windows(IReadOnlyList<RetentionMark> marks, DateTimeOffset now, long last)
    {
        if (marks.Count == 0)
        {
            yield return (0, last);
            yield break;
        }

        var previous = marks[^1];
        yield return (previous.LastScoreId, last);
        foreach (var age in new[] { history, BoardsGone })
        {
            var (from, to) = (IdAt(marks, previous.At - age), IdAt(marks, now - age));
            if (to > from)
            {
                yield return (from, to);
            }
        }
    }

    /// <summary>The last score id of the latest mark at or before <paramref name="time"/>; 0 before every mark.</summary>
    private static long IdAt(IReadOnlyList<RetentionMark> marks, DateTimeOffset time)
    {
        var id = 0L;
        foreach (var mark in marks)
        {
            if (mark.At > time)
            {
                break;
            }

            id = mark.LastScoreId;
        }

        return id;
    }
}

/// <summary>What one pass of the retention removed, and how many accounts it looked at.</summary>
internal readonly record struct RetentionTotals(RetentionCounts Removed, int BoardEntries, int Accounts);
