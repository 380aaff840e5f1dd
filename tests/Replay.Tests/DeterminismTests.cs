using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Replay.Tests;

/// <summary>Runs played in the game and replayed from their records come to the same end, whatever the frame rate.</summary>
public class DeterminismTests
{
    const int RunsPerFrameRate = 50;

    public static TheoryData<float, int> FrameRates => new()
    {
        { 1f / 144, 1000 },
        { 1f / 60, 2000 },
        { 1f / 20, 3000 },
        { 0.1f, 4000 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Every_recorded_run_replays_to_the_score_the_game_gave_it(float frame, int firstSeed)
    {
        var runs = Enumerable.Range(firstSeed, RunsPerFrameRate).AsParallel().Select(seed => PlayedRun.Play(seed, frame)).ToList();
        var replays = runs.AsParallel().AsOrdered().Select(run => RunReplayer.Replay(run.Record!, ReplayLimits.Default)).ToList();

        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            Assert.True(run.Record is { Length: < 4096 }, $"seed {run.Seed}: record {run.Record?.Length} characters");
            Assert.True((ReplayEnd.Lost, (long)run.Score) == (replays[i].End, replays[i].Score),
                $"seed {run.Seed} at {frame} s frames: the game gave {run.Score}, the replay {replays[i]}");
        }
        // The runs cover what a record must carry: several rounds, pops and restarts, perfect wins.
        Assert.Contains(runs, r => r.Rounds >= 4 && r.Wins >= 3);
        Assert.Contains(runs, r => r.Pops > 0 && r.Score > 0);
        Assert.Contains(runs, r => r.Perfects > 0);
    }

    /// <summary>
    /// Each change, and whether some of the runs must end otherwise for it: a step's shift often changes no
    /// height, and an input repeated at its own step presses or releases what is already pressed or released
    /// (only the looks once drew numbers for it, and no look moves a range any more).
    /// </summary>
    public static TheoryData<string, bool> Mutations => new() { { "shift", false }, { "drop", true }, { "repeat", false }, { "flip", true } };

    /// <summary>
    /// A record changed by one input or one step is no record the player's game made: its replay must give
    /// exactly what the game itself makes of those inputs (a loss at another score, or no loss), never the
    /// original score by accident of the replayer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_record_changed_by_one_input_or_step_replays_to_what_the_game_makes_of_it(string mutation, bool someEndOtherwise)
    {
        var changedScores = Enumerable.Range(500, 12).AsParallel().Select(seed =>
        {
            var run = PlayedRun.Play(seed, 1f / 60);
            var original = RunRecord.Decode(run.Record).Record!;
            var random = new Random(seed);
            var changed = Mutate(original, mutation, random);
            var limits = ReplayLimits.Default with { MaxSteps = (int)original.Inputs[^1].Step + 3000 };
            var replay = RunReplayer.Replay(changed.Encode(), limits);
            var game = RecordDriver.Play(changed, limits.MaxSteps);
            if (game is not { } lost) Assert.Equal(ReplayEnd.NoEnd, replay.End);
            else if (lost.inputsUsed < changed.Inputs.Count) Assert.Equal(ReplayEnd.Malformed, replay.End);
            else Assert.Equal((ReplayEnd.Lost, (long)lost.score), (replay.End, replay.Score));
            Assert.Equal(replay, RunReplayer.Replay(changed.Encode(), limits));
            return replay.End != ReplayEnd.Lost || replay.Score != run.Score;
        }).ToList();
        // Changes that matter are among them, so the comparison above was not only of unchanged outcomes.
        if (someEndOtherwise) Assert.Contains(true, changedScores);
    }

    static RunRecord Mutate(RunRecord record, string mutation, Random random)
    {
        var inputs = record.Inputs.ToList();
        // Past the first input (the start), so the change falls inside the run's play.
        var i = random.Next(1, inputs.Count);
        switch (mutation)
        {
            case "shift":
                var step = Math.Max(inputs[i - 1].Step, inputs[i].Step + (random.Next(2) == 0 ? -1 : 1));
                if (i + 1 < inputs.Count) step = Math.Min(step, inputs[i + 1].Step);
                inputs[i] = inputs[i] with { Step = step == inputs[i].Step ? step + 1 : step };
                break;
            case "drop":
                inputs.RemoveAt(i);
                break;
            case "repeat":
                inputs.Insert(i, inputs[i]);
                break;
            case "flip":
                inputs[i] = inputs[i].Kind switch
                {
                    RunInputKind.Press => inputs[i] with { Kind = RunInputKind.Release },
                    RunInputKind.Release => inputs[i] with { Kind = RunInputKind.Press },
                    _ => inputs[i] with { Target = inputs[i].Target == "RestartButton" ? "StartButton" : "RestartButton" },
                };
                break;
        }
        return record with { Inputs = inputs.OrderBy(input => input.Step).ToList() };
    }

    [Fact]
    public void A_forged_score_is_not_the_replay_of_its_record()
    {
        var run = PlayedRun.Play(77, 1f / 60);
        var replay = RunReplayer.Replay(run.Record!, ReplayLimits.Default);
        Assert.Equal(run.Score, replay.Score);
        // A score claimed for this record beside the one it plays to, and a record made by hand for any claim.
        Assert.NotEqual(run.Score * 10 + 10, replay.Score);
        var made = new RunRecord(12345, true, [new(30, RunInputKind.Press, "Controller"), new(300, RunInputKind.Release, "Controller")]);
        var madeReplay = RunReplayer.Replay(made.Encode(), ReplayLimits.Default);
        Assert.Equal(ReplayEnd.Lost, madeReplay.End);
        Assert.Equal(RecordDriver.Play(made, 20000)!.Value.score, madeReplay.Score);
    }

    [Fact]
    public void The_same_seed_and_the_same_play_make_the_same_record_and_another_seed_another()
    {
        // Pumped to a speed of 12, too low for any range: a one-round run.
        const string script = "press@1 release@2.2";
        var first = PlayedRun.Play(5, 1f / 60, script);
        var again = PlayedRun.Play(5, 0.1f, script);
        var other = PlayedRun.Play(6, 1f / 60, script);

        Assert.Equal(first.Record, again.Record);
        Assert.NotEqual(RunRecord.Decode(first.Record).Record!.Seed, RunRecord.Decode(other.Record).Record!.Seed);
        Assert.Equal((RunInputKind.Click, "StartButton"), (RunRecord.Decode(first.Record).Record!.Inputs[0].Kind, RunRecord.Decode(first.Record).Record!.Inputs[0].Target));
    }

    [Fact]
    public void A_hold_dropped_by_the_settings_panel_is_in_the_record_and_replays_to_the_same_end()
    {
        // Pumped for two seconds, then the panel comes over the round: the hold goes without a launch, its
        // later release reaches nothing, and a short second pump loses the run.
        const string script = "press@1 click:SettingsButton@3 click:CloseButton@3.5 release@4 press@5 release@6.2";
        var run = PlayedRun.Play(11, 1f / 60, script);
        var record = RunRecord.Decode(run.Record).Record!;

        Assert.Equal(["Controller", "TapToRestart"], record.Inputs.Where(i => i.Kind == RunInputKind.Drop).Select(i => i.Target).Order());
        var replay = RunReplayer.Replay(run.Record!, ReplayLimits.Default);
        Assert.Equal((ReplayEnd.Lost, (long)run.Score), (replay.End, replay.Score));
        Assert.Equal(RecordDriver.Play(record, 20000)!.Value.score, replay.Score);
    }

    [Fact]
    public void A_run_after_a_lost_one_begins_with_the_reload_and_replays_too()
    {
        // Lost at once, restarted by the button, then a second run, lost in its turn.
        var run = PlayedRun.Play(8, 1f / 60, "press@1 release@2 click:RestartButton@6 press@7 release@8", loss: 2);
        Assert.NotNull(run.Record);
        var second = RunRecord.Decode(run.Record).Record!;
        Assert.True(second.StartsAtOnce);
        // The hold key reaches both areas that take it, the round's control and the end screen's tap, and the
        // record keeps each press with its area, so a replay reaches the same areas and no others.
        Assert.Equal([RunInputKind.Press, RunInputKind.Press, RunInputKind.Release, RunInputKind.Release], second.Inputs.Select(i => i.Kind));
        Assert.Equal(["Controller", "TapToRestart"], second.Inputs.Select(i => i.Target).Distinct().Order());
        Assert.Equal(ReplayEnd.Lost, RunReplayer.Replay(run.Record!, ReplayLimits.Default).End);
    }

    [Fact]
    public void Replays_on_many_threads_at_once_each_give_their_own_run_and_leave_the_callers_world_running()
    {
        var runs = Enumerable.Range(900, 6).Select(seed => PlayedRun.Play(seed, 1f / 60)).ToList();
        var callerWorld = new World();
        var results = runs.SelectMany(run => Enumerable.Repeat(run, 4)).AsParallel().AsOrdered()
            .Select(run => RunReplayer.Replay(run.Record!, ReplayLimits.Default).Score).ToList();
        var alone = RunReplayer.Replay(runs[0].Record!, ReplayLimits.Default);

        Assert.Equal(runs.SelectMany(run => Enumerable.Repeat((long)run.Score, 4)), results);
        Assert.Equal(runs[0].Score, alone.Score);
        Assert.Same(callerWorld, World.Current);
    }
}
