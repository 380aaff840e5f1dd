using System.Diagnostics.Metrics;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// The service's own meter, beside the framework's (requests by route and status, Kestrel's
/// connections), the runtime's and Npgsql's (the database pool): what happened to posted scores, the
/// replay queue's depth, refusals by the rate limits, database errors, and the rank index's repairs.
/// </summary>
internal sealed class ServiceMetrics
{
    public const string MeterName = "VorpoBalloon.Server";

    private readonly Counter<long> scores;
    private readonly Counter<long> refusals;
    private readonly Counter<long> storeErrors;
    private readonly Counter<long> rankRepairs;
    private Func<int> replayQueueDepth = () => 0;

    public ServiceMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        scores = meter.CreateCounter<long>(
            "vorpo.scores", "{score}",
            "Posted scores by what became of them: verified or rejected by a replay (or at once, a record over the size cap), or unverified.");
        refusals = meter.CreateCounter<long>("vorpo.rate_limit.refusals", "{request}", "Requests refused by a rate limit, by limit.");
        storeErrors = meter.CreateCounter<long>(
            "vorpo.store.errors", "{error}", "Database calls that failed: unavailable (an outage, answered 503) or other faults.");
        rankRepairs = meter.CreateCounter<long>(
            "vorpo.rank_index.repairs", "{repair}",
            "Differences from the database that the rank index's check repaired: boards rebuilt, or entries set to the database's.");
        meter.CreateObservableGauge(
            "vorpo.replay.queue.depth", ObserveReplayQueue, "{record}", "Run records waiting for a replay, or being replayed.");
    }

    /// <summary>Where the replay queue's depth is read (the pending records in the store); the verifier names it once it exists.</summary>
    public void WatchReplayQueue(Func<int> depth) => replayQueueDepth = depth;

    public void ScoreSettled(Verification outcome) =>
        scores.Add(1, new KeyValuePair<string, object?>("outcome", outcome.ToString().ToLowerInvariant()));

    /// <summary>The depth at a scrape; none while the store cannot be reached (the store errors tell of that).</summary>
    private IEnumerable<Measurement<int>> ObserveReplayQueue()
    {
        int depth;
        try
        {
            depth = replayQueueDepth();
        }
        catch (Exception error) when (error is Storage.StoreUnavailableException or System.Data.Common.DbException)
        {
            return [];
        }

        return [new Measurement<int>(depth)];
    }

    public void RankIndexRepaired(string kind, int count)
    {
        if (count > 0)
        {
            rankRepairs.Add(count, new KeyValuePair<string, object?>("kind", kind));
        }
    }

    public void Refused(string limit) => refusals.Add(1, new KeyValuePair<string, object?>("limit", limit));

    public void StoreFailed(bool unavailable) =>
        storeErrors.Add(1, new KeyValuePair<string, object?>("kind", unavailable ? "unavailable" : "fault"));
}
