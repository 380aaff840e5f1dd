using System.Diagnostics;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Replay;

/// <summary>
/// How a replay ended: the run was lost (its score is the game's), or the record was refused, or no loss came,
/// or the record is of an older version whose rules are gone (neither proof nor disproof of its score).
/// </summary>
public enum ReplayEnd { Lost, Malformed, TooLong, NoEnd, Outdated }

/// <summary>The end of a replay; <see cref="Score"/> is the lost run's score, 0 for any other end. <see cref="Detail"/> is for the log.</summary>
public sealed record ReplayResult(ReplayEnd End, long Score, string Detail);

/// <summary>What a replay may cost: the record's length and inputs, the steps played, and the wall time spent.</summary>
public sealed record ReplayLimits(int MaxRecordChars, int MaxEvents, int MaxSteps, TimeSpan MaxTime)
{
    /// <summary>Records of up to 8 KiB and 2048 inputs; half an hour of play; five seconds of work.</summary>
    public static readonly ReplayLimits Default = new(RunRecord.MaxChars, RunRecord.MaxInputs, 30 * 60 * 60, TimeSpan.FromSeconds(5));
}

/// <summary>
/// Plays a run's record again under the round's rules, the same code the game shows: the record's seed (with
/// the key of the account it belongs to, unless it is a daily run, whose day's seed alone draws its ranges), and its inputs at their steps, a fixed step at a time, until the run
/// is lost. Nothing of the game's scenes takes part, so replays are cheap and may run on many threads at once.
/// </summary>
public static class RunReplayer
{
    // The clock and the cancellation are looked at every so many steps.
    const int StepsBetweenChecks = 4096;

    /// <inheritdoc cref="Replay(string, ReplayLimits, ReadOnlySpan{byte}, CancellationToken)"/>
    public static ReplayResult Replay(string record, ReplayLimits limits, CancellationToken cancel = default) =>
        Replay(record, limits, default, cancel);

    /// <summary>
    /// Plays <paramref name="record"/> as the account whose key is <paramref name="owner"/> played it (none for
    /// a run played without an account). Never throws: every record, however made, gives a result.
    /// </summary>
    /// <param name="listen">Makes the listener that hears the replayed run's rounds (the run is handed to it).</param>
    public static ReplayResult Replay(
        string record, ReplayLimits limits, ReadOnlySpan<byte> owner, CancellationToken cancel = default, Func<Run, IRoundListener>? listen = null)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var reading = RunRecord.Decode(record, limits.MaxRecordChars, limits.MaxEvents);
            if (reading.Record is not { } run)
                return new ReplayResult(reading.Outdated ? ReplayEnd.Outdated : reading.TooLong ? ReplayEnd.TooLong : ReplayEnd.Malformed, 0, reading.Problem);
            if (run.Inputs.Count > 0 && run.Inputs[^1].Step > limits.MaxSteps)
                return new ReplayResult(ReplayEnd.TooLong, 0, $"the record's last input lies at step {run.Inputs[^1].Step}, past the limit of {limits.MaxSteps}");
            return Play(run, owner, limits, clock, cancel, listen);
        }
        catch (Exception e)
        {
            return new ReplayResult(ReplayEnd.NoEnd, 0, $"the replay failed: {e.GetType().Name}: {e.Message}");
        }
    }

    static ReplayResult Play(
        RunRecord record, ReadOnlySpan<byte> owner, ReplayLimits limits, Stopwatch clock, CancellationToken cancel, Func<Run, IRoundListener>? listen)
    {
        var run = new Run();
        run.Listener = listen?.Invoke(run);
        run.BeginRun(record, owner);
        var inputs = record.Inputs;
        var next = 0;
        for (var step = 1L; step <= limits.MaxSteps; step++)
        {
            if (step % StepsBetweenChecks == 0)
            {
                if (cancel.IsCancellationRequested) return NoEnd($"cancelled at step {step}");
                if (clock.Elapsed > limits.MaxTime) return NoEnd($"no loss within {limits.MaxTime.TotalSeconds:0.###} s of work (step {step})");
            }
            // The game opens a round's scene at the start of a step, before that step's inputs reach it.
            if (step == 1 || run.NextRoundDue) run.BeginRound().SetUp();
            while (next < inputs.Count && inputs[next].Step == step) Apply(run, inputs[next++]);
            if (run.Left) return NoEnd($"the run was left without a loss at step {step}");
            run.Step();
            if (run.Lost)
            {
                if (next < inputs.Count) return new ReplayResult(ReplayEnd.Malformed, 0, $"the run was lost at step {step}, before {inputs.Count - next} of its inputs");
                return new ReplayResult(ReplayEnd.Lost, run.LostScore, $"lost at step {step} after {inputs.Count} inputs, {run.Perfects} perfect, score {run.LostScore}");
            }
        }
        return NoEnd($"no loss within {limits.MaxSteps} steps");
    }

    static ReplayResult NoEnd(string detail) => new(ReplayEnd.NoEnd, 0, detail);

    static void Apply(Run run, RunInput input)
    {
        switch (input.Kind)
        {
            case RunInputKind.Press: run.Press(input.Target); break;
            case RunInputKind.Release: run.Release(input.Target); break;
            case RunInputKind.Click: run.Click(input.Target); break;
            case RunInputKind.Drop: run.Drop(input.Target); break;
        }
    }
}
