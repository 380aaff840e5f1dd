/*
 * Pins down when the engine's coroutines run, in which frame they resume and what ends them. The
 * helper routines write a mark with the current frame number at each point they reach, and each
 * test starts routines on a Hook component, steps the world and compares the marks. Because the
 * whole list is compared, the order within a frame counts as well as the frame. The expected
 * numbers take 60 frames to the second.
 */
using System.Collections;

namespace VorpoBalloon.Engine.Tests;

public class CoroutineTests : EngineTest
{
    /// <summary>
    /// Starts empty for each test, because xunit makes a new instance of the class for each one.
    /// </summary>
    readonly List<string> marks = new();

    void Mark(string what) => marks.Add($"{what}@{World.FrameCount}");

    IEnumerator Waits(string name, params float[] seconds)
    {
        // Comes before the first yield, so this mark shows when the routine was started.
        Mark(name);
        foreach (var s in seconds)
        {
            yield return new WaitForSeconds(s);
            Mark($"{name} after {s}");
        }
    }

    IEnumerator NextFrames(string name, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            // The yield comes before the mark, so starting this routine marks nothing and "1"
            // belongs to the first resume.
            yield return null;
            Mark($"{name} {i}");
        }
    }

    Hook Owner(string name = "owner") => new GameObject(name).AddComponent<Hook>();

    [Fact]
    public void Starting_runs_the_routine_to_its_first_yield_at_once()
    {
        World.Step(Dt);
        Owner().StartCoroutine(Waits("r", 0.5f));
        // No step follows the start, so the mark can only have been made inside StartCoroutine.
        Assert.Equal(["r@1"], marks);
    }

    /// <summary>
    /// The frame count is the wait times 60, rounded up: 0.5 s gives 30, and 0.01 s, 0.6 of a
    /// frame, gives 1. Rounding errors in 0.1 s must not push it to a seventh frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30, false)]
    [InlineData(0.5f, 30, true)]
    [InlineData(1f, 60, true)]
    [InlineData(0.1f, 6, false)]
    [InlineData(0.1f, 6, true)]
    [InlineData(0.2f, 12, true)]
    [InlineData(1f / 60f, 1, true)]
    [InlineData(0.01f, 1, false)]
    [InlineData(3f, 180, true)]
    public void A_wait_resumes_on_the_first_frame_whose_time_reaches_its_end(float seconds, int frames, bool startedInsideAFrame)
    {
        // Moves the clock off zero, so that the wait has to count from its own start and not from
        // the world's.
        Frames(5);
        var owner = Owner();
        if (startedInsideAFrame)
        {
            owner.OnStart = h => h.StartCoroutine(Waits("r", seconds));
            World.Step(Dt);
        }
        else owner.StartCoroutine(Waits("r", seconds));
        // Still the frame in which the routine started, on both paths: 5 when started between
        // frames, 6 when started inside the next one.
        var startFrame = World.FrameCount;

        // The extra frames let a late resume show up with its wrong frame number.
        Frames(frames + 3);

        Assert.Equal([$"r@{startFrame}", $"r after {seconds}@{startFrame + frames}"], marks);
    }

    [Fact]
    public void Two_waits_in_a_row_each_count_from_the_frame_the_previous_one_ended()
    {
        World.Step(Dt);
        Owner().StartCoroutine(Waits("r", 0.5f, 0.25f, 0.1f));

        Frames(80);

        // Each wait adds to the frame before it: 1 + 30 = 31, 31 + 15 = 46, 46 + 6 = 52.
        Assert.Equal(["r@1", "r after 0.5@31", "r after 0.25@46", "r after 0.1@52"], marks);
    }

    [Fact]
    public void A_wait_kept_and_set_again_before_each_yield_counts_each_time_from_that_yield()
    {
        IEnumerator KeptWait()
        {
            var wait = new WaitForSeconds(0.5f);
            yield return wait;
            Mark("after 0.5");
            // Changes the same object after its wait has ended. The next yield must use the new
            // length and a fresh start, giving the same frames as separate waits would.
            wait.Seconds = 0.25f;
            yield return wait;
            Mark("after 0.25");
            wait.Seconds = 0.1f;
            yield return wait;
            Mark("after 0.1");
        }
        World.Step(Dt);
        Owner().StartCoroutine(KeptWait());

        Frames(80);

        Assert.Equal(["after 0.5@31", "after 0.25@46", "after 0.1@52"], marks);
    }

    [Fact]
    public void Yielding_null_resumes_on_each_next_frame()
    {
        Owner().StartCoroutine(NextFrames("r", 3));
        Frames(5);
        // Started before the first step, so the first resume falls in frame 1. The two frames left
        // over must add nothing.
        Assert.Equal(["r 1@1", "r 2@2", "r 3@3"], marks);
    }

    [Fact]
    public void A_routine_started_inside_another_step_runs_at_once_and_then_on_its_own_schedule()
    {
        var owner = Owner();
        IEnumerator Outer()
        {
            yield return new WaitForSeconds(0.1f);
            Mark("outer resumed");
            // Runs the inner routine to its first yield before the outer one goes on, which is why
            // "timed@6" stands between the outer marks.
            owner.StartCoroutine(NextFrames("inner", 2));
            owner.StartCoroutine(Waits("timed", 0.1f));
            Mark("outer went on");
            yield return null;
            Mark("outer next");
        }
        owner.StartCoroutine(Outer());

        Frames(20);

        // The inner routine started in frame 6 first resumes in 7, after the outer one that was
        // started earlier. The timed wait counts from 6, so it ends at 6 + 6 = 12.
        Assert.Equal(
            ["outer resumed@6", "timed@6", "outer went on@6", "outer next@7", "inner 1@7", "inner 2@8", "timed after 0.1@12"],
            marks);
    }

    [Fact]
    public void A_wait_until_resumes_on_the_first_frame_its_condition_holds()
    {
        var ready = false;
        IEnumerator Waiting()
        {
            yield return new WaitUntil(() => ready);
            Mark("ready");
        }
        var owner = Owner();
        owner.OnUpdate = _ =>
        {
            // The condition turns true during the update of frame 4, and the mark is expected in
            // that same frame, so conditions must be tested after updates.
            if (World.FrameCount == 4) ready = true;
        };
        owner.StartCoroutine(Waiting());

        Frames(10);

        Assert.Equal(["ready@4"], marks);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending { Deactivated, ParentDeactivated, Destroyed, Stopped }

    [Theory]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.ParentDeactivated)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.Stopped)]
    public void A_routine_stops_for_good_when_its_object_goes_away_or_it_is_stopped(Ending ending)
    {
        var parent = new GameObject("parent");
        var owner = new GameObject("owner", parent).AddComponent<Hook>();
        var routine = owner.StartCoroutine(NextFrames("r", 100));
        Frames(2);

        switch (ending)
        {
            case Ending.Deactivated: owner.GameObject.SetActive(false); break;
            case Ending.ParentDeactivated: parent.SetActive(false); break;
            case Ending.Destroyed: GameObject.Destroy(owner.GameObject); break;
            case Ending.Stopped: owner.StopCoroutine(routine); break;
        }
        Frames(1);
        // Switching both objects on again shows that a stopped routine does not pick up where it
        // left off.
        owner.GameObject.SetActive(true);
        parent.SetActive(true);
        Frames(5);

        // Destroy does not act at once: the routine still gets its resume in frame 3. The other
        // endings take effect before that frame.
        var expected = ending == Ending.Destroyed ? new[] { "r 1@1", "r 2@2", "r 3@3" } : new[] { "r 1@1", "r 2@2" };
        Assert.Equal(expected, marks);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_before_its_first_yield_stops()
    {
        var owner = Owner();
        IEnumerator Hiding()
        {
            // Runs while StartCoroutine is still at work, so the engine has to notice the change
            // when the routine reaches its yield.
            owner.GameObject.SetActive(false);
            yield return null;
            Mark("ran while inactive");
        }

        var routine = owner.StartCoroutine(Hiding());
        Frames(3);

        Assert.Empty(marks);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var owner = Owner("sleeper");
        owner.GameObject.SetActive(false);

        // The refused start does not throw; it returns a routine that is already finished and logs
        // an error with the object's name.
        var routine = owner.StartCoroutine(NextFrames("r", 3));
        Frames(3);

        Assert.Empty(marks);
        Assert.True(routine.IsFinished);
        Assert.Contains(Errors, e => e.Contains("sleeper"));
    }

    [Fact]
    public void A_routine_that_ends_is_finished()
    {
        var routine = Owner().StartCoroutine(NextFrames("r", 1));
        Assert.False(routine.IsFinished);
        // The first resume marks "r 1" and runs off the end of the loop, which finishes the
        // routine.
        Frames(2);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_the_frame_goes_on()
    {
        IEnumerator Failing()
        {
            // Yielding first makes the exception happen inside a step and not in StartCoroutine.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        var failing = Owner("failing").StartCoroutine(Failing());
        Owner().StartCoroutine(NextFrames("healthy", 3));
        WithRecorder("bystander");

        Frames(3);

        Assert.True(failing.IsFinished);
        Assert.Equal(["healthy 1@1", "healthy 2@2", "healthy 3@3"], marks);
        // One update line per frame, the failing one included, shows that the other components
        // were still updated.
        Assert.Equal(3, Lines("Update").Length);
        Assert.Contains(Errors, e => e.Contains("failing") && e.Contains("broken step"));
    }

    [Fact]
    public void A_wait_until_condition_that_throws_is_logged_and_the_frame_goes_on()
    {
        IEnumerator Waiting()
        {
            // The engine calls this condition itself, so the exception comes from outside the
            // routine's own body and must still be logged under its owner's name.
            yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
            Mark("never");
        }
        var waiting = Owner("waiting").StartCoroutine(Waiting());
        Owner().StartCoroutine(NextFrames("healthy", 2));

        Frames(2);

        Assert.Equal(["healthy 1@1", "healthy 2@2"], marks);
        Assert.Contains(Errors, e => e.Contains("waiting") && e.Contains("bad condition"));
        // A condition that throws ends the routine; it is not tried again.
        Assert.True(waiting.IsFinished);
    }
}
