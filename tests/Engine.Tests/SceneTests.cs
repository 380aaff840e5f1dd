/*
 * Covers loading scenes by name: what a builder makes, when it wakes, and what outlives the next
 * load. A test registers builders through Scene, then switches with LoadSceneNow, which acts
 * within the call, or LoadScene, which waits for the next World.Step. Objects made by a builder
 * stay asleep until it has returned, so it can set their values first. The Journal shows the order
 * of hooks across the switch, and Errors shows the failures that were logged instead of thrown.
 */
using System.Collections;

namespace VorpoBalloon.Engine.Tests;

public class SceneTests : EngineTest
{
    [Fact]
    public void Awake_runs_after_the_builder_has_set_the_values_then_the_loaded_event()
    {
        Scene("s", () =>
        {
            var first = new GameObject("a").AddComponent<Recorder>();
            // Set after AddComponent returns, yet Awake must already see it; that works only
            // because waking waits for the builder to finish.
            new GameObject("b").AddComponent<Recorder>().Note = "b set";
            first.Note = "a set";
            Journal.Add("built:-");
        });
        World.Scenes.Loaded += name => Journal.Add($"Loaded:{name}");

        World.Scenes.LoadSceneNow("s");

        // Objects wake one at a time, Awake then OnEnable, before the next one begins. The Loaded
        // event comes last, so its handlers find a scene that is awake.
        Assert.Equal(["built:-", "Awake(a set):a", "OnEnable:a", "Awake(b set):b", "OnEnable:b", "Loaded:s"], Journal);
        Assert.Equal("s", World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Objects_deactivated_by_the_builder_stay_asleep_and_reactivated_ones_wake_once()
    {
        Scene("s", () =>
        {
            var hidden = WithRecorder("hidden");
            hidden.SetActive(false);
            var flicker = WithRecorder("flicker");
            flicker.SetActive(false);
            // Off and on again inside the builder leaves no trace: there is no OnDisable line and
            // only a single Awake.
            flicker.SetActive(true);
        });

        World.Scenes.LoadSceneNow("s");
        World.Step(Dt);

        Assert.Equal(["Awake:flicker", "OnEnable:flicker", "Start:flicker", "Update:flicker"], Journal);
    }

    [Fact]
    public void A_load_takes_effect_next_frame_and_the_old_scene_is_gone_before_the_new_one_wakes()
    {
        Scene("one", () => WithRecorder("old"));
        Scene("two", () => WithRecorder("new"));
        World.Scenes.LoadSceneNow("one");
        World.Step(Dt);
        Journal.Clear();

        World.Scenes.LoadScene("two");
        // The request alone changes nothing; the old scene stays active until the next step.
        Assert.Empty(Journal);
        Assert.Equal("one", World.Scenes.ActiveSceneName);

        World.Step(Dt);

        // The switch comes first within the step, so the new scene also gets its Start and Update
        // in that same frame.
        Assert.Equal(["OnDisable:old", "OnDestroy:old", "Awake:new", "OnEnable:new", "Start:new", "Update:new"], Journal);
        Assert.Equal("two", World.Scenes.ActiveSceneName);
        Assert.Null(World.FindObject("old"));
        Assert.Single(World.Roots);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_lets_that_frame_finish()
    {
        Scene("one", () =>
        {
            new GameObject("loader").AddComponent<Hook>().OnUpdate = _ => World.Scenes.LoadScene("two");
            // Runs after the loader in the frame, so its lines prove that the frame went on after
            // the load was requested.
            new GameObject("after").AddComponent<LateRecorder>();
        });
        Scene("two", () => { });
        World.Scenes.LoadSceneNow("one");
        Journal.Clear();

        World.Step(Dt);
        Assert.Equal(["Start:after", "Update:after"], Journal);

        World.Step(Dt);
        // The second step adds no Update for "after": the old scene is torn down before updates
        // run.
        Assert.Equal(["Start:after", "Update:after", "OnDisable:after", "OnDestroy:after"], Journal);
    }

    /// <summary>
    /// Both ways of loading must reject an unknown name without tearing anything down.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one(bool now)
    {
        Scene("one", () => WithRecorder("kept"));
        World.Scenes.LoadSceneNow("one");
        Journal.Clear();

        if (now) World.Scenes.LoadSceneNow("missing");
        else World.Scenes.LoadScene("missing");
        World.Step(Dt);

        Assert.Contains(Errors, e => e.Contains("missing"));
        Assert.Equal("one", World.Scenes.ActiveSceneName);
        Assert.NotNull(World.FindObject("kept"));
        // The kept object starts and updates as usual, and no OnDestroy line appears.
        Assert.Equal(["Start:kept", "Update:kept"], Lines("Start", "Update", "OnDestroy"));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_what_it_made_before_still_runs()
    {
        Scene("broken", () =>
        {
            WithRecorder("made");
            throw new InvalidOperationException("boom");
        });

        World.Scenes.LoadSceneNow("broken");
        World.Step(Dt);

        // The log line has to name the scene as well as the exception's message, so the failing
        // builder can be found.
        Assert.Contains(Errors, e => e.Contains("broken") && e.Contains("boom"));
        Assert.Equal(["Awake:made", "OnEnable:made", "Start:made", "Update:made"], Journal);
    }

    [Fact]
    public void A_surviving_object_keeps_its_subtree_components_and_routines_across_loads()
    {
        // Captured from the builder so the test can later prove that the same instance survived,
        // not a rebuilt one.
        Counter? counter = null;
        Scene("one", () =>
        {
            var keeper = new GameObject("keeper");
            counter = keeper.AddComponent<Counter>();
            WithRecorder("keeperChild", keeper);
            // Marking the top object is enough: the child recorder below it is kept too.
            World.DontDestroyOnLoad(keeper);
            WithRecorder("gone");
        });
        Scene("two", () => WithRecorder("fresh"));
        World.Scenes.LoadSceneNow("one");
        Frames(3);
        var before = counter!.Ticks;

        World.Scenes.LoadScene("two");
        Frames(3);

        var keeperNow = World.FindObject("keeper")!;
        Assert.Same(counter, keeperNow.GetComponent<Counter>());
        Assert.NotNull(keeperNow.Find("keeperChild"));
        // Three frames, three ticks: the frame that swaps scenes neither drops nor repeats a step
        // of the routine. Counting from "before" keeps the first frame's share out of the sum.
        Assert.Equal(before + 3, counter.Ticks);
        Assert.Null(World.FindObject("gone"));
        Assert.Equal(["OnDestroy:gone"], Lines("OnDestroy"));
        // "keeperChild" appears once here and once under Awake, so surviving a load does not
        // restart a component.
        Assert.Equal(["Start:keeperChild", "Start:gone", "Start:fresh"], Lines("Start"));
        Assert.Equal(["Awake:keeperChild", "Awake:gone", "Awake:fresh"], Lines("Awake"));
    }

    [Fact]
    public void Keeping_a_child_across_loads_moves_it_to_the_root_in_place_and_its_old_parent_goes()
    {
        Scene("one", () =>
        {
            var holder = new GameObject("holder") { LocalPosition = new(3, 4, 0), LocalScale = new(2, 2, 1) };
            var child = WithRecorder("child", holder);
            child.LocalPosition = new(1, 1, 0);
            World.DontDestroyOnLoad(child);
        });
        Scene("two", () => { });
        World.Scenes.LoadSceneNow("one");

        World.Scenes.LoadSceneNow("two");

        var child = World.FindObject("child")!;
        Assert.Null(child.Parent);
        // The child keeps its place in the world after losing its parent: 3 + 2 * 1 = 5 and 4 + 2
        // * 1 = 6. The parent's scale of 2 becomes its own.
        AssertClose(new(5, 6, 0), child.Position);
        AssertClose(new(2, 2, 1), child.LossyScale);
        Assert.Null(World.FindObject("holder"));
        Assert.Empty(Lines("OnDestroy"));
    }

    [Fact]
    public void Delayed_destroys_survive_a_load_for_kept_objects_and_vanish_with_unloaded_ones()
    {
        GameObject? kept = null;
        Scene("one", () =>
        {
            kept = WithRecorder("kept");
            World.DontDestroyOnLoad(kept);
            GameObject.Destroy(kept, 0.5f);
            // Has the same delay as the kept object, but the load destroys it long before that
            // runs out.
            GameObject.Destroy(WithRecorder("scene"), 0.5f);
        });
        Scene("two", () => { });
        World.Scenes.LoadSceneNow("one");
        World.Scenes.LoadScene("two");
        // 29 frames fall short of the half second and 31 go past it; the gap of two keeps rounding
        // in the summed time from deciding the result.
        Frames(29);
        Assert.False(kept!.IsDestroyed);

        Frames(2);

        Assert.True(kept.IsDestroyed);
        Assert.Equal(["OnDestroy:scene", "OnDestroy:kept"], Lines("OnDestroy"));
        // The unloaded object's pending destroy must lapse quietly instead of failing on an object
        // already gone.
        Assert.Empty(Errors);
    }

    sealed class Counter : Component
    {
        public int Ticks { get; private set; }

        /// <summary>
        /// The routine yields before it counts, so merely starting it adds no tick.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Tick());

        IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                Ticks++;
            }
        }
    }
}
