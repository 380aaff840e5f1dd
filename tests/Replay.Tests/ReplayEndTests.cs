/*
 * Hands hand-made, damaged and nonsense record texts to RunReplayer.Replay and checks which
 * ReplayEnd comes back, mostly with a word from its Detail. A text passes through stages here:
 * version, length and form can refuse it before play, and a record that is played ends in a loss,
 * in leftover inputs or without an end. Several stages share one ReplayEnd, so Detail is what
 * tells their causes apart. Tests narrow single fields of ReplayLimits.Default to bring one limit
 * into reach.
 */
using VorpoBalloon.Game;

namespace VorpoBalloon.Replay.Tests;

/// <summary>Every record ends its replay with a result inside the limits, whatever it holds.</summary>
public class ReplayEndTests
{
    /// <summary>
    /// Starts a round and then never pumps, so nothing can lose it and only a limit or a
    /// cancellation stops its replay.
    /// </summary>
    static readonly RunRecord Waiting = new(3, false, [new(5, RunInputKind.Click, "StartButton")]);

    [Fact]
    public void A_run_that_is_never_lost_ends_at_the_step_limit()
    {
        // The limit must lie past the record's last input, here step 5; below it the record would
        // be refused as TooLong without being played.
        var result = RunReplayer.Replay(Waiting.Encode(), ReplayLimits.Default with { MaxSteps = 600 });
        Assert.Equal(ReplayEnd.NoEnd, result.End);
        Assert.Contains("600 steps", result.Detail);
    }

    [Fact]
    public void A_run_that_is_never_lost_ends_at_the_time_limit_and_on_cancellation()
    {
        // A budget of zero is spent from the outset, and the token below is cancelled before its
        // replay begins, so neither result hangs on the machine's speed.
        var timedOut = RunReplayer.Replay(Waiting.Encode(), ReplayLimits.Default with { MaxTime = TimeSpan.Zero });
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var cancelled = RunReplayer.Replay(Waiting.Encode(), ReplayLimits.Default, cancel.Token);

        Assert.Equal((ReplayEnd.NoEnd, 0L), (timedOut.End, timedOut.Score));
        Assert.Contains("work", timedOut.Detail);
        Assert.Equal(ReplayEnd.NoEnd, cancelled.End);
        Assert.Contains("cancelled", cancelled.Detail);
    }

    [Fact]
    public void A_run_left_for_the_home_screen_is_no_loss()
    {
        // At rest after the start, the menu is hidden; after a short flight's loss it shows again, but the
        // record ends there. So home is clicked while the start screen waits.
        var left = new RunRecord(3, false, [new(5, RunInputKind.Click, "HomeButton")]);
        var result = RunReplayer.Replay(left.Encode(), ReplayLimits.Default);
        Assert.Equal(ReplayEnd.NoEnd, result.End);
        // NoEnd also stands for the step limit, the time limit and cancellation; only the detail
        // shows that leaving ended this run.
        Assert.Contains("left", result.Detail);
    }

    [Fact]
    public void Inputs_after_the_loss_make_the_record_malformed()
    {
        var lost = new RunRecord(3, true, [new(30, RunInputKind.Press, "Controller"), new(100, RunInputKind.Release, "Controller")]);
        Assert.Equal(ReplayEnd.Lost, RunReplayer.Replay(lost.Encode(), ReplayLimits.Default).End);

        // The loss comes after two inputs, so the third, at step 5000, is never given and is the 1
        // that the detail counts.
        var padded = lost with { Inputs = [.. lost.Inputs, new(5000, RunInputKind.Press, "Controller")] };
        var result = RunReplayer.Replay(padded.Encode(), ReplayLimits.Default);
        Assert.Equal(ReplayEnd.Malformed, result.End);
        Assert.Contains("before 1 of its inputs", result.Detail);
    }

    [Fact]
    public void A_record_too_long_in_characters_inputs_or_steps_is_refused_before_any_play()
    {
        var many = new RunRecord(1, false, Enumerable.Range(1, 50).Select(i => new RunInput(i, RunInputKind.Press, "Controller")).ToArray()).Encode();
        var late = new RunRecord(1, false, [new(10_000, RunInputKind.Press, "Controller")]).Encode();

        // Each limit is set one below what the record needs: 49 for 50 inputs, one character
        // short, 9,999 for step 10,000.
        Assert.Equal(ReplayEnd.TooLong, RunReplayer.Replay(many, ReplayLimits.Default with { MaxEvents = 49 }).End);
        Assert.Equal(ReplayEnd.TooLong, RunReplayer.Replay(many, ReplayLimits.Default with { MaxRecordChars = many.Length - 1 }).End);
        Assert.Equal(ReplayEnd.TooLong, RunReplayer.Replay(late, ReplayLimits.Default with { MaxSteps = 9_999 }).End);
        // This text has no version prefix either, so TooLong shows that length is judged before
        // form.
        Assert.Equal(ReplayEnd.TooLong, RunReplayer.Replay(new string('x', 100_000), ReplayLimits.Default).End);
    }

    [Fact]
    public void Every_cut_and_every_changed_character_of_a_real_record_gives_a_result_without_throwing()
    {
        var record = PlayedRun.Play(42, 1f / 60).Record!;
        var limits = ReplayLimits.Default with { MaxSteps = 20_000 };
        // Cuts run from the empty text to all but the last character. Changes start at index 2,
        // keeping the version prefix, and swap A for B or anything else for A, so each text
        // differs from the record.
        var texts = Enumerable.Range(0, record.Length).Select(n => record[..n])
            .Concat(Enumerable.Range(2, record.Length - 2).Select(i => record[..i] + (record[i] == 'A' ? 'B' : 'A') + record[(i + 1)..]));
        var results = texts.AsParallel().Select(text => RunReplayer.Replay(text, limits)).ToList();

        Assert.All(results, r => Assert.False(string.IsNullOrEmpty(r.Detail)));
        Assert.All(results, r => Assert.True(r.End != ReplayEnd.TooLong, r.Detail));
    }

    public static TheoryData<string> Garbage => new()
    {
        "\0\0\0", "2.\u0000", "null", "2.🎈🎈", "2.-", "2._", "2.AAAA\r\n", "2..", new string('=', 50), "2." + new string('_', 8000),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_malformed_or_too_long(string text)
    {
        var result = RunReplayer.Replay(text, ReplayLimits.Default);
        Assert.Contains(result.End, new[] { ReplayEnd.Malformed, ReplayEnd.TooLong });
        Assert.Equal(0, result.Score);
    }

    /// <summary>A record of the first version was played under other rules: neither proof nor disproof of its score.</summary>
    [Theory]
    [InlineData("1.AAAA")]
    [InlineData("1.AAAGAQ")]
    [InlineData("1.")]
    public void A_record_of_the_first_version_is_outdated_not_refused(string text)
    {
        // The prefix alone decides: even "1." with nothing after it is Outdated.
        var result = RunReplayer.Replay(text, ReplayLimits.Default);
        Assert.Equal((ReplayEnd.Outdated, 0L), (result.End, result.Score));
        Assert.Contains("version 1", result.Detail);
    }
}
