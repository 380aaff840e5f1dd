using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// Leaderboards kept in Redis, one sorted set per board (see <see cref="BoardMembers"/>), so that a
/// rank and a top list cost O(log N) whatever the board's size. The database stays the truth, and every
/// change to a best score reaches the index through the database's own record of it (rank_changes,
/// written by triggers in the change's transaction), which any instance drains, so a crash between a
/// commit and Redis loses nothing. A score is also offered at once after its commit, so the instance
/// that took it shows it without waiting for the drain. Every board of both kinds is kept, whatever this
/// instance ranks, so instances of both kinds may share one database and Redis. A set is used only while
/// it carries the mark of the database's current generation; one without it is answered from the
/// database while it is rebuilt, and a rebuild fills a shadow set beside the live one and renames it
/// over it, so a board that answers goes on answering.
/// </summary>
internal sealed class RankIndex : IRankIndex, IDisposable
{
    /// <summary>
    /// Rows offered in one script call while rebuilding: a script holds Redis for its whole run, so a
    /// small batch (a millisecond or so) lets the requests' own calls pass between the rebuild's.
    /// </summary>
    private const int RebuildBatch = 100;

    /// <summary>Batches of a rebuild in flight at once; offers commute, so their order does not matter.</summary>
    private const int RebuildBatchesInFlight = 4;

    /// <summary>Changes drained from the database in one transaction.</summary>
    private const int DrainBatch = 500;

    /// <summary>How long a request that changed an account waits for Redis to show it, before the drain is left to do it.</summary>
    private static readonly TimeSpan AccountChangePatience = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan RebuildLease = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RebuildCallTimeout = TimeSpan.FromSeconds(10);

    // Each operation on every one of the board's sets that exists (the live one, and the shadow while a
    // rebuild fills it): a pointer is offered, and a player's entry is replaced only by a better one, so
    // offers may arrive in any order, twice, or during a rebuild, and the board still ends with each
    // player's best; "x" and an account drops that account's entry, for an entry that went away or got
    // worse. A set that does not exist is left alone: it is built from the database, which has the change.
    // ARGV[2] is 1 for a rebuild's rows, whose only key is the shadow, else the keys are the live set and
    // the shadow. A rebuild's row may have been read before a change that a drain has handed on since, and
    // would bring back an entry that went away: so the shadow notes each account it drops ("f" and the
    // account), and takes no rebuild's row of it after that. Nothing is missing for it: the drain has
    // offered the account's entry as it was after the change, and offers every later change to the shadow.
    private const string ApplyScript = """
        local function forget(key, account, shadow)
            local old = redis.call('ZRANGEBYLEX', key, '[p' .. account, '(p' .. account .. '\255', 'LIMIT', 0, 1)[1]
            if old then
                redis.call('ZREM', key, old, 'e' .. string.sub(old, 10) .. account)
            end
            if shadow then
                redis.call('ZADD', key, 0, 'f' .. account)
            end
        end
        local function offer(key, pointer, filling)
            local account = string.sub(pointer, 2, 9)
            if filling and redis.call('ZSCORE', key, 'f' .. account) then
                return
            end
            local old = redis.call('ZRANGEBYLEX', key, '[p' .. account, '(p' .. account .. '\255', 'LIMIT', 0, 1)[1]
            if old ~= pointer then
                local entry = 'e' .. string.sub(pointer, 10) .. account
                redis.call('ZADD', key, 0, entry)
                local better = true
                if old then
                    local oldEntry = 'e' .. string.sub(old, 10) .. account
                    local oldRank = redis.call('ZRANK', key, oldEntry)
                    if oldRank and oldRank < redis.call('ZRANK', key, entry) then
                        better = false
                    else
                        redis.call('ZREM', key, oldEntry, old)
                    end
                end
                if better then
                    redis.call('ZADD', key, 0, pointer)
                else
                    redis.call('ZREM', key, entry)
                end
            end
        end
        local filling = ARGV[2] == '1'
        for k = 1, #KEYS do
            local key = KEYS[k]
            if redis.call('EXISTS', key) == 1 then
                for i = 3, #ARGV do
                    local op = ARGV[i]
                    if string.sub(op, 1, 1) == 'p' then
                        offer(key, op, filling)
                    else
                        forget(key, string.sub(op, 2), filling or k == 2)
                    end
                end
                if k == 1 and tonumber(ARGV[1]) > 0 then
                    redis.call('PEXPIRE', key, ARGV[1])
                end
            end
        end
        return 0
        """;

    // The viewer's rank and the top list's entries one after the other in one string (entries have one
    // length: one string costs Redis less to send and the service less to read than a member each), or
    // {0} when the board is not whole for this generation.
    private const string ViewScript = """
        local key = KEYS[1]
        if not redis.call('ZSCORE', key, ARGV[3]) then
            return {0}
        end
        local top = table.concat(redis.call('ZRANGEBYLEX', key, '[e', '(f', 'LIMIT', 0, tonumber(ARGV[1])))
        local account = ARGV[2]
        local rank = 0
        local pointer = redis.call('ZRANGEBYLEX', key, '[p' .. account, '(p' .. account .. '\255', 'LIMIT', 0, 1)[1]
        if pointer then
            local found = redis.call('ZRANK', key, 'e' .. string.sub(pointer, 10) .. account)
            if found then
                rank = found + 1
            end
        end
        return {1, rank, top}
        """;

    // A rebuild fills a shadow set from nothing, under a token that an invalidation takes away; the
    // shadow lives only as long as the lease would, so one left by a stopped instance goes away.
    private const string BeginScript = """
        redis.call('UNLINK', KEYS[1])
        redis.call('ZADD', KEYS[1], 0, ARGV[1])
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        return 0
        """;

    // The shadow takes the live set's place only when no invalidation came since the rebuild began, without
    // the marks of the accounts it dropped while it filled. The live set steps aside first and is freed in
    // the background: a rename over it would free a set of millions in Redis's own thread, holding every
    // request meanwhile.
    private const string SwapScript = """
        if redis.call('ZREM', KEYS[2], ARGV[1]) == 0 then
            return 0
        end
        redis.call('ZREMRANGEBYLEX', KEYS[2], '[f', '(g')
        redis.call('ZADD', KEYS[2], 0, ARGV[2])
        if tonumber(ARGV[3]) > 0 then
            redis.call('PEXPIRE', KEYS[2], ARGV[3])
        else
            redis.call('PERSIST', KEYS[2])
        end
        if redis.call('EXISTS', KEYS[1]) == 1 then
            redis.call('RENAME', KEYS[1], KEYS[3])
            redis.call('UNLINK', KEYS[3])
        end
        redis.call('RENAME', KEYS[2], KEYS[1])
        return 1
        """;

    private const string InvalidateScript = """
        redis.call('ZREMRANGEBYLEX', KEYS[1], '[r', '(s')
        redis.call('ZREMRANGEBYLEX', KEYS[2], '[w', '(x')
        return 0
        """;

    private const string ReleaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then
            redis.call('DEL', KEYS[1])
        end
        return 0
        """;

    private readonly RedisLink link;
    private readonly IGameStore store;
    private readonly HolderCache names;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly string prefix;
    private readonly TimeSpan weekRetention;
    private readonly int dailyBoardDays;
    private readonly CancellationTokenSource stopping = new();

    // Holds this instance's rebuild leases, so that it can take up again a rebuild of its own that Redis cut short.
    private readonly string leaseHolder = Guid.NewGuid().ToString("N");

    // Boards this instance has offered to or read.
    private readonly ConcurrentDictionary<Board, byte> known = new();
    private readonly ConcurrentDictionary<Board, Task> rebuilds = new();

    // The keys of the boards asked for, made once for each mark of the database rather than for each request.
    private readonly ConcurrentDictionary<Board, BoardKeys> madeKeys = new();

    private volatile RankIndexMark? mark;

    public RankIndex(RedisLink link, IGameStore store, BackendOptions options, ILogger<RankIndex> logger)
    {
        this.link = link;
        this.store = store;
        this.logger = logger;
        clock = options.TimeProvider;
        names = new HolderCache(store);
        prefix = options.RedisKeyPrefix;
        weekRetention = options.WeeklyBoardRetention;
        dailyBoardDays = options.DailyBoardDays;
        link.Back = CatchUpAsync;
    }

    /// <summary>The link this index speaks to Redis by.</summary>
    public RedisLink Link => link;

    /// <summary>Boards this instance has offered to or read since it started.</summary>
    public IReadOnlyCollection<Board> KnownBoards => [.. known.Keys];

    /// <summary>Puts a score the store has just recorded on the boards of all scores, before the drain would.</summary>
    public Task RecordedAsync(long scoreId, ScoreSubmission score) =>
        OfferAsync(new ScorePlace(scoreId, score.AccountId, score.Mode, score.Value, score.At, score.Day), RankedScores.All);

    /// <summary>Puts a score a replay has just verified on the verified boards, if the store took the verdict.</summary>
    public async Task SettledAsync(long scoreId, Verification outcome)
    {
        if (outcome == Verification.Verified && await store.FindVerifiedScoreAsync(scoreId, CancellationToken.None) is { } place)
        {
            await OfferAsync(place, RankedScores.Verified);
        }
    }

    /// <summary>
    /// The board from the index, or null when it is not whole or Redis does not answer (the caller
    /// then asks the database); a board found not whole is rebuilt in the background.
    /// </summary>
    public async Task<Leaderboard?> TryGetAsync(Board board, int limit, long viewerId, CancellationToken ct)
    {
        known.TryAdd(board, 0);
        var keys = await KeysAsync(board, ct);
        var (ok, reply) = await link.TryAsync(database => database.ScriptEvaluateAsync(
            ViewScript, [keys.Live], [limit, BoardMembers.Account(viewerId), keys.WholeMark]));
        if (!ok)
        {
            return null;
        }

        var parts = (RedisResult[])reply!;
        if ((int)parts[0] == 0)
        {
            StartRebuild(board);
            return null;
        }

        var entries = (ReadOnlyMemory<byte>)(RedisValue)parts[2];
        if (entries.Length % BoardMembers.EntryLength != 0)
        {
            throw new FormatException("A board's top list is not a whole number of entries.");
        }

        var scoreIds = new long[entries.Length / BoardMembers.EntryLength];
        for (var i = 0; i < scoreIds.Length; i++)
        {
            scoreIds[i] = BoardMembers.ReadEntry(EntryAt(entries, i)).ScoreId;
        }

        var holders = await names.DescribeAsync(scoreIds, ct);
        var top = new List<LeaderboardEntry>(scoreIds.Length);
        for (var i = 0; i < scoreIds.Length; i++)
        {
            if (holders[i] is { } holder)
            {
                var (scoreId, accountId, value) = BoardMembers.ReadEntry(EntryAt(entries, i));
                top.Add(new LeaderboardEntry(accountId, holder.Name, value, holder.Verified, scoreId));
            }
        }

        return new Leaderboard(top, (int)parts[1]);
    }

    /// <summary>
    /// Runs a change the database makes to one account's entries (a deletion, a hiding, a restoring or a
    /// hold), then hands its changes to Redis at once, waiting a little for that: the triggers have
    /// recorded them, so if Redis does not take them now the next drain does. A board read before Redis
    /// has them keeps none of the holders it shows.
    /// </summary>
    public async Task<T> ChangingAccountAsync<T>(Func<Task<T>> change)
    {
        var result = default(T)!;
        await names.ChangingAsync(async () =>
        {
            result = await change();
            await CaughtUpAsync(AccountChangePatience);
        });
        return result;
    }

    /// <summary>
    /// Whether Redis has taken every change the database had recorded when this was called, draining
    /// them itself, waiting up to <paramref name="patience"/> for Redis (or another instance) to take them.
    /// </summary>
    public async Task<bool> CaughtUpAsync(TimeSpan patience)
    {
        var waited = Stopwatch.StartNew();
        try
        {
            var last = await store.LastRankChangeAsync(CancellationToken.None);
            while (true)
            {
                await DrainAsync();
                if (!await store.RankChangesWaitAsync(last, CancellationToken.None))
                {
                    return true;
                }

                if (waited.Elapsed >= patience)
                {
                    return false;
                }

                await Task.Delay(20);
            }
        }
        catch (StoreUnavailableException)
        {
            // The change itself is in; its record waits in the database for a later drain.
            return false;
        }
    }

    /// <summary>
    /// Hands the changes the database recorded to Redis, batch after batch, while Redis answers and
    /// this instance has the drain's turn; a change Redis does not take stays recorded for the next drain.
    /// </summary>
    public async Task DrainAsync()
    {
        try
        {
            if (link.IsUp)
            {
                await DrainAllAsync();
            }
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            // The episode is started and logged; the batch stays recorded.
        }
    }

    /// <summary>Reads the database's identity and generation again, so that a raised generation shows within a drain's interval.</summary>
    public async Task CatchUpAsync(CancellationToken ct)
    {
        if (link.IsUp)
        {
            await RefreshMarkAsync(ct);
            await DrainAsync();
        }
    }

    public async Task RefreshMarkAsync(CancellationToken ct) => mark = await store.ReadRankIndexMarkAsync(ct);

    /// <summary>
    /// Runs a change to the names or verified marks that boards show (a rename, a verdict): this instance's
    /// boards show it as soon as the database has it, other instances' within a second.
    /// </summary>
    public Task ChangingHoldersAsync(Func<Task> change) => names.ChangingAsync(change);

    /// <summary>Whether the board is whole in Redis for the database's current generation (it is then answered from there).</summary>
    public async Task<bool> IsWholeAsync(Board board)
    {
        var keys = await KeysAsync(board, CancellationToken.None);
        return await link.TryAsync(database => database.SortedSetScoreAsync(keys.Live, keys.WholeMark)) is (true, not null);
    }

    /// <summary>The board's keys in Redis for this database.</summary>
    public async ValueTask<BoardKeys> KeysAsync(Board board, CancellationToken ct)
    {
        var current = mark ?? await RefreshAndGetMarkAsync(ct);
        if (madeKeys.TryGetValue(board, out var kept) && kept.Mark == current)
        {
            return kept;
        }

        var made = new BoardKeys(prefix, current, board);
        madeKeys[board] = made;
        return made;
    }

    /// <summary>
    /// Rebuilds the board beside its live set, which keeps answering until the new one replaces it;
    /// nothing happens when a rebuild of it already runs.
    /// </summary>
    public void StartRebuild(Board board)
    {
        if (stopping.IsCancellationRequested || rebuilds.ContainsKey(board))
        {
            return;
        }

        var started = new TaskCompletionSource();
        if (rebuilds.TryAdd(board, started.Task))
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    await RebuildAsync(board);
                }
                finally
                {
                    rebuilds.TryRemove(board, out _);
                    started.SetResult();
                }
            });
        }
    }

    /// <summary>Whether a rebuild of the board runs on this instance now.</summary>
    public bool IsRebuilding(Board board) => rebuilds.ContainsKey(board);

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            Task.WaitAll([.. rebuilds.Values], TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // A rebuild cut short by the stop is taken up by whichever instance next finds its board not whole.
        }

        stopping.Dispose();
    }

    private static ReadOnlySpan<byte> EntryAt(ReadOnlyMemory<byte> entries, int index) =>
        entries.Span.Slice(index * BoardMembers.EntryLength, BoardMembers.EntryLength);

    private async Task<RankIndexMark> RefreshAndGetMarkAsync(CancellationToken ct)
    {
        await RefreshMarkAsync(ct);
        return mark!;
    }

    private async Task DrainAllAsync()
    {
        while (await store.DrainRankChangesAsync(DrainBatch, ApplyChangesAsync, CancellationToken.None) == DrainBatch)
        {
        }
    }

    /// <summary>
    /// Offers a stored score on its boards, then looks at the database's entries: where one ranks after
    /// the score, or is not there (a hidden player, or one deleted or held meanwhile, whose change may have
    /// reached Redis before this offer), the board is told the entry outright, through the drain.
    /// </summary>
    private async Task OfferAsync(ScorePlace place, RankedScores ranked)
    {
        var periods = LeaderboardPeriods.Of(place.At, place.Day);
        var offered = new List<string>(periods.Count);
        foreach (var period in periods)
        {
            var board = new Board(place.Mode, period, ranked);
            known.TryAdd(board, 0);
            var keys = await KeysAsync(board, CancellationToken.None);
            var expiry = ExpiryMilliseconds(board);
            // Not taken now, the drain hands it on from the database's record of it.
            if (await link.TryAsync(database => database.ScriptEvaluateAsync(
                    ApplyScript, [keys.Live, keys.Shadow], [expiry, 0, BoardMembers.Pointer(place)])) is (true, _))
            {
                offered.Add(period);
            }
        }

        if (offered.Count == 0)
        {
            return;
        }

        try
        {
            var held = (await store.FindAccountEntriesAsync(place.AccountId, place.Mode, ranked, offered, CancellationToken.None))
                .ToDictionary(entry => entry.Period, entry => entry.Entry);
            var wrong = offered.Where(period => !held.TryGetValue(period, out var entry) || RanksAfter(entry, place)).ToList();
            foreach (var period in wrong)
            {
                await store.QueueRankChangesAsync(place.Mode, period, ranked, [place.AccountId], CancellationToken.None);
            }

            if (wrong.Count > 0)
            {
                await DrainAsync();
            }
        }
        catch (StoreUnavailableException)
        {
            // The score is stored; its caller is not told of what only speeds the boards up, and the check repairs the rest.
        }
    }

    private static bool RanksAfter(ScorePlace entry, ScorePlace other) =>
        entry.Value < other.Value || (entry.Value == other.Value && (entry.At, entry.ScoreId).CompareTo((other.At, other.ScoreId)) > 0);

    /// <summary>
    /// Hands one drained batch to Redis, per board: an entry that went away or got worse is dropped
    /// before the database's entry (if any) is offered; any other is offered. Throws when Redis does not
    /// take it, which leaves the batch recorded.
    /// </summary>
    private async Task ApplyChangesAsync(IReadOnlyList<RankChange> changes)
    {
        var calls = new List<Task>();
        foreach (var group in changes.GroupBy(change => new Board(change.Mode, change.Period, change.Ranked)))
        {
            var operations = new List<byte[]>();
            foreach (var account in group.GroupBy(change => change.AccountId))
            {
                // Read in one statement, each change of the account carries the same entry.
                var entry = account.First().Entry;
                if (account.Any(change => change.Lowered))
                {
                    operations.Add(BoardMembers.Forget(account.Key));
                }

                if (entry is not null)
                {
                    operations.Add(BoardMembers.Pointer(entry));
                }
            }

            if (operations.Count > 0)
            {
                calls.Add(ApplyAsync(group.Key, await KeysAsync(group.Key, CancellationToken.None), operations));
            }
        }

        await Task.WhenAll(calls);
    }

    private async Task ApplyAsync(Board board, BoardKeys keys, IReadOnlyList<byte[]> operations)
    {
        var expiry = ExpiryMilliseconds(board);
        foreach (var chunk in operations.Chunk(RebuildBatch))
        {
            RedisValue[] values = [expiry, 0, .. chunk.Select(operation => (RedisValue)operation)];
            try
            {
                await link.Database.ScriptEvaluateAsync(ApplyScript, [keys.Live, keys.Shadow], values).WaitAsync(link.Timeout);
            }
            catch (Exception error) when (error is RedisException or TimeoutException)
            {
                link.Fail(error);
                throw;
            }
        }
    }

    /// <summary>
    /// Once Redis answers again, before anything is read from it: the changes recorded during the episode
    /// are handed on, so no board answers from Redis without them. After a lost connection, when another
    /// Redis process may answer that lacks what was handed to the one before (restarted, or a replica
    /// failed over to), every board this instance knows first stops counting as whole for every instance,
    /// and is rebuilt.
    /// </summary>
    private async Task CatchUpAsync(bool connectionLost)
    {
        if (connectionLost)
        {
            foreach (var board in known.Keys)
            {
                var keys = await KeysAsync(board, CancellationToken.None);
                await link.Database.ScriptEvaluateAsync(InvalidateScript, [keys.Live, keys.Shadow]).WaitAsync(link.Timeout);
                StartRebuild(board);
            }
        }

        await DrainAllAsync();
    }

    /// <summary>
    /// Reloads one board from the database into a shadow set, under a lease so that one instance at a time
    /// does it, then swaps it in. Changes that arrive meanwhile land in both sets, and one stored before
    /// the shadow began is in the rows read after it, so nothing stored is missing once it is swapped in;
    /// a row read before an entry went away is not taken once the shadow has dropped it.
    /// </summary>
    private async Task RebuildAsync(Board board)
    {
        var token = "w" + Guid.NewGuid().ToString("N");
        var database = link.Database;
        var watch = Stopwatch.StartNew();
        var players = 0L;
        var name = board.Mode + ":" + board.Period;
        try
        {
            // The generation as it is now: a board built from rows read after it was raised is current.
            await RefreshMarkAsync(stopping.Token);
            var keys = await KeysAsync(board, stopping.Token);
            name = keys.Name;
            if (!await database.StringSetAsync(keys.Lease, leaseHolder, RebuildLease, When.NotExists).WaitAsync(RebuildCallTimeout, stopping.Token)
                && await database.StringGetAsync(keys.Lease).WaitAsync(RebuildCallTimeout, stopping.Token) != leaseHolder)
            {
                return;
            }

            var expiry = ExpiryMilliseconds(board);
            await database.ScriptEvaluateAsync(BeginScript, [keys.Shadow], [token, (long)(RebuildLease * 2).TotalMilliseconds])
                .WaitAsync(RebuildCallTimeout, stopping.Token);
            var inFlight = new List<Task>();
            var renewed = Stopwatch.StartNew();
            await store.ReadBoardAsync(
                board.Mode, board.Period, board.Ranked,
                async places =>
                {
                    foreach (var chunk in places.Chunk(RebuildBatch))
                    {
                        RedisValue[] values = [0, 1, .. chunk.Select(place => (RedisValue)BoardMembers.Pointer(place))];
                        inFlight.Add(database.ScriptEvaluateAsync(ApplyScript, [keys.Shadow], values));
                        players += chunk.Length;
                        if (inFlight.Count >= RebuildBatchesInFlight)
                        {
                            await Task.WhenAll(inFlight).WaitAsync(RebuildCallTimeout, stopping.Token);
                            inFlight.Clear();
                            if (renewed.Elapsed > RebuildLease / 4)
                            {
                                await Task.WhenAll(
                                    database.KeyExpireAsync(keys.Lease, RebuildLease),
                                    database.KeyExpireAsync(keys.Shadow, RebuildLease * 2)).WaitAsync(RebuildCallTimeout, stopping.Token);
                                renewed.Restart();
                            }
                        }
                    }
                },
                stopping.Token);
            await Task.WhenAll(inFlight).WaitAsync(RebuildCallTimeout, stopping.Token);

            var whole = (int)await database.ScriptEvaluateAsync(SwapScript, [keys.Live, keys.Shadow, keys.Retired], [token, keys.WholeMark, expiry])
                .WaitAsync(RebuildCallTimeout, stopping.Token) == 1;
            await database.ScriptEvaluateAsync(ReleaseScript, [keys.Lease], [leaseHolder]).WaitAsync(RebuildCallTimeout, stopping.Token);
            logger.LogInformation(
                whole
                    ? "The rank index of {Board} is rebuilt from the database: {Players} players in {Seconds:F1} s."
                    : "The rebuild of {Board}'s rank index ({Players} players, {Seconds:F1} s) was overtaken by a newer change; the next request starts it again.",
                name, players, watch.Elapsed.TotalSeconds);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            // Taken up again by the next request that finds the board not whole, or by the next check.
            link.Fail(error);
        }
        catch (Exception error)
        {
            // The database failed the read: the board stays as it was, and the next request or check tries again.
            logger.LogWarning(error, "The rank index of {Board} could not be rebuilt.", name);
        }
    }

    /// <summary>
    /// How long a week's board is kept from now on (its week's end plus the retention), or a day's (until the
    /// database drops it, the kept days after it), or 0 to keep it.
    /// </summary>
    private long ExpiryMilliseconds(Board board)
    {
        if (board.Period == LeaderboardPeriods.AllTime)
        {
            return 0;
        }

        var daily = board.Period.StartsWith(LeaderboardPeriods.DayPrefix, StringComparison.Ordinal);
        var start = DateTimeOffset.ParseExact(
            board.Period[(daily ? LeaderboardPeriods.DayPrefix.Length : "week:".Length)..], "yyyy-MM-dd", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal);
        var end = daily ? start + TimeSpan.FromDays(dailyBoardDays) : start + TimeSpan.FromDays(7) + weekRetention;
        return Math.Max(1_000, (long)(end - clock.GetUtcNow()).TotalMilliseconds);
    }
}
