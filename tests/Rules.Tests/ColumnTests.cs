/*
 * Drives a round's column through RoundFixture and checks where its parts stand, how their
 * checkpoints are labelled and when a part is lifted. A test either places the balloon by hand
 * with MeetAt or flies it with a press, a release and steps, then reads the column back. Height,
 * Shown and PartY take a part's own number, while PartAt takes a place counted from the top. A
 * lift raises lastCheckPointHeight by 20, so that figure shows how many lifts there were.
 */
namespace VorpoBalloon.Rules.Tests;

/// <summary>The column of segments and checkpoints: labelling, passing, and the lifts that keep it endless.</summary>
public class ColumnTests
{
    const float S = RoundSettings.PartSizeY;

    [Fact]
    public void The_layout_labels_the_top_segment_10_and_20_and_hides_the_others()
    {
        var game = new RoundFixture();
        var column = game.Round.Column;
        Assert.Equal((10, 20), (column.Height(0, 0), column.Height(0, 1)));
        Assert.True(column.Shown(0, 0) && column.Shown(0, 1));
        for (var part = 1; part < RoundSettings.PartCount; part++) Assert.False(column.Shown(part, 0) || column.Shown(part, 1));
        Assert.Equal(new[] { S, 0, -S, S - 3 * S }, Enumerable.Range(0, 4).Select(column.PartY));
        Assert.Equal(20, column.lastCheckPointHeight);
    }

    [Fact]
    public void A_checkpoint_is_passed_once_per_labelling()
    {
        var game = new RoundFixture();
        var column = game.Round.Column;
        var onLine = column.LineY(0, 0) + 0.2f;
        game.MeetAt(onLine);
        Assert.Equal((10, true), (game.Round.currentHeight, column.Passed(0, 0)));

        game.MeetAt(onLine - 1.5f);
        game.MeetAt(onLine);
        Assert.Equal([10], game.Passed);

        var lifts = column.lastCheckPointHeight;
        // Relabelling goes on from the last height given, so part 0 turns from 10 into 20 + 10 =
        // 30. It also clears the passed flag, so the same line counts again.
        column.resetCheckPoints(game.Round, 0);
        Assert.Equal((lifts + 10, false), (column.Height(0, 0), column.Passed(0, 0)));
        game.MeetAt(onLine - 1.5f);
        game.MeetAt(onLine);
        Assert.Equal([10, lifts + 10], game.Passed);
        Assert.Equal(lifts + 10, game.Round.currentHeight);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Leaving_a_segment_lifts_the_lowest_only_while_the_round_is_played(bool isPlaying, int lifts)
    {
        var game = new RoundFixture();
        var column = game.Round.Column;
        // Above the plan switch, still inside the middle segment: only leaving the segment itself can lift.
        game.MeetAt(3.5f);
        // Read after the first meeting, so the comparison holds only what leaving the segment
        // does: one lift in play, when part 3, the lowest, comes to the top, and none after the
        // pop.
        var before = column.lastCheckPointHeight;
        var top = column.PartAt(0);
        if (!isPlaying) game.Pop();
        game.MeetAt(-20f);

        Assert.Equal(before + 20 * lifts, column.lastCheckPointHeight);
        Assert.Equal(lifts == 1 ? 3 : top, column.PartAt(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_plan_switch_lifts_once_even_after_play_has_ended(bool isPlaying)
    {
        var game = new RoundFixture();
        var column = game.Round.Column;
        game.Step();
        if (!isPlaying) game.Pop();
        // Three trips over the switch give one lift, 20 to 40, since the first hides it.
        for (var i = 0; i < 3; i++)
        {
            game.MeetAt(4f);
            game.MeetAt(RoundSettings.RestY);
        }
        Assert.Equal(40, column.lastCheckPointHeight);
        Assert.False(column.PlanSwitchShown);
    }

    [Fact]
    public void The_first_flight_lifts_an_extra_segment_early_and_the_column_stays_in_order()
    {
        var game = new RoundFixture();
        var column = game.Round.Column;
        game.Run.Press(RunRecord.ControllerArea);
        game.Step(300);
        game.Run.Release(RunRecord.ControllerArea);
        while (column.PlanSwitchShown) game.Step();
        Assert.Equal(40, column.lastCheckPointHeight);
        Assert.Equal(3, column.PartAt(0));
        Assert.True(game.Round.simulatedYPosition < 4f);

        while (game.Round.Flying)
        {
            game.Step();
            // Goes down the places from the top: each part must stand one size below the one above
            // it, whatever its number. The tolerance covers float rounding.
            for (var i = 1; i < RoundSettings.PartCount; i++)
                Assert.Equal(column.PartY(column.PartAt(i - 1)) - S, column.PartY(column.PartAt(i)), 0.01f);
        }
    }
}
