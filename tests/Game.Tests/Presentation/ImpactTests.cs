/*
 * Checks the effects around a launch and a pop by playing a round step by step in GameFixture. A
 * test holds the press to inflate, then either releases to launch or keeps holding until the
 * balloon bursts and play ends. Positions and scales are recorded beforehand and compared
 * afterwards, often exactly, because the effects must leave the body, the view and the hose where
 * they belong.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The weight of a launch and a pop: squash, shake, bursts and the dropped hose, none of which the round reads.</summary>
public class ImpactTests
{
    static GameFixture Started()
    {
        var game = new GameFixture();
        game.Step();
        game.Click("StartButton");
        game.Step();
        return game;
    }

    static GameObject Body(GameFixture game) => game.Balloon.GameObject.Find("Body")!;
    /// <summary>
    /// This method hides the engine's Camera type inside the class, so the type has to be written
    /// with its full name.
    /// </summary>
    static GameObject Camera(GameFixture game) => VorpoBalloon.Engine.Camera.Main!.GameObject;
    static Hose HoseOf(GameFixture game) => game.Game.pump.GameObject.Find("Hose")!.GetComponent<Hose>()!;

    [Fact]
    public void A_launch_squashes_the_body_and_shakes_the_view_then_both_come_back_exactly()
    {
        using var game = Started();
        var cameraAt = Camera(game).Position;
        game.Press();
        game.StepSeconds(2);
        game.Release();
        game.Step();

        // Read one step after the release, while the body is still wider and lower than its normal
        // scale of 1.
        var squashed = Body(game).LocalScale;
        Assert.True(squashed.X > 1.05f && squashed.Y < 0.95f, $"squashed {squashed}");
        Assert.NotEqual(cameraAt, Camera(game).Position);

        game.StepSeconds(BalloonSquash.LaunchSeconds + 0.05);
        // Compared without tolerance: the scale and the view must be set back to their resting
        // values, as a small remainder would add up over many launches.
        Assert.Equal(Vector3.One, Body(game).LocalScale);
        Assert.Equal(cameraAt, Camera(game).Position);
        Assert.False(Camera(game).GetComponent<ScreenShake>()!.IsShaking);
    }

    [Fact]
    public void The_squash_leaves_the_top_alone_so_inflation_and_the_trail_go_as_before()
    {
        using var game = Started();
        game.Press();
        game.StepSeconds(2);
        // Read before the release, because the top already starts to shrink in the first step of
        // flight.
        var top = game.Balloon.balloonTop.LocalScale;
        game.Release();
        game.Step();

        // One step of flight shrinks the top by dt / 3 and nothing else touches it.
        Assert.Equal(top.X - GameFixture.Dt / 3, game.Balloon.balloonTop.LocalScale.X, 5);
        Assert.True(game.Balloon.trail.ActiveSelf);
    }

    [Fact]
    public void A_release_in_flight_does_not_squash_or_shake_again()
    {
        using var game = Started();
        game.Press();
        game.StepSeconds(2);
        game.Release();
        // Lets the squash and shake of the launch itself finish, so the position recorded next is
        // the view at rest.
        game.StepSeconds(1);
        var cameraAt = Camera(game).Position;

        game.Press();
        game.Step();
        game.Release();
        game.Step();

        Assert.True(game.Balloon.launched);
        Assert.Equal(Vector3.One, Body(game).LocalScale);
        Assert.Equal(cameraAt, Camera(game).Position);
    }

    [Fact]
    public void A_pop_happens_once_however_many_steps_its_pop_steps_run()
    {
        using var game = Started();
        var pops = 0;
        game.Balloon.Popped += () => pops++;
        var ring = game.World.FindObject("PopRing")!.GetComponent<ParticleSystem>()!;
        // The press is never released, so the balloon is blown up until it bursts.
        game.Press();
        while (game.Game.isPlaying) game.Step();
        // Counted at once, before the further steps can age the ring's particle. Those seven steps
        // then give a repeated pop the chance to show itself in the counter.
        var ringed = ring.Particles.Count;
        game.Step(7);

        Assert.Equal(1, pops);
        Assert.Equal(1, ringed);
        Assert.True(game.Balloon.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_burst_is_fitted_to_how_far_the_balloon_was_blown_up()
    {
        using var game = Started();
        var scale = Vector3.Zero;
        // Captured inside the event, so it is the scale at the moment of the burst, whatever
        // happens to the top later.
        game.Balloon.Popped += () => scale = game.Balloon.balloonTop.LocalScale;
        game.Press();
        while (game.Game.isPlaying) game.Step();

        Assert.True(scale.X > 3, $"blown up to {scale.X}");
        var burst = game.Balloon.popParticles;
        // The emitting box is 80 percent of the skin's width at that scale: a balloon blown up to
        // 3 gets a box of 2.4 skin widths.
        Assert.Equal(PopBurst.SkinSize.X * scale.X * 0.8f, burst.EmitBox.X, 4);
        var expected = game.Balloon.balloonTop.Position.Y + PopBurst.SkinCentre.Y * scale.Y;
        Assert.Equal(expected, burst.GameObject.Position.Y, 3);
        Assert.InRange(burst.Particles.Count, 1, burst.Burst);
    }

    [Fact]
    public void After_a_pop_the_hose_drops_and_lies_on_the_grass()
    {
        using var game = Started();
        var hose = HoseOf(game);
        // The last link is the end at the knot. Its height is kept from before the pop to prove
        // further down that the hose really fell.
        var knotEnd = hose.Links[^1].Position.Y;
        game.Press();
        while (game.Game.isPlaying) game.Step();
        game.StepSeconds(Hose.DropSeconds + 0.05);

        Assert.True(hose.HasDropped);
        // Measured from the foot of the pump, with 0.3 to spare for links lying on the ground.
        var grass = game.Game.pump.GameObject.Position.Y + 0.3f;
        Assert.All(hose.Links, l => Assert.True(l.Position.Y < grass, $"{l.Name} at {l.Position.Y}"));
        Assert.True(knotEnd > grass + 1, "the hose hung up to the knot before");
        // Each link must end exactly on its own resting place, matched by index.
        for (var i = 0; i < hose.Links.Count; i++) Assert.Equal(hose.Lying[i], hose.Links[i].LocalPosition);
    }

    [Fact]
    public void A_launch_leaves_the_hose_as_it_hangs()
    {
        using var game = Started();
        var hose = HoseOf(game);
        // ToArray takes the positions now; without it the query would run at the comparison and
        // compare the later positions with themselves.
        var hanging = hose.Links.Select(l => l.LocalPosition).ToArray();
        game.Press();
        game.StepSeconds(2);
        game.Release();
        game.StepSeconds(1);

        Assert.False(hose.HasDropped);
        Assert.Equal(hanging, hose.Links.Select(l => l.LocalPosition).ToArray());
    }

    [Fact]
    public void A_weaker_shake_does_not_cut_a_stronger_one_short_and_the_view_ends_where_it_began()
    {
        using var game = Started();
        var camera = Camera(game);
        var shake = camera.GetComponent<ScreenShake>()!;
        var at = camera.Position;
        shake.Shake(0.3f, 0.5f);
        game.Step(3);
        // The weaker shake asks for 2 seconds and the stronger one for 0.5. Shaking has to be over
        // once the stronger one's time has passed, so the later call neither replaces it nor
        // prolongs it.
        shake.Shake(0.05f, 2f);
        game.StepSeconds(0.5);

        Assert.False(shake.IsShaking);
        Assert.Equal(at, camera.Position);
    }
}
