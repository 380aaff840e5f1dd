using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Replay.Tests;

/// <summary>
/// The scene shows the rules and never takes part in them: the same records played in a game whose looks are
/// changed (faster blinks, no particles, animations switched off, a wide window, and looks that draw many more
/// random numbers) end on the very scores the replayer gives them.
/// </summary>
public class LookTests
{
    [Theory]
    [MemberData(nameof(Looks.All), MemberType = typeof(Looks))]
    public void A_change_to_the_looks_changes_no_score(string change)
    {
        var outcomes = Enumerable.Range(300, 6).AsParallel().Select(seed =>
        {
            var run = PlayedRun.Play(seed, 1f / 60);
            var record = RunRecord.Decode(run.Record).Record!;
            var limits = ReplayLimits.Default with { MaxSteps = (int)record.Inputs[^1].Step + 3000 };
            var changed = RecordDriver.Play(record, limits.MaxSteps, world => Looks.Change(world, change));
            return (run.Seed, run.Score, changed, replay: RunReplayer.Replay(run.Record!, limits));
        }).ToList();

        foreach (var (seed, score, changed, replay) in outcomes)
        {
            Assert.True(changed is { } lost && lost.score == score, $"seed {seed}: played {score}, with {change} changed {changed}");
            Assert.Equal((ReplayEnd.Lost, (long)score), (replay.End, replay.Score));
        }
    }
}
