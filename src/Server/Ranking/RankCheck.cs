using StackExchange.Redis;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// Compares, every <see cref="BackendOptions.RankCheckInterval"/>, each whole board this instance serves
/// with the database, so that a set damaged behind the service's back (a member removed by hand, a
/// write Redis lost) does not stay wrong: the number of entries, and a sample of entries picked at random
/// from both sides. A sampled entry that differs is set to what the database has, through the database's
/// record of changes, so it takes its turn with every other change. What differs is looked at twice, a
/// moment apart, since a change may be on its way to Redis at the first look. A board whose count is off
/// by the same number both times is rebuilt beside its live set; on a busy board players who join between
/// the two counts make the difference vary, and only the samples repair it. One instance checks a board per interval.
/// </summary>
internal sealed class RankCheck : BackgroundLoop
{
    /// <summary>Entries sampled from each side: every board is checked in full over many intervals, at a few index seeks each.</summary>
    private const int Sampled = 32;

    /// <summary>How long a change already committed may take to reach Redis, so a difference still there after it is real.</summary>
    private static readonly TimeSpan SecondLook = TimeSpan.FromSeconds(2);

    // The pointers of a few accounts, "" for one without, or whose entry is missing.
    private const string PointersScript = """
        local found = {}
        for i = 1, #ARGV do
            local account = ARGV[i]
            local pointer = redis.call('ZRANGEBYLEX', KEYS[1], '[p' .. account, '(p' .. account .. '\255', 'LIMIT', 0, 1)[1]
            if pointer and not redis.call('ZSCORE', KEYS[1], 'e' .. string.sub(pointer, 10) .. account) then
                pointer = nil
            end
            found[i] = pointer or ''
        end
        return found
        """;

    // The entries at some ranks (entries order before every other member); the count of entries first.
    private const string SampleScript = """
        local count = redis.call('ZLEXCOUNT', KEYS[1], '[e', '(f')
        local found = {count}
        for i = 1, #ARGV do
            local rank = tonumber(ARGV[i])
            if rank < count then
                local entry = redis.call('ZRANGE', KEYS[1], rank, rank)[1]
                if entry then
                    found[#found + 1] = entry
                end
            end
        end
        return found
        """;

    private readonly RankIndex index;
    private readonly IGameStore store;
    private readonly ServiceMetrics metrics;
    private readonly ILogger logger;
    private readonly TimeSpan interval;
    private readonly string holder = Guid.NewGuid().ToString("N");

    public RankCheck(RankIndex index, IGameStore store, BackendOptions options, ServiceMetrics metrics, ILogger<RankCheck> logger)
    {
        this.index = index;
        this.store = store;
        this.metrics = metrics;
        this.logger = logger;
        interval = options.RankCheckInterval;
    }

    protected override async Task RunAsync()
    {
        while (!Stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, Stopping);
                var (boards, entries) = (0, 0);
                foreach (var board in index.KnownBoards)
                {
                    if (index.Link.IsUp)
                    {
                        var (rebuilt, set) = await CheckAsync(board);
                        boards += rebuilt ? 1 : 0;
                        entries += set;
                    }
                }

                if (boards + entries > 0)
                {
                    metrics.RankIndexRepaired("board", boards);
                    metrics.RankIndexRepaired("entry", entries);
                    logger.LogWarning(
                        "The rank index differed from the database: {Boards} boards are rebuilt, and {Entries} entries of others were set to the database's.",
                        boards, entries);
                }
            }
            catch (OperationCanceledException) when (Stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error) when (error is RedisException or TimeoutException)
            {
                index.Link.Fail(error);
            }
            catch (StoreUnavailableException)
            {
                // The next interval checks again; the database's outage is told of by the requests that meet it.
            }
            catch (Exception error)
            {
                // Whatever broke this pass, the next interval checks again.
                logger.LogWarning(error, "The rank index could not be compared with the database.");
            }
        }
    }

    /// <summary>Whether the board is being rebuilt because its count differed, and how many sampled entries were set.</summary>
    private async Task<(bool Rebuilt, int Set)> CheckAsync(Board board)
    {
        var keys = await index.KeysAsync(board, Stopping);
        var database = index.Link.Database;
        if (index.IsRebuilding(board)
            || await Within(database.SortedSetScoreAsync(keys.Live, keys.WholeMark)) is null
            || !await Within(database.StringSetAsync(keys.CheckLease, holder, interval, When.NotExists)))
        {
            return (false, 0);
        }

        var (count, sampled) = await SampleAsync(database, keys);
        var off = count - await store.CountBoardAsync(board.Mode, board.Period, board.Ranked, Stopping);
        if (off != 0)
        {
            await Task.Delay(SecondLook, Stopping);
            var (again, _) = await SampleAsync(database, keys);
            if (again - await store.CountBoardAsync(board.Mode, board.Period, board.Ranked, Stopping) == off)
            {
                index.StartRebuild(board);
                return (true, 0);
            }
        }

        var fromDatabase = await store.SampleBoardAsync(board.Mode, board.Period, board.Ranked, Sampled, Stopping);
        var accounts = sampled.Select(entry => entry.AccountId).Concat(fromDatabase.Select(place => place.AccountId)).Distinct().ToList();
        var differing = await DifferingAsync(database, keys, board, accounts);
        if (differing.Count > 0)
        {
            await Task.Delay(SecondLook, Stopping);
            differing = await DifferingAsync(database, keys, board, differing);
            if (differing.Count > 0)
            {
                await store.QueueRankChangesAsync(board.Mode, board.Period, board.Ranked, differing, Stopping);
                await index.DrainAsync();
            }
        }

        return (false, differing.Count);
    }

    /// <summary>The board's count of entries in Redis, and the entries at some random ranks.</summary>
    private async Task<(long Count, List<(long ScoreId, long AccountId, int Value)> Entries)> SampleAsync(IDatabase database, BoardKeys keys)
    {
        var size = (long)await Within(database.SortedSetLengthAsync(keys.Live));
        RedisValue[] ranks = [.. Enumerable.Range(0, Sampled).Select(_ => (RedisValue)Random.Shared.NextInt64(Math.Max(1, size)))];
        var found = (RedisResult[])(await Within(database.ScriptEvaluateAsync(SampleScript, [keys.Live], ranks)))!;
        return ((long)found[0], [.. found.Skip(1).Select(entry => BoardMembers.ReadEntry((byte[])entry!))]);
    }

    /// <summary>The accounts whose pointer in Redis is not the one the database's entry makes (or is there without an entry).</summary>
    private async Task<List<long>> DifferingAsync(IDatabase database, BoardKeys keys, Board board, IReadOnlyList<long> accounts)
    {
        if (accounts.Count == 0)
        {
            return [];
        }

        var truth = (await store.FindEntriesAsync(board.Mode, board.Period, board.Ranked, accounts, Stopping))
            .ToDictionary(place => place.AccountId, BoardMembers.Pointer);
        var pointers = (RedisResult[])(await Within(database.ScriptEvaluateAsync(
            PointersScript, [keys.Live], [.. accounts.Select(account => (RedisValue)BoardMembers.Account(account))])))!;
        return [.. accounts.Where((account, i) =>
        {
            var pointer = (byte[])pointers[i]!;
            return truth.TryGetValue(account, out var expected) ? !pointer.AsSpan().SequenceEqual(expected) : pointer.Length > 0;
        })];
    }

    private Task<T> Within<T>(Task<T> call) => call.WaitAsync(index.Link.Timeout * 4, Stopping);
}
