/*
 * Tests how the column of background segments is laid out, scrolls and is recycled.
 * `manager.parts` is ordered from the top down, and a recycle moves the last entry to the front,
 * one segment height `S` above the old top. The tests compare positions and list order while
 * stepping a flight, and also check that nothing moves before launch. Positions are segment
 * centres, so edges are found by adding or subtracting `S / 2`.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.WorldTests;

public class ColumnTests : WorldTest
{
    /// <summary>
    /// Keeps the list's order and does not sort, so comparing the result also checks that `parts`
    /// runs from top to bottom.
    /// </summary>
    static float[] Heights(PartsManager manager) => manager.parts.Select(p => p.Position.Y).ToArray();

    [Fact]
    public void The_layout_stacks_the_segments_down_from_one_segment_above_the_origin()
    {
        using var game = Boot();
        game.Step();

        var manager = game.Game.partsManager;
        Assert.Equal(WorldBuilder.PartCount, manager.parts.Count);
        Assert.Equal(new[] { S, 0, -S, -2 * S }, Heights(manager), new FloatTolerance(1e-4f));
        Assert.All(manager.parts, p => Assert.Equal(0, p.Position.X));
    }

    [Fact]
    public void A_recycle_lifts_the_lowest_segment_one_height_above_the_top_and_puts_it_first()
    {
        using var game = Boot();
        game.Step();
        var manager = game.Game.partsManager;
        var before = manager.parts.ToArray();
        Launch(game, 30);

        // Steps until another segment stands first in the list, which is how a recycle shows, or
        // until the balloon has stopped.
        void FlyToTheNextLift()
        {
            var top = manager.parts[0];
            while (manager.parts[0] == top && game.Balloon.launched) game.Step();
        }
        FlyToTheNextLift();
        Assert.Equal(new[] { before[3], before[0], before[1], before[2] }, manager.parts);
        var ys = Heights(manager);
        for (var i = 1; i < ys.Length; i++) Assert.Equal(ys[i - 1] - S, ys[i], 0.01f);

        FlyToTheNextLift();
        // The second lift takes what was third at the start: 0, 1, 2, 3 became 3, 0, 1, 2 and now
        // becomes 2, 3, 0, 1.
        Assert.Equal(new[] { before[2], before[3], before[0], before[1] }, manager.parts);
        Assert.Equal(Heights(manager)[1] + S, manager.parts[0].Position.Y, 0.01f);
    }

    [Fact]
    public void The_segments_stay_put_while_the_balloon_rests_or_inflates()
    {
        using var game = Boot();
        game.Step();
        game.Click("StartButton");
        game.Step(30);
        var rest = Heights(game.Game.partsManager);

        game.Press();
        game.StepSeconds(2);
        // Proves that the hold really inflated the balloon; without it, the unchanged positions
        // would say nothing about inflating.
        Assert.True(game.Balloon.speed > 8);
        Assert.Equal(rest, Heights(game.Game.partsManager));

        // A dialog came over the round: the hold is let go without a launch.
        game.Game.DropHold();
        game.Release();
        game.Step(30);
        Assert.False(game.Balloon.launched);
        Assert.Equal(rest, Heights(game.Game.partsManager));
    }

    [Fact]
    public void In_flight_the_column_keeps_its_order_covers_the_view_and_recycles_out_of_sight()
    {
        using var game = Boot();
        Launch(game, 59);
        var view = Camera.Main!;
        var viewTop = view.GameObject.Position.Y + view.OrthographicSize;
        var viewBottom = view.GameObject.Position.Y - view.OrthographicSize;
        var manager = game.Game.partsManager;
        var top = manager.parts[0];
        var recycles = 0;

        while (game.Balloon.launched)
        {
            game.Step();
            var ys = Heights(manager);
            for (var i = 1; i < ys.Length; i++) Assert.Equal(ys[i - 1] - S, ys[i], 0.01f);
            Assert.True(ys[0] + S / 2 >= viewTop, $"the column's top {ys[0] + S / 2} is below the view's top");
            Assert.True(ys[^1] - S / 2 <= viewBottom, $"the column's bottom {ys[^1] - S / 2} is above the view's bottom");
            // An unchanged first segment means no recycle in this frame. After one, the lifted
            // segment's lower edge must be at or above the view's top, so that it does not pop
            // into sight.
            if (manager.parts[0] == top) continue;
            top = manager.parts[0];
            recycles++;
            Assert.True(ys[0] - S / 2 >= viewTop, $"a segment was lifted to {ys[0] - S / 2}, inside the view");
        }
        Assert.True(recycles > 50, $"only {recycles} recycles in a full-power flight");
    }

    [Fact]
    public void A_launch_at_speed_20_scrolls_the_world_40_times_Initialspeed_with_the_pump_and_the_distance_count()
    {
        using var game = Boot();
        var pumpAtRest = game.Game.pump.GameObject.Position.Y;
        Launch(game, 20);
        Assert.InRange(game.Balloon.speed, 19.7f, 20.2f);
        while (game.Balloon.launched) game.Step();

        var scrolled = Scrolled(game.Game.partsManager);
        // The speed after launch is near 20 but not exact, so the distance is held to 40 times
        // `Initialspeed` give or take one, while the counters below must agree within 0.01.
        Assert.InRange(scrolled, 39f * GameScene.Initialspeed, 41f * GameScene.Initialspeed);
        Assert.Equal(game.Balloon.simulatedYPosition, scrolled, 0.01f);
        Assert.Equal(pumpAtRest - scrolled, game.Game.pump.GameObject.Position.Y, 0.01f);
    }

    sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
