using VorpoBalloon.Replay;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Replays run records with the game's own rules (headless, in a world of its own per replay) and
/// verifies a score only when its run is lost with exactly that score.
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
            _ => new RunVerdict(false, $"{result.End}: {result.Detail}"),
        };
    }
}
