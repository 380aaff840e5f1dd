using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.WorldTests;

public class PlanSwitchTests : WorldTest
{
    [Fact]
    public void The_first_flight_lifts_one_extra_segment_as_the_balloon_leaves_the_launch_area()
    {
        using var game = Boot();
        var planSwitch = game.World.FindObject("PlanSwitch")!;
        var manager = game.Game.partsManager;
        var before = manager.parts.ToArray();
        Launch(game, 30);

        while (planSwitch.ActiveSelf) game.Step();

        // The balloon is still in the middle segment: only the plan switch has recycled.
        Assert.Equal(new[] { before[3], before[0], before[1], before[2] }, manager.parts);
        Assert.Equal(40, manager.lastCheckPointHeight);
        Assert.True(Scrolled(manager) < 4f, $"the plan switch fired only after {Scrolled(manager)} units");
    }

    [Theory]
    [InlineData("Player", true, true)]
    [InlineData("Player", false, true)]
    [InlineData("Indicator", true, false)]
    [InlineData("", true, false)]
    public void It_recycles_once_for_the_balloon_even_after_play_has_ended(string tag, bool isPlaying, bool fires)
    {
        using var game = Boot();
        // The balloon stays out of everything: the probe alone stands for it.
        game.Balloon.GameObject.Position = new Vector3(0, -50, 0);
        game.Step();
        var planSwitch = game.World.FindObject("PlanSwitch")!;
        var manager = game.Game.partsManager;
        game.Game.isPlaying = isPlaying;
        // In the plan switch's area, and above it still inside the middle segment, so that no segment is left.
        var probe = Probe(tag, 1.5f, BalloonBuilder.RestY);
        game.Step();

        for (var i = 0; i < 2; i++)
        {
            probe.Position = new Vector3(1.5f, 4f, 0);
            game.Step();
            probe.Position = new Vector3(1.5f, BalloonBuilder.RestY, 0);
            game.Step();
        }

        Assert.Equal(fires ? 40 : 20, manager.lastCheckPointHeight);
        Assert.Equal(!fires, planSwitch.ActiveSelf);
    }
}
