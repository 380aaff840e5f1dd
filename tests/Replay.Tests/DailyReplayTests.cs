namespace VorpoBalloon.Replay.Tests;

/// <summary>A daily run replays on its day's seed alone: whoever sends it, the same ranges and the same score.</summary>
public class DailyReplayTests
{
    static readonly byte[] Alice = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];
    static readonly byte[] Bob = [.. Enumerable.Range(0, 32).Select(i => (byte)(200 - i))];

    [Fact]
    public void Two_accounts_replaying_the_same_daily_inputs_get_the_same_score_and_a_normal_record_plays_to_each_ones_own()
    {
        // Played with no account's key: the ranges a daily run has for everyone.
        var played = PlannedRun.Play(2027, [], 2_000, 0, new Random(1));
        var inputs = RunRecord.Decode(played.Record).Record!.Inputs;
        var daily = new RunRecord(2027, true, inputs, new DateOnly(2027, 1, 3)).Encode();

        var forAlice = RunReplayer.Replay(daily, ReplayLimits.Default, Alice);
        var forBob = RunReplayer.Replay(daily, ReplayLimits.Default, Bob);
        Assert.Equal((ReplayEnd.Lost, (long)played.Score), (forAlice.End, forAlice.Score));
        Assert.Equal((ReplayEnd.Lost, (long)played.Score), (forBob.End, forBob.Score));

        // The same inputs as a normal run meet each account's own ranges, where perfect aims miss.
        var normal = new RunRecord(2027, true, inputs).Encode();
        Assert.NotEqual((long)played.Score, RunReplayer.Replay(normal, ReplayLimits.Default, Alice).Score);
        Assert.NotEqual((long)played.Score, RunReplayer.Replay(normal, ReplayLimits.Default, Bob).Score);
    }

    [Fact]
    public void A_daily_run_of_another_seed_is_another_game()
    {
        var played = PlannedRun.Play(2027, [], 2_000, 0, new Random(1));
        var inputs = RunRecord.Decode(played.Record).Record!.Inputs;
        var otherSeed = new RunRecord(2028, true, inputs, new DateOnly(2027, 1, 3)).Encode();
        Assert.NotEqual((long)played.Score, RunReplayer.Replay(otherSeed, ReplayLimits.Default, Alice).Score);
    }
}
