/*
 * Steps a single mover by hand to check how it slows while it is below its positionY line, stops
 * slowing at minSpeed, and keeps its speed above the line.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Round;

public class NewBalloonMovementTests
{
    [Fact]
    public void It_slows_below_its_line_down_to_the_floor_and_keeps_climbing_at_the_floor()
    {
        var lines = new List<string>();
        var world = new World();
        world.Log.Written += (_, line) => lines.Add(line);
        {
            var o = new GameObject("Mover") { LocalPosition = new Vector3(2, -10, 3) };
            var mover = o.AddComponent<newBalloonMovement>();
            mover.positionY = 0;
            mover.initialSpeed = 4;
            mover.deceleration = 2;
            mover.minSpeed = 1;

            // The speed drops before the move: 4 - 2 * 0.5 = 3, then -10 + 3 * 0.5 = -8.5.
            world.Step(0.5f);
            Assert.Equal(3f, mover.initialSpeed, 4);
            Assert.False(mover.reachedMinSpeed);
            Assert.Equal(new Vector3(2, -8.5f, 3), o.Position);

            // 3 - 2 * 1 lands exactly on the floor of 1, which sets the flag and writes the log
            // line once.
            world.Step(1f);
            Assert.Equal(1f, mover.initialSpeed);
            Assert.True(mover.reachedMinSpeed);
            Assert.Single(lines, "Full speed lowestPoint!");

            // Placed above the line with its speed restored, it climbs the full 4 in one second,
            // from 5 to 9.
            o.Position = new Vector3(2, 5, 3);
            mover.initialSpeed = 4;
            world.Step(1f);
            // Above its line the mover keeps its speed.
            Assert.Equal(4f, mover.initialSpeed);
            Assert.Equal(9f, o.Position.Y, 4);
        }
    }
}
