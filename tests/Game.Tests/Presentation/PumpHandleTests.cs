/*
 * Checks that the pump's handle moves and puffs only while the balloon is being filled. A stroke
 * lasts 0.5 s and reaches its bottom halfway, so puffs fall at 0.25 s, 0.75 s and so on after the
 * press. The tests hold for chosen times, then compare the handle's height with its rest and count
 * the plays of the pump sound. Release, pop and a second press are each checked for what they do
 * to a stroke under way.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The pump's handle strokes while the balloon inflates, puffs at the bottom of each stroke, and rests otherwise.</summary>
public class PumpHandleTests
{
    readonly RecordingDevice device = new();

    GameFixture Started() => device.Game();

    static GameObject Handle(GameFixture game) => game.Game.pump.GameObject.Find("Handle")!;

    static float HandleY(GameFixture game) => Handle(game).LocalPosition.Y;

    /// <summary>
    /// Counts the pump sound on the effectSource channel alone, so a puff sent to another channel
    /// would be missed and fail the test.
    /// </summary>
    int Puffs() => device.PlaysOf(SoundBank.Pump, SoundManager.Instance!.effectSource);

    [Fact]
    public void While_the_balloon_inflates_the_handle_goes_down_and_up_again_at_two_strokes_a_second()
    {
        using var game = Started();
        var rest = HandleY(game);
        var depth = Handle(game).GetComponent<PumpHandleStroke>()!.Depth;
        game.Press();
        // Lets the press take effect before sampling, so the 60 samples that follow cover one
        // second of pumping.
        game.Step();

        var heights = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            game.Step();
            heights.Add(HandleY(game));
        }

        Assert.True(heights.Min() < rest - depth * 0.95f, $"lowest {heights.Min()} from {rest}");
        Assert.True(heights.Max() > rest - depth * 0.05f, $"highest {heights.Max()} from {rest}");
        Assert.All(heights, y => Assert.InRange(y, rest - depth - 1e-4f, rest + 1e-4f));
        // Two strokes in the second: the handle turns back up twice.
        var bottoms = Enumerable.Range(1, heights.Count - 2).Count(i => heights[i] < heights[i - 1] && heights[i] <= heights[i + 1]);
        // A bottom is a fall followed by no further fall. The strict sign on one side counts a
        // flat bottom once: in 3, 1, 1, 2 only the first 1 qualifies.
        Assert.Equal(2, bottoms);
    }

    /// <summary>
    /// Bottoms come at 0.25, 0.75, 1.25, 1.75 and 2.25 s: a hold of 0.2 s reaches none, 0.3 s one,
    /// 1.0 s two and 2.6 s five.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0)]
    [InlineData(0.3, 1)]
    [InlineData(1.0, 2)]
    [InlineData(2.6, 5)]
    public void Each_stroke_plays_the_pump_sound_once_on_the_pump_channel(double holdSeconds, int strokes)
    {
        using var game = Started();
        game.Press();
        game.Step();
        var pressedAt = game.World.Time;

        game.StepUntil(pressedAt + holdSeconds);

        Assert.Equal(strokes, Puffs());
        // The pure calculation must agree with the sounds really played.
        Assert.Equal(strokes, PumpHandleStroke.StrokesBy((float)holdSeconds));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void A_release_puts_the_handle_back_at_rest_and_it_stays_there_silent(double holdSeconds)
    {
        using var game = Started();
        var rest = HandleY(game);
        game.Press();
        // At 0.5 s and 2.0 s the handle is just back at the top. The extra 0.1 s moves it off its
        // rest, so the return after the release can be seen.
        game.StepSeconds(holdSeconds + 0.1);
        Assert.NotEqual(rest, HandleY(game));
        game.Release();
        game.Step();
        // Counted after the release has taken effect, so later puffs show up as a difference.
        var puffs = Puffs();

        var heights = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            game.Step();
            heights.Add(HandleY(game));
        }

        Assert.All(heights, y => Assert.Equal(rest, y));
        Assert.Equal(puffs, Puffs());
        Assert.False(game.Game.pump.isAnimating);
    }

    [Fact]
    public void Before_the_first_press_the_handle_rests_and_the_pump_is_silent()
    {
        using var game = device.Game(start: false);
        var rest = HandleY(game);

        game.StepSeconds(1.5);
        Assert.Equal(rest, HandleY(game));
        game.Click("StartButton");
        // Starting the round must not move the pump either; only a press does.
        game.StepSeconds(1.5);

        Assert.Equal(rest, HandleY(game));
        Assert.Equal(0, Puffs());
    }

    [Fact]
    public void A_second_press_starts_the_stroke_over_and_the_puffs_keep_coming()
    {
        using var game = Started();
        game.Press();
        game.Step();
        game.StepSeconds(0.6);
        Assert.Equal(1, Puffs());

        // Another finger: the press steps run again and the pump's animation starts anew.
        game.Game.fillBalloon();
        // The new stroke reaches its bottom 0.25 s after the restart. If the strokes already
        // sounded were still counted from the first press, this puff would be left out.
        game.StepSeconds(0.3);

        Assert.Equal(2, Puffs());
    }

    [Fact]
    public void A_pop_stops_the_handle_at_rest_and_the_puffs_with_it()
    {
        using var game = Started();
        var rest = HandleY(game);
        game.Press();
        game.StepSeconds(6.5);
        Assert.False(game.Game.isPlaying);
        var puffs = Puffs();

        game.StepSeconds(1);

        Assert.Equal(rest, HandleY(game));
        Assert.Equal(puffs, Puffs());
        // The twelfth puff comes at 5.75 s, the thirteenth at 6.25 s and a fourteenth would need
        // 6.75 s, so 12 or 13 fits a pop shortly before 6.5 s.
        Assert.InRange(puffs, 12, 13);
    }
}
