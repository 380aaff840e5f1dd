using VorpoBalloon.Replay;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Replays run records with the game's own rules, as the account that sent them played them, and verifies a
/// score only when its run is lost with exactly that score; a record of an older version, whose rules are
/// gone, leaves its score unverified, and a run timed beyond human hands (<see cref="HumanTiming"/>) is held for
/// a moderator. A replay costs in proportion to what the record asks for: it may run
/// <see cref="ReplayBudget.StepsAfterLastInput"/> steps past the record's last input (a flight and the end
/// of a round fit easily), never past <see cref="ReplayBudget.MaxSteps"/>, so a record that stops early and
/// never loses is refused after little work instead of a half-hour of play.
/// </summary>
internal sealed class ReplayJudge(ReplayBudget budget) : IRunJudge
{
    private readonly ReplayLimits limits = ReplayLimits.Default with { MaxRecordChars = budget.MaxRecordChars, MaxSteps = budget.MaxSteps };

    public RunVerdict Judge(string record, int score, byte[] owner, CancellationToken cancel)
    {
        var timing = HumanTiming.Judge(record, limits with { MaxSteps = StepsFor(record) }, owner, cancel);
        var result = timing.Replay;
        return result.End switch
        {
            ReplayEnd.Lost when result.Score == score && timing.Held => new RunVerdict(true, $"{result.Detail}; {timing.Detail}", Held: true),
            ReplayEnd.Lost when result.Score == score => new RunVerdict(true, result.Detail),
            ReplayEnd.Lost => new RunVerdict(false, $"the run is lost with {result.Score}, not {score} ({result.Detail})"),
            ReplayEnd.Outdated => new RunVerdict(false, result.Detail, Outdated: true),
            _ => new RunVerdict(false, $"{result.End}: {result.Detail}"),
        };
    }

    /// <summary>The steps this record may play: up to its last input and a flight beyond; an unreadable record is the replayer's to refuse.</summary>
    private int StepsFor(string record)
    {
        var inputs = RunRecord.Decode(record, limits.MaxRecordChars, limits.MaxEvents).Record?.Inputs;
        var lastStep = inputs is { Count: > 0 } ? inputs[^1].Step : 0;
        return (int)Math.Min(limits.MaxSteps, lastStep + budget.StepsAfterLastInput);
    }
}

/// <summary>What a replay may cost the service: the record's size, and the steps it may play.</summary>
internal sealed record ReplayBudget(int MaxRecordChars, int MaxSteps, int StepsAfterLastInput)
{
    public static ReplayBudget Of(BackendOptions options) =>
        new(options.MaxRecordChars, options.ReplayMaxSteps, options.ReplayStepsAfterLastInput);
}
