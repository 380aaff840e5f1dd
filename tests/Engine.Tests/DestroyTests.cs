/*
 * Checks when a destroyed object really goes away and which callbacks it gets on the way. Recorder
 * components write their callbacks to a shared journal, and the tests step the world and compare
 * that journal or the object's destroyed flag around the frame in question.
 */
namespace VorpoBalloon.Engine.Tests;

public class DestroyTests : EngineTest
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_the_subtree()
    {
        var root = WithRecorder("root");
        WithRecorder("child", root);
        // Drops the entries made while the objects were built, so the list below holds only the
        // frame of the destruction.
        Journal.Clear();

        GameObject.Destroy(root);
        Assert.False(root.IsDestroyed);
        World.Step(Dt);

        Assert.Equal(
            ["Start:root", "Start:child", "Update:root", "Update:child", "OnDisable:root", "OnDestroy:root", "OnDisable:child", "OnDestroy:child"],
            Journal);
        Assert.True(root.IsDestroyed);
        Assert.Empty(World.Roots);

        World.Step(Dt);
        // The count stays at the eight entries listed above, so the extra frame called nothing on
        // the dead objects.
        Assert.Equal(8, Journal.Count);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_from_its_parent()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);

        GameObject.Destroy(child);
        World.Step(Dt);

        Assert.Empty(parent.Children);
        Assert.Null(parent.Find("child"));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Destroying_twice_or_with_and_without_delay_ends_the_object_once()
    {
        var o = WithRecorder("o");
        GameObject.Destroy(o, 0.2f);
        GameObject.Destroy(o);
        GameObject.Destroy(o);
        // The delayed request would fall due after 0.2 * 60 = 12 frames, so twenty frames give it
        // time to end the object a second time.
        Frames(20);

        Assert.Equal(["OnDestroy:o"], Lines("OnDestroy"));
    }

    [Fact]
    public void An_object_that_never_woke_is_destroyed_without_callbacks()
    {
        var o = new GameObject("o");
        // The object is made inactive before the component is added, which keeps Awake from
        // running.
        o.SetActive(false);
        o.AddComponent<Recorder>();

        GameObject.Destroy(o);
        World.Step(Dt);

        Assert.True(o.IsDestroyed);
        Assert.Empty(Journal);
    }

    [Theory]
    [InlineData(0.5f, 30, false)]
    [InlineData(0.5f, 30, true)]
    [InlineData(1f, 60, false)]
    [InlineData(1f, 60, true)]
    [InlineData(0.1f, 6, true)]
    [InlineData(0.25f, 15, false)]
    [InlineData(2f, 120, true)]
    [InlineData(1f / 60f, 1, true)]
    [InlineData(0.01f, 1, false)]
    [InlineData(0.02f, 2, true)]
    public void A_delayed_destroy_happens_on_the_first_frame_whose_time_reaches_it(float delay, int frames, bool fromInsideAFrame)
    {
        Frames(7);
        var o = WithRecorder("o");
        if (fromInsideAFrame)
            o.AddComponent<Hook>().OnStart = h => GameObject.Destroy(h.GameObject, delay);
        else
            GameObject.Destroy(o, delay);
        if (fromInsideAFrame) World.Step(Dt);

        // Stops one frame short of the deadline. With a delay of 0.02, or 1.2 frames, the object
        // must outlive the first frame and go in the second.
        Frames(frames - 1);
        Assert.False(o.IsDestroyed);
        World.Step(Dt);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void An_object_destroyed_from_another_ones_on_destroy_goes_at_the_end_of_the_same_frame()
    {
        var tail = WithRecorder("tail");
        var head = new GameObject("head");
        head.AddComponent<Hook>().OnDestroyed = _ => GameObject.Destroy(tail);

        GameObject.Destroy(head);
        World.Step(Dt);

        Assert.True(tail.IsDestroyed);
        World.Step(Dt);
        // The tail had its one Update before the head was destroyed, and none in the frame after.
        Assert.Single(Lines("Update"));
    }
}
