/*
 * Checks scale tweens frame by frame: when they end, how they move, and what their completion
 * callbacks may do. Each test starts tweens through World.Tweens and then steps the world, since a
 * tween advances only with frames. The expected frame counts rest on a step of one sixtieth of a
 * second.
 */
using System.Numerics;

namespace VorpoBalloon.Engine.Tests;

public class TweenTests : EngineTest
{
    /// <summary>
    /// The frame count is seconds times 60, but at least 1: a zero duration still takes one step.
    /// The 600-frame case shows that adding up many small steps does not shift the end by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.25f, 15)]
    [InlineData(0.3f, 18)]
    [InlineData(2f, 120)]
    [InlineData(10f, 600)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0f, 1)]
    public void Scaling_reaches_the_target_and_completes_once_on_the_frame_its_duration_ends(float seconds, int frames)
    {
        var target = new GameObject("t");
        var completedAt = new List<long>();
        // Starting at frame 3 rather than 0 makes the completion frame 3 + frames, so a count
        // taken from the world's beginning would be caught.
        Frames(3);

        World.Tweens.ScaleTo(target, new Vector3(3, 3, 1), seconds, () => completedAt.Add(World.FrameCount));
        Assert.True(World.Tweens.IsTweening(target));
        // With frames at 1 this runs nothing, which proves that ScaleTo itself neither completes
        // nor applies the target.
        Frames(frames - 1);
        Assert.Empty(completedAt);
        Assert.NotEqual(new Vector3(3, 3, 1), target.LocalScale);
        // One frame ends the tween; the four more would reveal a second completion.
        Frames(5);

        Assert.Equal([3L + frames], completedAt);
        Assert.Equal(new Vector3(3, 3, 1), target.LocalScale);
        Assert.False(World.Tweens.IsTweening(target));
    }

    [Fact]
    public void Scaling_eases_out_moving_monotonically_from_the_start_value()
    {
        var target = new GameObject("t") { LocalScale = new Vector3(1, 1, 1) };
        World.Tweens.ScaleTo(target, new Vector3(2, 0, 1), 1f);
        var xs = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            World.Step(Dt);
            xs.Add(target.LocalScale.X);
        }

        // Equal to its own sorted copy means X never steps back on its way from 1 to 2. Index 29
        // is the value after 30 of 60 steps, half the time.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.True(xs[29] > 1.5f, $"an ease-out is past halfway at half time, got {xs[29]}");
        Assert.Equal(1f, target.LocalScale.Z);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_silently()
    {
        var target = new GameObject("t");
        var completed = false;
        World.Tweens.ScaleTo(target, new Vector3(2, 2, 2), 0.5f, () => completed = true);
        World.Step(Dt);

        GameObject.Destroy(target);
        Frames(60);

        Assert.False(completed);
        Assert.False(World.Tweens.IsTweening(target));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_other_tweens_finish()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        var secondDone = false;
        // Both tweens end on the same frame, so the throwing callback runs in the same update that
        // has to finish the other.
        World.Tweens.ScaleTo(first, Vector3.Zero, 0.1f, () => throw new InvalidOperationException("done broke"));
        World.Tweens.ScaleTo(second, Vector3.Zero, 0.1f, () => secondDone = true);

        Frames(10);

        Assert.True(secondDone);
        Assert.Contains(Errors, e => e.Contains("first") && e.Contains("done broke"));
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_of_the_same_object()
    {
        var target = new GameObject("t");
        var finished = false;
        World.Tweens.ScaleTo(target, new Vector3(2, 2, 2), 0.1f,
            () => World.Tweens.ScaleTo(target, Vector3.One, 0.1f, () => finished = true));

        // Each tween takes 6 frames, so 12 suffice only if the one started inside the callback
        // loses no frame.
        Frames(12);

        Assert.True(finished);
        Assert.Equal(Vector3.One, target.LocalScale);
    }
}
