using System.Diagnostics;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Replay;

/// <summary>How a replay ended: the run was lost (its score is the game's), or the record was refused, or no loss came.</summary>
public enum ReplayEnd { Lost, Malformed, TooLong, NoEnd }

/// <summary>The end of a replay; <see cref="Score"/> is the lost run's score, 0 for any other end. <see cref="Detail"/> is for the log.</summary>
public sealed record ReplayResult(ReplayEnd End, long Score, string Detail);

/// <summary>What a replay may cost: the record's length and inputs, the steps played, and the wall time spent.</summary>
public sealed record ReplayLimits(int MaxRecordChars, int MaxEvents, int MaxSteps, TimeSpan MaxTime)
{
    /// <summary>Records of up to 8 KiB and 2048 inputs; half an hour of play; five seconds of work.</summary>
    public static readonly ReplayLimits Default = new(RunRecord.MaxChars, RunRecord.MaxInputs, 30 * 60 * 60, TimeSpan.FromSeconds(5));
}

/// <summary>
/// Plays a run's record again with the game's own rules, headless, in a world of its own (so replays may run on
/// several threads at once): the "Game" scene, the record's seed, and its inputs at their steps, a fixed step at
/// a time, until the run is lost. Nothing is drawn, heard, sent or written.
/// </summary>
public static class RunReplayer
{
    // The clock and the cancellation are looked at every so many steps: a step is a few microseconds.
    const int StepsBetweenChecks = 64;

    /// <summary>Never throws: every record, however made, gives a result.</summary>
    public static ReplayResult Replay(string record, ReplayLimits limits, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var reading = RunRecord.Decode(record, limits.MaxRecordChars, limits.MaxEvents);
            if (reading.Record is not { } run)
                return new ReplayResult(reading.TooLong ? ReplayEnd.TooLong : ReplayEnd.Malformed, 0, reading.Problem);
            if (run.Inputs.Count > 0 && run.Inputs[^1].Step > limits.MaxSteps)
                return new ReplayResult(ReplayEnd.TooLong, 0, $"the record's last input lies at step {run.Inputs[^1].Step}, past the limit of {limits.MaxSteps}");
            // The world becomes the running one of this flow; a context of its own leaves the caller's as it was.
            ReplayResult? result = null;
            if (ExecutionContext.Capture() is { } context)
                ExecutionContext.Run(context, _ => result = Play(run, limits, clock, cancel), null);
            else
                result = Play(run, limits, clock, cancel);
            return result!;
        }
        catch (Exception e)
        {
            return new ReplayResult(ReplayEnd.NoEnd, 0, $"the replay failed: {e.GetType().Name}: {e.Message}");
        }
    }

    static ReplayResult Play(RunRecord run, ReplayLimits limits, Stopwatch clock, CancellationToken cancel)
    {
        var world = new World();
        var engagement = new EngagementCount();
        GameApp.BootRounds(world, engagement);
        var recorder = RunRecorder.Instance;
        recorder.givenSeed = run.Seed;
        VorpoBalloonGame.continueGame = run.StartsAtOnce;
        int? lostScore = null;
        var left = false;
        recorder.Lost += (score, _) => lostScore = score;
        recorder.Left += () => left = true;

        var inputs = run.Inputs;
        var next = 0;
        for (var step = 1L; step <= limits.MaxSteps; step++)
        {
            if (step % StepsBetweenChecks == 0)
            {
                if (cancel.IsCancellationRequested) return NoEnd($"cancelled at step {step}");
                if (clock.Elapsed > limits.MaxTime) return NoEnd($"no loss within {limits.MaxTime.TotalSeconds:0.###} s of work (step {step})");
            }
            while (next < inputs.Count && inputs[next].Step == step) Apply(world, inputs[next++]);
            world.Step(World.StepDuration);
            if (step == 1 && !recorder.Running) return NoEnd("the run did not begin with the game scene");
            if (lostScore is { } score)
            {
                if (next < inputs.Count) return new ReplayResult(ReplayEnd.Malformed, 0, $"the run was lost at step {step}, before {inputs.Count - next} of its inputs");
                return new ReplayResult(ReplayEnd.Lost, score, $"lost at step {step} after {inputs.Count} inputs, {engagement.Perfects} perfect, score {score}");
            }
            if (left) return NoEnd($"the run was left without a loss at step {step}");
        }
        return NoEnd($"no loss within {limits.MaxSteps} steps");
    }

    static ReplayResult NoEnd(string detail) => new(ReplayEnd.NoEnd, 0, detail);

    static void Apply(World world, RunInput input)
    {
        switch (input.Kind)
        {
            case RunInputKind.Press: world.Input.PressArea(input.Target); break;
            case RunInputKind.Release: world.Input.ReleaseArea(input.Target); break;
            case RunInputKind.Click: world.Input.Click(input.Target); break;
            case RunInputKind.Drop: world.Input.DropArea(input.Target); break;
        }
    }

    /// <summary>The replay's engagement service: it counts the actions the run earned, for the result's detail.</summary>
    sealed class EngagementCount : IEngagementService
    {
        public int Perfects { get; private set; }

        public void Start(bool debug, string campaign)
        {
        }

        public void TrackAction(string action)
        {
            if (action == "Perfect") Perfects++;
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }
    }
}
