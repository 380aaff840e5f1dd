/*
 * Checks the verdicts of HumanTiming.Judge on runs whose timing is known beforehand. Most tests
 * have PlannedRun.Play play a seeded plan with a given spread, pass the record it encodes to Judge
 * with the same owner bytes, and compare the verdict and replayed score with what the play
 * reported. One test instead steps a Run itself to find a launch that only a tap in flight makes
 * perfect. The last covers LaunchHeights, on which both the plan's aim and that search rest.
 */
namespace VorpoBalloon.Replay.Tests;

/// <summary>
/// Runs a person could not have timed are held, and a person's are not: the same plans (every launch aimed at
/// the middle of its round's perfect band), played frame-exact by a program and with human noise on each
/// press and release.
/// </summary>
public class HumanTimingTests
{
    static readonly byte[] Owner = [7, 1, 2, 3];

    static TimingJudgement Judge(PlannedRun run) => HumanTiming.Judge(run.Record, ReplayLimits.Default, Owner);

    [Theory]
    [InlineData(3_000)]
    [InlineData(6_000)]
    [InlineData(16_000)]
    public void A_frame_exact_program_is_held_every_time_once_past_a_few_thousand_points(int goal)
    {
        // Each run gets its own Random, which is not safe to share across threads, and its seed
        // alone decides the run, so a failure can be repeated.
        var runs = Enumerable.Range(1, 200).AsParallel()
            .Select(seed => PlannedRun.Play(seed, Owner, goal, spread: 0, new Random(seed))).ToList();
        foreach (var run in runs)
        {
            var judged = Judge(run);
            // The replay has to reach the played score first, or the verdict would be about a
            // different run.
            Assert.Equal((ReplayEnd.Lost, (long)run.Score), (judged.Replay.End, judged.Replay.Score));
            Assert.True(judged.Held, $"a program's run of {run.Score} was not held: {judged.Detail}");
        }
    }

    [Theory]
    [InlineData(200, 5_000)]
    [InlineData(400, 5_000)]
    [InlineData(600, 5_000)]
    [InlineData(3_000, 2_000)]
    public void Runs_timed_by_human_hands_are_held_at_most_once_in_a_thousand(int goal, int runs)
    {
        var judged = Enumerable.Range(1, runs).AsParallel()
            .Select(seed => PlannedRun.Play(seed, Owner, goal, HumanTiming.ActionSpread, new Random(seed)))
            .Select(run => (run, judgement: Judge(run))).ToList();

        Assert.All(judged, pair => Assert.Equal((long)pair.run.Score, pair.judgement.Replay.Score));
        // The noise leaves people some perfect rounds and costs them some: the plan is no sure thing for them.
        Assert.InRange(judged.Average(pair => (double)pair.run.Perfects / pair.run.Rounds), 0.2, 0.95);
        // Integer division sets the allowance: 5 held runs of 5,000, 2 of 2,000.
        Assert.True(judged.Count(pair => pair.judgement.Held) <= runs / 1000,
            $"{judged.Count(pair => pair.judgement.Held)} of {runs} held, the lowest chance {judged.Min(pair => pair.judgement.Plausibility):e2}");
    }

    [Fact]
    public void The_program_and_the_person_are_told_apart_by_the_windows_they_hit()
    {
        // Noise draws from the generator even at spread 0, so both plays use up five numbers per
        // planned launch and get the same pauses before pressing.
        var program = Judge(PlannedRun.Play(5, Owner, 3_000, 0, new Random(5)));
        var person = Judge(PlannedRun.Play(5, Owner, 3_000, HumanTiming.ActionSpread, new Random(5)));

        // Every won round of the program hit its window, the narrowest of them a single step (17 ms).
        Assert.Equal(program.Rounds.Count - 1, program.NarrowHits);
        Assert.Contains(program.Rounds, round => round.NarrowHit && round.WindowSteps == 1);
        Assert.Contains("windows of 1 to", program.Detail);
        // One round is taken off for the lost one that ends the run.
        Assert.True(person.NarrowHits < person.Rounds.Count - 1);
        Assert.True(person.Plausibility > 1000 * program.Plausibility, $"{person.Plausibility} against {program.Plausibility}");
    }

    [Fact]
    public void A_round_stopped_by_a_tap_in_flight_is_no_narrow_hit()
    {
        // A launch past the first round's perfect band, stopped in it by a tap once the balloon has slowed.
        var record = BrakedIntoTheBand(seed: 5);
        var first = HumanTiming.Judge(record.Encode(), ReplayLimits.Default, Owner).Rounds[0];

        Assert.True(first is { Perfect: true, Braked: true, NarrowHit: false }, first.ToString());
        // The hold alone would have carried the balloon beyond the band, so the perfect stop is
        // owed to the tap.
        Assert.True(first.Hold > first.PerfectTo, first.ToString());
    }

    /// <summary>
    /// Tries holds from 120 steps up, each on a fresh run, and returns a record for the first
    /// flight that is inside the band while slow enough.
    /// </summary>
    static RunRecord BrakedIntoTheBand(int seed)
    {
        for (var hold = 120; hold < 300; hold++)
        {
            var run = new Run();
            run.BeginRun(new RunRecord(seed, true, []), Owner);
            var round = run.BeginRound();
            round.SetUp();
            var level = round.levels.getLevel();
            // A hold that stops in the band unaided would prove nothing about the tap.
            if (level.checkPerfect(LaunchHeights.Of(hold))) continue;
            run.Press(RunRecord.ControllerArea);
            for (var step = 1; step <= hold; step++) run.Step();
            run.Release(RunRecord.ControllerArea);
            // Here step is the one about to run: a hold of 150 has run steps 1 to 150, so its
            // release belongs to step 151, as in the record below.
            for (var step = hold + 1; round.Flying; step++)
            {
                if (round.speed <= RoundSettings.LaunchSpeed && level.checkPerfect(round.currentHeight))
                    return new RunRecord(seed, true,
                    [
                        new(1, RunInputKind.Press, RunRecord.ControllerArea),
                        new(1 + hold, RunInputKind.Release, RunRecord.ControllerArea),
                        new(step, RunInputKind.Press, RunRecord.ControllerArea),
                        new(step, RunInputKind.Release, RunRecord.ControllerArea),
                    ]);
                run.Step();
            }
        }
        throw new InvalidOperationException("No launch of the first round can be stopped in its perfect band.");
    }

    [Fact]
    public void A_record_that_does_not_replay_to_a_loss_is_never_held()
    {
        // The prefix is a known one but @ is not base64url, so decoding fails and no round is ever
        // played.
        var judged = HumanTiming.Judge("2.@@@", ReplayLimits.Default, Owner);
        Assert.Equal(ReplayEnd.Malformed, judged.Replay.End);
        Assert.False(judged.Held);
        Assert.Empty(judged.Rounds);
    }

    [Fact]
    public void Longer_holds_never_stop_lower_so_a_band_is_one_window_of_holds()
    {
        var heights = Enumerable.Range(LaunchHeights.ShortestHold, LaunchHeights.LongestHold - LaunchHeights.ShortestHold + 1)
            .Select(LaunchHeights.Of).ToList();
        // Equal neighbours pass, a drop does not. PlannedRun aims midway between the shortest and
        // longest perfect holds, which could miss the band if heights ever fell.
        Assert.Equal(heights.Order(), heights);
        Assert.Equal(0, LaunchHeights.Of(LaunchHeights.ShortestHold - 1));
        Assert.Equal(0, LaunchHeights.Of(LaunchHeights.LongestHold + 1));
        Assert.InRange(LaunchHeights.Of(LaunchHeights.LongestHold), 1200, 1400);
    }
}
