namespace VorpoBalloon.Rules.Tests;

/// <summary>
/// Heights the game reached before its rules had a model of their own, recorded from the scene's physics:
/// a hold of so many steps (and, in some rows, a quick press and release in flight so many steps after the
/// launch) stops the balloon after so many steps at this height, having scrolled the column this far. The
/// rules must keep every one of them, to the last bit of the distance.
/// </summary>
public class HeightTableTests
{
    [Theory]
    [InlineData(49, -1, 98, 20, 15.517682f)]
    [InlineData(60, -1, 121, 30, 23.2238f)]
    [InlineData(120, -1, 240, 140, 92.511154f)]
    [InlineData(180, -1, 360, 320, 207.86096f)]
    [InlineData(240, -1, 481, 570, 369.27853f)]
    [InlineData(300, -1, 601, 890, 576.7621f)]
    [InlineData(359, -1, 719, 1270, 825.7077f)]
    [InlineData(49, 1, 3, 0, 0.6237792f)]
    [InlineData(70, 53, 55, 30, 19.605892f)]
    [InlineData(112, 157, 159, 110, 73.53878f)]
    [InlineData(175, 313, 315, 300, 194.3588f)]
    [InlineData(224, 14, 448, 490, 321.72946f)]
    [InlineData(287, 170, 575, 810, 527.8981f)]
    public void A_hold_stops_the_balloon_where_the_game_stopped_it(int hold, int tapAfter, int stopStep, int height, float scrolled)
    {
        var game = new RoundFixture();
        var (steps, stoppedAt) = Fly(game, hold, tapAfter);

        Assert.Equal(stopStep, steps);
        Assert.Contains("stopped " + height, game.Events);
        Assert.Equal(height, stoppedAt);
        Assert.Equal(scrolled, game.Round.simulatedYPosition);
        // Every height on the way was passed in turn, ten by ten.
        Assert.Equal(Enumerable.Range(1, height / 10).Select(i => 10 * i), game.Passed.Take(height / 10));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(48)]
    public void A_hold_of_0_8_s_or_less_leaves_the_balloon_at_rest(int hold)
    {
        var game = new RoundFixture();
        Fly(game, hold, -1);
        Assert.True(game.Round.isPlaying);
        Assert.False(game.Round.Flying);
        Assert.Equal(0, game.Round.speed);
        Assert.Contains("reset", game.Events);
    }

    [Theory]
    [InlineData(360)]
    [InlineData(361)]
    public void A_hold_past_the_top_speed_pops_the_balloon_the_step_after_the_release(int hold)
    {
        var game = new RoundFixture();
        var (steps, _) = Fly(game, hold, -1);
        Assert.Equal(1, steps);
        Assert.True(game.Round.Popped);
        Assert.DoesNotContain("launched", game.Events);
        Assert.True(game.Round.RestartShown);
        Assert.True(game.Round.EndScreenShown);
    }

    /// <summary>The steps from the release to the end of play, and the height the balloon stopped at.</summary>
    static (int steps, int height) Fly(RoundFixture game, int hold, int tapAfter)
    {
        var stopped = -1;
        game.Step(2);
        game.Run.Press(RunRecord.ControllerArea);
        game.Step(hold);
        game.Run.Release(RunRecord.ControllerArea);
        for (var step = 1; step <= 3000; step++)
        {
            if (step == tapAfter + 1) game.Run.Press(RunRecord.ControllerArea);
            if (step == tapAfter + 2) game.Run.Release(RunRecord.ControllerArea);
            game.Step();
            if (!game.Round.isPlaying) return (step, game.Round.currentHeight);
            if (game.Round.Flying) stopped = -1;
        }
        return (-1, stopped);
    }
}
