/*
 * Plays the real game through a fixture, sets the height by hand and reads back what the
 * Atmosphere component did to clouds, air puffs and stars. Its look follows the height with a
 * delay, so tests step for seconds to see the end state and for a single frame to see the change
 * under way.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The climb into space: clouds and the air jet thin out, stars come out, and a new round starts in daylight.</summary>
public class AtmosphereTests
{
    static GameFixture Started()
    {
        var game = new GameFixture();
        game.Step();
        game.Click("StartButton");
        game.Step();
        return game;
    }

    static Atmosphere Sky(GameFixture game) => game.World.FindComponent<Atmosphere>()!;

    /// <summary>
    /// The ramp is flat at 0 up to the first height and flat at 1 from the second. The midpoint
    /// uses integer division, so an odd sum of the two heights would land half a unit below the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(Atmosphere.CloudsThinFrom, 0f)]
    [InlineData((Atmosphere.CloudsThinFrom + Atmosphere.CloudsGoneAt) / 2, 0.5f)]
    [InlineData(Atmosphere.CloudsGoneAt, 1f)]
    [InlineData(5000, 1f)]
    public void The_clouds_thin_out_smoothly_between_their_two_heights(int height, float expected)
    {
        Assert.Equal(expected, Atmosphere.Ramp(height, Atmosphere.CloudsThinFrom, Atmosphere.CloudsGoneAt), 4);
    }

    [Fact]
    public void On_the_ground_the_clouds_are_whole_and_no_star_shows()
    {
        using var game = Started();
        game.Step(30);
        var sky = Sky(game);

        Assert.Equal(0, sky.Thinness);
        Assert.All(sky.clouds, c => Assert.True(c.Color.A > 0.8f));
        Assert.False(sky.starfield.ActiveInHierarchy);
    }

    [Fact]
    public void In_space_no_cloud_or_air_puff_is_left_and_the_stars_are_out()
    {
        using var game = Started();
        var sky = Sky(game);
        game.Game.currentHeight = 900;
        // Setting the height only moves the target; three seconds let the look catch up with it.
        game.StepSeconds(3);

        Assert.True(sky.Thinness > 0.99f);
        Assert.All(sky.clouds, c => Assert.True(c.Color.A < 0.01f, $"{c.GameObject.Name} alpha {c.Color.A}"));
        Assert.All(game.Balloon.airParticles.Colors, c => Assert.True(c.A < 0.01f));
        Assert.True(sky.starfield.ActiveInHierarchy);
        Assert.True(sky.StarsOut > 0.99f);
        Assert.All(sky.stars, s => Assert.True(s.Color.A > 0.3f));
    }

    [Fact]
    public void The_look_changes_gradually_not_at_one_checkpoint()
    {
        using var game = Started();
        var sky = Sky(game);
        game.Game.currentHeight = 900;
        game.Step();

        // After one frame the look has begun to move, but has covered at most a fifth of the way.
        Assert.InRange(sky.Thinness, 0.01f, 0.2f);
    }

    [Fact]
    public void The_far_stars_drift_a_small_part_of_the_worlds_scroll_and_only_in_flight()
    {
        using var game = Started();
        var sky = Sky(game);
        game.Game.currentHeight = 900;
        game.StepSeconds(1);
        var star = sky.stars[0].GameObject;
        var pump = game.Game.pump.GameObject;
        var starBefore = star.LocalPosition.Y;
        game.Press();
        game.StepSeconds(3);
        // Three seconds of holding must not move the star at all, hence the exact comparison. The
        // drift is measured only from the release on.
        Assert.Equal(starBefore, star.LocalPosition.Y);

        var pumpBefore = pump.Position.Y;
        game.Release();
        game.Step(30);
        var drift = starBefore - star.LocalPosition.Y;
        // A star that leaves the bottom comes back one field height further up, which makes the
        // difference negative. With a field of height 1, going from -0.4 down by 0.2 wraps to 0.4:
        // -0.8 + 1 = 0.2. This holds for less than one full field of drift.
        if (drift < 0) drift += Atmosphere.FieldHeight;
        var scrolled = pumpBefore - pump.Position.Y;

        Assert.True(scrolled > 10, $"the world scrolled {scrolled}");
        // The allowed error is 3% of the expected drift, so it grows with the distance scrolled.
        Assert.Equal(Atmosphere.Parallax * scrolled, drift, Atmosphere.Parallax * scrolled * 0.03f);
        Assert.All(sky.stars, s => Assert.InRange(s.GameObject.LocalPosition.Y, -Atmosphere.FieldHeight / 2, Atmosphere.FieldHeight / 2));
    }

    [Fact]
    public void A_new_round_starts_in_daylight()
    {
        using var game = Started();
        game.Game.currentHeight = 900;
        game.StepSeconds(2);
        game.Game.canvas.restart();
        game.Step(3);

        // Three frames are too few to ease back from space, so an exact 0 shows that the look was
        // reset and not faded.
        Assert.Equal(0, Sky(game).Thinness);
        Assert.False(Sky(game).starfield.ActiveInHierarchy);
    }
}
