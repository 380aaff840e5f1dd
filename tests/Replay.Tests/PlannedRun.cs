namespace VorpoBalloon.Replay.Tests;

/// <summary>
/// A run played on the rules alone by a plan that aims every launch at the middle of the round's perfect band
/// (known from the heights each hold stops at) until the run's score reaches a goal, then loses with a short
/// launch. Played by a program, the press and release fall on the steps the plan names; played by a person,
/// each is moved by gaussian noise of <c>spread</c> seconds and lands on the step that ends at or after it,
/// as the game's input does. The run's first round starts at once.
/// </summary>
sealed record PlannedRun(string Record, int Score, int Rounds, int Perfects)
{
    const float Dt = RoundSettings.StepDuration;

    public static PlannedRun Play(int seed, byte[] owner, int goal, double spread, Random random)
    {
        var run = new Run();
        run.BeginRun(new RunRecord(seed, true, []), owner);
        var inputs = new List<RunInput>();
        var planned = new List<RunInput>();
        Round? aimedAt = null;
        var rounds = 0;
        for (var step = 1L; step < 1_000_000; step++)
        {
            if (step == 1 || run.NextRoundDue) run.BeginRound().SetUp();
            var round = run.Round!;
            // A hold that came out too short to launch is pumped again.
            if (round.ControlsShown && !round.launched && !round.InflatingNow && planned.Count == 0)
            {
                if (aimedAt != round) rounds++;
                aimedAt = round;
                var hold = run.Info.score >= goal ? LaunchHeights.ShortestHold + 10 : AimAtPerfect(round);
                // A person takes a moment before pressing; the plan's times are continuous, the steps are not.
                var pressAt = step * Dt + 0.3 + random.NextDouble() * 0.2;
                var releaseAt = pressAt + hold * Dt;
                var press = StepOf(pressAt + Noise(random, spread));
                var release = Math.Max(press + 1, StepOf(releaseAt + Noise(random, spread)));
                if (spread == 0) (press, release) = (StepOf(pressAt), StepOf(pressAt) + (long)Math.Round(hold));
                planned.Add(new RunInput(press, RunInputKind.Press, RunRecord.ControllerArea));
                planned.Add(new RunInput(release, RunInputKind.Release, RunRecord.ControllerArea));
            }
            foreach (var input in planned.Where(input => input.Step == step).ToList())
            {
                planned.Remove(input);
                inputs.Add(input);
                if (input.Kind == RunInputKind.Press) run.Press(input.Target);
                else run.Release(input.Target);
            }
            run.Step();
            if (run.Lost) return new PlannedRun(new RunRecord(seed, true, inputs).Encode(), run.LostScore, rounds, run.Perfects);
        }
        throw new InvalidOperationException($"The planned run of seed {seed} was never lost.");
    }

    /// <summary>The middle of the holds whose launch stops in the round's perfect band.</summary>
    static double AimAtPerfect(Round round)
    {
        var level = round.levels.getLevel();
        var holds = Enumerable.Range(LaunchHeights.ShortestHold, LaunchHeights.LongestHold - LaunchHeights.ShortestHold + 1)
            .Where(steps => level.checkPerfect(LaunchHeights.Of(steps))).ToList();
        return (holds.Min() + holds.Max()) / 2.0;
    }

    static long StepOf(double seconds) => Math.Max(1, (long)Math.Ceiling(seconds / Dt - 1e-9));

    /// <summary>A gaussian draw (Box-Muller) of the given spread.</summary>
    static double Noise(Random random, double spread) =>
        spread * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
