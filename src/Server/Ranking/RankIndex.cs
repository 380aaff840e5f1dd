using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>One leaderboard: the players' best scores of a mode in a period, among all scores or the verified ones.</summary>
internal sealed record Board(string Mode, string Period, RankedScores Ranked);

/// <summary>
/// Leaderboards kept in Redis, one sorted set per board (see <see cref="BoardMembers"/>), so that a
/// rank and a top list cost O(log N) whatever the board's size. The database stays the truth: a
/// score is offered to the index only once it is stored, and a board that is not whole (new,
/// flushed, lost with a restarted Redis, or missing an update that could not be sent) is answered
/// from the database while it is rebuilt from there in the background. Every script touches one
/// key, so the same code runs on a Redis Cluster.
/// </summary>
internal sealed class RankIndex : IDisposable
{
    /// <summary>
    /// Rows offered in one script call while rebuilding: a script holds Redis for its whole run, so a
    /// small batch (a millisecond or so) lets the requests' own calls pass between the rebuild's.
    /// </summary>
    private const int RebuildBatch = 100;

    /// <summary>Batches of a rebuild in flight at once; offers commute, so their order does not matter.</summary>
    private const int RebuildBatchesInFlight = 4;

    private static readonly TimeSpan RebuildLease = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RebuildCallTimeout = TimeSpan.FromSeconds(10);

    // Offers each pointer's place: a player's entry is replaced only by a better one, so offers may
    // arrive in any order, twice, or during a rebuild, and the board still ends with each player's best.
    private const string OfferScript = """
        local key = KEYS[1]
        for i = 2, #ARGV do
            local pointer = ARGV[i]
            local account = string.sub(pointer, 2, 9)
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
        if tonumber(ARGV[1]) > 0 then
            redis.call('PEXPIRE', key, ARGV[1])
        end
        return 0
        """;

    // The top list and the viewer's rank, or {0} when the board is not whole.
    private const string ViewScript = """
        local key = KEYS[1]
        if not redis.call('ZSCORE', key, 'r') then
            return {0}
        end
        local top = redis.call('ZRANGEBYLEX', key, '[e', '(f', 'LIMIT', 0, tonumber(ARGV[1]))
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

    // A rebuild starts from nothing, under a token that an invalidation takes away.
    private const string BeginScript = """
        redis.call('UNLINK', KEYS[1])
        redis.call('ZADD', KEYS[1], 0, ARGV[1])
        if tonumber(ARGV[2]) > 0 then
            redis.call('PEXPIRE', KEYS[1], ARGV[2])
        end
        return 0
        """;

    // The board is whole only when no invalidation came since the rebuild began.
    private const string FinishScript = """
        if redis.call('ZREM', KEYS[1], ARGV[1]) == 1 then
            redis.call('ZADD', KEYS[1], 0, 'r')
            return 1
        end
        return 0
        """;

    private const string InvalidateScript = """
        redis.call('ZREM', KEYS[1], 'r')
        redis.call('ZREMRANGEBYLEX', KEYS[1], '[w', '(x')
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
    private readonly RankedScores ranked;
    private readonly CancellationTokenSource stopping = new();

    // Holds this instance's rebuild leases, so that it can take up again a rebuild of its own that Redis cut short.
    private readonly string leaseHolder = Guid.NewGuid().ToString("N");

    // Boards this instance has offered to or read, and those whose offers did not reach Redis.
    private readonly ConcurrentDictionary<Board, byte> known = new();
    private readonly ConcurrentDictionary<Board, byte> missed = new();
    private readonly ConcurrentDictionary<Board, Task> rebuilds = new();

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
        ranked = options.RankedScores;
        link.Back = CatchUpAsync;
    }

    /// <summary>Puts a score the store has just recorded on its boards (those that rank all scores).</summary>
    public Task RecordedAsync(long scoreId, ScoreSubmission score) =>
        ranked == RankedScores.All
            ? OfferAsync(new ScorePlace(scoreId, score.AccountId, score.Mode, score.Value, score.At, score.Day))
            : Task.CompletedTask;

    /// <summary>Puts a score a replay has just verified on the verified boards, if the store took the verdict.</summary>
    public async Task SettledAsync(long scoreId, Verification outcome)
    {
        if (ranked == RankedScores.Verified && outcome == Verification.Verified
            && await store.FindVerifiedScoreAsync(scoreId, CancellationToken.None) is { } place)
        {
            await OfferAsync(place);
        }
    }

    /// <summary>
    /// The board from the index, or null when it is not whole or Redis does not answer (the caller
    /// then asks the database); a board found not whole is rebuilt in the background.
    /// </summary>
    public async Task<Leaderboard?> TryGetAsync(Board board, int limit, long viewerId, CancellationToken ct)
    {
        // The index follows only the boards of the scores it ranks (a daily board ranks verified scores whatever
        // the service's setting); the database answers for any other.
        if (board.Ranked != ranked)
        {
            return null;
        }

        known.TryAdd(board, 0);
        var (ok, reply) = await link.TryAsync(database => database.ScriptEvaluateAsync(
            ViewScript, [Key(board)], [limit, BoardMembers.Account(viewerId)]));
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

        var entries = ((RedisResult[])parts[2]!).Select(member => BoardMembers.ReadEntry((byte[])member!)).ToList();
        var holders = await names.DescribeAsync(entries.Select(entry => entry.ScoreId).ToList(), ct);
        var top = entries
            .Where(entry => holders.ContainsKey(entry.ScoreId))
            .Select(entry => new LeaderboardEntry(
                entry.AccountId, holders[entry.ScoreId].Name, entry.Value, holders[entry.ScoreId].Verified, entry.ScoreId))
            .ToList();
        return new Leaderboard(top, (int)parts[1]);
    }

    /// <summary>
    /// Runs a change the database makes to one account's entries without offers (a deletion, a hiding or a
    /// restoring), then marks the boards the account has entries on as not whole, for every instance: they
    /// are answered from the database and rebuilt from there. A board Redis does not hear of now is marked
    /// once it answers again.
    /// </summary>
    public async Task<T> ChangingAccountAsync<T>(long accountId, Func<Task<T>> change)
    {
        var boards = (await store.AccountPeriodsAsync(accountId, CancellationToken.None))
            .SelectMany(place => new[] { RankedScores.All, RankedScores.Verified }.Select(kind => new Board(place.Mode, place.Period, kind)))
            .ToList();
        var result = default(T)!;
        await names.ChangingAsync(async () => result = await change());
        foreach (var board in boards)
        {
            var (ok, _) = await link.TryAsync(database => database.ScriptEvaluateAsync(InvalidateScript, [Key(board)]));
            if (!ok)
            {
                missed.TryAdd(board, 0);
            }
        }

        return result;
    }

    /// <summary>
    /// Whether Redis has heard of every board this instance could not mark at once, waiting up to
    /// <paramref name="patience"/> for it to answer again: for a command, which has no later to catch up in.
    /// </summary>
    public async Task<bool> CaughtUpAsync(TimeSpan patience)
    {
        var waited = Stopwatch.StartNew();
        while (!missed.IsEmpty && waited.Elapsed < patience)
        {
            await Task.Delay(50);
        }

        return missed.IsEmpty;
    }

    /// <summary>
    /// Runs a change to the names or verified marks that boards show (a rename, a verdict): this instance's
    /// boards show it as soon as the database has it, other instances' within a second.
    /// </summary>
    public Task ChangingHoldersAsync(Func<Task> change) => names.ChangingAsync(change);

    /// <summary>Whether the board is whole in Redis (it is then answered from there).</summary>
    public async Task<bool> IsWholeAsync(Board board) =>
        await link.TryAsync(database => database.SortedSetScoreAsync(Key(board), "r")) is (true, not null);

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

    private async Task OfferAsync(ScorePlace place)
    {
        var pointer = BoardMembers.Pointer(place);
        foreach (var period in LeaderboardPeriods.Of(place.At, place.Day))
        {
            var board = new Board(place.Mode, period, ranked);
            known.TryAdd(board, 0);
            var (ok, _) = await link.TryAsync(database => database.ScriptEvaluateAsync(
                OfferScript, [Key(board)], [ExpiryMilliseconds(board), pointer]));
            if (!ok)
            {
                missed.TryAdd(board, 0);
            }
        }
    }

    /// <summary>
    /// Once Redis answers again: the boards that missed an offer (or, after a lost connection, when
    /// another Redis process may answer, every board this instance knows) stop counting as whole for
    /// every instance, then are rebuilt.
    /// </summary>
    private async Task CatchUpAsync(bool connectionLost)
    {
        var boards = (connectionLost ? known.Keys.Union(missed.Keys) : missed.Keys).ToList();
        foreach (var board in boards)
        {
            await InvalidateAsync(board);
            missed.TryRemove(board, out _);
        }
    }

    /// <summary>
    /// Makes every instance answer the board from the database until it is rebuilt, which starts now:
    /// for a change the index cannot follow by itself (a best score that goes down or away). Throws
    /// when Redis does not answer.
    /// </summary>
    public async Task InvalidateAsync(Board board)
    {
        await link.Database.ScriptEvaluateAsync(InvalidateScript, [Key(board)]).WaitAsync(link.Timeout);
        StartRebuild(board);
    }

    private void StartRebuild(Board board)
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

    /// <summary>
    /// Reloads one board from the database, under a lease so that one instance at a time does it.
    /// Offers that arrive meanwhile land in the new set too, and an offer stored before the board was
    /// emptied is in the rows read after it, so nothing stored is missing once the board is marked whole.
    /// </summary>
    private async Task RebuildAsync(Board board)
    {
        var key = Key(board);
        var lease = (RedisKey)(prefix + "rebuilding:" + BoardName(board));
        var token = "w" + Guid.NewGuid().ToString("N");
        var database = link.Database;
        var watch = Stopwatch.StartNew();
        var players = 0L;
        try
        {
            if (!await database.StringSetAsync(lease, leaseHolder, RebuildLease, When.NotExists).WaitAsync(RebuildCallTimeout, stopping.Token)
                && await database.StringGetAsync(lease).WaitAsync(RebuildCallTimeout, stopping.Token) != leaseHolder)
            {
                return;
            }

            var expiry = ExpiryMilliseconds(board);
            await database.ScriptEvaluateAsync(BeginScript, [key], [token, expiry]).WaitAsync(RebuildCallTimeout, stopping.Token);
            var inFlight = new List<Task>();
            var renewed = Stopwatch.StartNew();
            await store.ReadBoardAsync(
                board.Mode, board.Period, board.Ranked,
                async places =>
                {
                    foreach (var chunk in places.Chunk(RebuildBatch))
                    {
                        RedisValue[] values = [0, .. chunk.Select(place => (RedisValue)BoardMembers.Pointer(place))];
                        inFlight.Add(database.ScriptEvaluateAsync(OfferScript, [key], values));
                        players += chunk.Length;
                        if (inFlight.Count >= RebuildBatchesInFlight)
                        {
                            await Task.WhenAll(inFlight).WaitAsync(RebuildCallTimeout, stopping.Token);
                            inFlight.Clear();
                            if (renewed.Elapsed > RebuildLease / 4)
                            {
                                await database.KeyExpireAsync(lease, RebuildLease).WaitAsync(RebuildCallTimeout, stopping.Token);
                                renewed.Restart();
                            }
                        }
                    }
                },
                stopping.Token);
            await Task.WhenAll(inFlight).WaitAsync(RebuildCallTimeout, stopping.Token);
            if (expiry > 0)
            {
                await database.KeyExpireAsync(key, TimeSpan.FromMilliseconds(expiry)).WaitAsync(RebuildCallTimeout, stopping.Token);
            }

            var whole = (int)await database.ScriptEvaluateAsync(FinishScript, [key], [token]).WaitAsync(RebuildCallTimeout, stopping.Token) == 1;
            await database.ScriptEvaluateAsync(ReleaseScript, [lease], [leaseHolder]).WaitAsync(RebuildCallTimeout, stopping.Token);
            logger.LogInformation(
                whole
                    ? "The rank index of {Board} is rebuilt from the database: {Players} players in {Seconds:F1} s."
                    : "The rebuild of {Board}'s rank index ({Players} players, {Seconds:F1} s) was overtaken by a newer change; the next request starts it again.",
                BoardName(board), players, watch.Elapsed.TotalSeconds);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            // Taken up again once Redis answers.
            missed.TryAdd(board, 0);
            link.Fail(error);
        }
        catch (Exception error)
        {
            // The database failed the read: the board stays answered from the database, and the next request tries again.
            logger.LogWarning(error, "The rank index of {Board} could not be rebuilt.", BoardName(board));
        }
    }

    private RedisKey Key(Board board) => prefix + "board:" + BoardName(board);

    private static string BoardName(Board board) =>
        (board.Ranked == RankedScores.Verified ? "verified:" : "all:") + board.Mode + ":" + board.Period;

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
