using VorpoBalloon.Replay;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Replays run records with the game's own rules and verifies a score only when its run is lost with exactly
/// that score; a record of an older version, whose rules are gone, leaves its score unverified.
/// </summary>
internal sealed class ReplayJudge(int maxRecordChars) : IRunJudge
{
    private readonly ReplayLimits limits = ReplayLimits.Default with { MaxRecordChars = maxRecordChars };

    public RunVerdict Judge(string record, int score, CancellationToken cancel)
    {
        var result = RunReplayer.Replay(record, limits, cancel);
        return result.End switch
        {
            ReplayEnd.Lost when result.Score == score => new RunVerdict(true, result.Detail),
            ReplayEnd.Lost => new RunVerdict(false, $"the run is lost with {result.Score}, not {score} ({result.Detail})"),
            ReplayEnd.Outdated => new RunVerdict(false, result.Detail, Outdated: true),
            _ => new RunVerdict(false, $"{result.End}: {result.Detail}"),
        };
    }
}
