/*
 * Pins the order in which the world calls a component's Awake, OnEnable, Start, Update, OnDisable
 * and pause hooks. A test builds objects, moves time on with World.Step or Frames, and compares
 * the Journal, where recorders write one "Hook:object" line per call. Comparing whole lists makes
 * a missing, extra or misplaced call fail the test. The Journal keeps growing until a test clears
 * it, so an expected list covers everything since the last Clear.
 */
namespace VorpoBalloon.Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void A_component_added_outside_a_scene_wakes_at_once_and_starts_before_its_first_update()
    {
        WithRecorder("a");
        // Both hooks have run by the time the component is added; Start alone waits for a frame.
        Assert.Equal(["Awake:a", "OnEnable:a"], Journal);

        Frames(2);

        Assert.Equal(["Awake:a", "OnEnable:a", "Start:a", "Update:a", "Update:a"], Journal);
    }

    [Fact]
    public void Update_gets_the_frame_duration_and_time_is_the_sum_of_the_frames()
    {
        var recorder = new GameObject("a").AddComponent<Recorder>();
        World.Step(0.25f);
        World.Step(0.5f);

        // LastDt holds the latest step only, 0.5, while Time adds both: 0.25 + 0.5 = 0.75.
        Assert.Equal(0.5f, recorder.LastDt);
        Assert.Equal(0.75, World.Time, 6);
        Assert.Equal(2, World.FrameCount);
    }

    [Fact]
    public void Start_and_update_run_by_execution_order_then_creation_order()
    {
        new GameObject("b").AddComponent<Recorder>();
        new GameObject("late").AddComponent<LateRecorder>();
        new GameObject("early").AddComponent<EarlyRecorder>();
        new GameObject("d").AddComponent<Recorder>();
        // Drops the Awake and OnEnable lines, so the comparison below sees only what the frame
        // did.
        Journal.Clear();

        World.Step(Dt);
        // Every Start precedes the first Update; the two are not paired per component. "b" and "d"
        // share an order, so creation decides between them although "late" was made in between.
        Assert.Equal(
            ["Start:early", "Start:b", "Start:d", "Start:late", "Update:early", "Update:b", "Update:d", "Update:late"],
            Journal);

        // A component created later still takes its place by order, behind older ones of the same order.
        new GameObject("early2").AddComponent<EarlyRecorder>();
        Journal.Clear();
        World.Step(Dt);
        Assert.Equal(
            ["Start:early2", "Update:early", "Update:early2", "Update:b", "Update:d", "Update:late"],
            Lines("Start", "Update"));
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame_before_its_update()
    {
        var spawner = new GameObject("spawner").AddComponent<Hook>();
        spawner.OnUpdate = h =>
        {
            // The frame count already reads 1 during the first frame's updates, and the check
            // keeps later frames from spawning again.
            if (World.FrameCount == 1) WithRecorder("spawned");
        };

        World.Step(Dt);
        Assert.Equal(["Awake:spawned", "OnEnable:spawned"], Journal);

        World.Step(Dt);
        Assert.Equal(["Awake:spawned", "OnEnable:spawned", "Start:spawned", "Update:spawned"], Journal);
    }

    [Fact]
    public void Components_on_an_inactive_object_wake_when_it_is_first_activated_and_only_once()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The recorder sits below an inactive parent, so even its Awake is held back.
        WithRecorder("c", parent);
        Frames(2);
        Assert.Empty(Journal);

        parent.SetActive(true);
        Assert.Equal(["Awake:c", "OnEnable:c"], Journal);
        World.Step(Dt);
        Assert.Equal(["Awake:c", "OnEnable:c", "Start:c", "Update:c"], Journal);

        Journal.Clear();
        parent.SetActive(false);
        World.Step(Dt);
        parent.SetActive(true);
        World.Step(Dt);
        // A second activation repeats OnEnable only; Awake and Start have had their one run.
        Assert.Equal(["OnDisable:c", "OnEnable:c", "Update:c"], Journal);
    }

    [Fact]
    public void Reactivating_a_parent_leaves_a_child_that_is_inactive_itself_asleep()
    {
        var parent = new GameObject("p");
        var child = WithRecorder("c", parent);
        child.SetActive(false);
        Journal.Clear();

        // Switching the parent off and on must not touch the child's own flag, which is still off
        // and keeps it inactive in the hierarchy.
        parent.SetActive(false);
        parent.SetActive(true);
        World.Step(Dt);

        Assert.Empty(Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void A_disabled_component_gets_no_start_or_update_until_enabled_again()
    {
        var recorder = new GameObject("a").AddComponent<Recorder>();
        recorder.Enabled = false;
        Frames(2);
        // OnDisable comes although Start has not run yet. Start is postponed, not lost: it follows
        // the next OnEnable.
        Assert.Equal(["Awake:a", "OnEnable:a", "OnDisable:a"], Journal);

        recorder.Enabled = true;
        World.Step(Dt);
        Assert.Equal(["Awake:a", "OnEnable:a", "OnDisable:a", "OnEnable:a", "Start:a", "Update:a"], Journal);
    }

    [Fact]
    public void Pausing_reaches_every_active_component_with_the_flag()
    {
        var heard = new List<bool>();
        var listener = new GameObject("a").AddComponent<PauseListener>();
        listener.Heard = heard;
        var asleep = new GameObject("b");
        // Both listeners write to one list, so a call reaching the inactive object would show up
        // as extra entries.
        asleep.AddComponent<PauseListener>().Heard = heard;
        asleep.SetActive(false);

        World.SetPaused(true);
        World.SetPaused(false);

        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void A_paused_world_hears_each_change_once_and_does_not_advance_until_it_resumes()
    {
        var heard = new List<bool>();
        var listener = new GameObject("a").AddComponent<PauseListener>();
        listener.Heard = heard;
        var recorder = WithRecorder("r");
        World.Step(Dt);
        Journal.Clear();

        World.SetPaused(true);
        // Repeating the current state must be silent, so four SetPaused calls leave two entries in
        // the list.
        World.SetPaused(true);
        Frames(3);
        Assert.True(World.Paused);
        // The three paused steps count for nothing, neither as frames nor as time, which is why
        // Time ends at 2 * Dt and not 5 * Dt.
        Assert.Equal(1, World.FrameCount);
        Assert.Empty(Journal);

        World.SetPaused(false);
        World.SetPaused(false);
        World.Step(Dt);

        Assert.Equal([true, false], heard);
        Assert.Equal(2, World.FrameCount);
        Assert.Equal(2 * Dt, World.Time, 6);
        Assert.Equal(["Update:r"], Journal);
    }

    sealed class PauseListener : Component
    {
        public List<bool> Heard { get; set; } = new();
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }
}
