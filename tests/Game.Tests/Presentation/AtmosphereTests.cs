/*
 * Plays the game through GameFixture and reads how the Atmosphere component draws the sky at each
 * height. Started() goes past the start button, and a test then flies high or steps through a
 * flight while Thinness, StarsOut and the colours are compared. The drawn look trails the height,
 * so a test that wants a settled sky must step on after reaching it.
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
    /// The ramp is held at 0 up to the lower height and at 1 from the upper one, and the height
    /// halfway between gives 0.5.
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
        Assert.All(sky.Clouds, c => Assert.True(c.Color.A > 0.8f));
        Assert.False(sky.Starfield.ActiveInHierarchy);
    }

    [Fact]
    public void In_space_no_cloud_or_air_puff_is_left_and_the_stars_are_out()
    {
        using var game = Started();
        var sky = Sky(game);
        game.FlyPast(900);
        // The look lags behind the height, so it needs this time to settle before values above
        // 0.99 can be asked for.
        game.StepSeconds(3);

        Assert.True(sky.Thinness > 0.99f);
        Assert.All(sky.Clouds, c => Assert.True(c.Color.A < 0.01f, $"{c.GameObject.Name} alpha {c.Color.A}"));
        Assert.All(game.Balloon.airParticles.Colors, c => Assert.True(c.A < 0.01f));
        Assert.True(sky.Starfield.ActiveInHierarchy);
        Assert.True(sky.StarsOut > 0.99f);
        Assert.All(sky.stars, s => Assert.True(s.Color.A > 0.3f));
    }

    /// <summary>The look follows the height a quarter of a second behind: no step moves it more than a fifteenth of the way.</summary>
    [Fact]
    public void The_look_changes_gradually_not_at_one_checkpoint()
    {
        using var game = Started();
        var sky = Sky(game);
        game.StartRound();
        game.Launch(HoldSteps.Reaching(Atmosphere.CloudsGoneAt + 100, int.MaxValue));
        var steps = new List<float>();
        var thinness = sky.Thinness;
        while (game.Balloon.launched)
        {
            game.Step();
            // Collects the change made by each single step, so a jump cannot hide in the total.
            steps.Add(sky.Thinness - thinness);
            thinness = sky.Thinness;
        }

        // This also guards the next check, which would pass on an empty list had the balloon never
        // launched.
        Assert.True(thinness > 0.9f, $"the clouds thinned only to {thinness}");
        // The upper bound is 4/60, about 0.067, so going from 0 to 1 takes at least 15 steps. The
        // lower bound of 0 forbids the clouds to thicken again during the climb.
        Assert.All(steps, step => Assert.InRange(step, 0, 4f / 60 + 1e-4f));
    }

    [Fact]
    public void The_far_stars_drift_a_small_part_of_the_worlds_scroll_and_only_in_flight()
    {
        using var game = Started();
        var sky = Sky(game);
        // The extra 200 keeps the balloon in flight for the 30 steps measured below.
        game.FlyPast(900, further: 200);
        var star = sky.stars[0].GameObject;
        var starBefore = star.LocalPosition.Y;
        var scrolledBefore = game.Balloon.simulatedYPosition;
        game.Step(30);
        Assert.True(game.Balloon.launched);
        var drift = starBefore - star.LocalPosition.Y;
        // A star that leaves the bottom of the field comes back at its top. Going from -0.49 to
        // 0.49 of the height gives -0.98, and adding one height restores the real drift of 0.02.
        if (drift < 0) drift += Atmosphere.FieldHeight;
        var scrolled = game.Balloon.simulatedYPosition - scrolledBefore;

        Assert.True(scrolled > 10, $"the world scrolled {scrolled}");
        Assert.Equal(Atmosphere.Parallax * scrolled, drift, Atmosphere.Parallax * scrolled * 0.03f);
        Assert.All(sky.stars, s => Assert.InRange(s.GameObject.LocalPosition.Y, -Atmosphere.FieldHeight / 2, Atmosphere.FieldHeight / 2));

        while (game.Balloon.launched) game.Step();
        Assert.True(sky.StarsOut > 0.5f);
        // The stars are still out here, so an exactly equal position later shows that the drift
        // stopped and not that the stars were hidden.
        var stopped = star.LocalPosition.Y;
        game.Step(30);
        Assert.Equal(stopped, star.LocalPosition.Y);
    }

    [Fact]
    public void A_new_round_starts_in_daylight()
    {
        using var game = Started();
        game.FlyPast(900);
        while (game.Game.isPlaying) game.Step();
        // Proves the sky was thin before the restart, so the zero below is a real reset.
        Assert.True(Sky(game).Thinness > 0.9f);
        game.Game.canvas.restart();
        // Three steps of at most a fifteenth each could take off only 0.2, so reaching exactly 0
        // needs a reset and not the usual gradual change.
        game.Step(3);

        Assert.Equal(0, Sky(game).Thinness);
        Assert.False(Sky(game).Starfield.ActiveInHierarchy);
    }
}
