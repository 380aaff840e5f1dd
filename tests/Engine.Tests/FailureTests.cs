/*
 * Checks that a failure in one callback or listener is logged while the rest of the frame goes on,
 * and covers the log and the random source too. Faulty throws in one chosen callback while
 * Recorder components journal what still runs, and the base class gathers logged errors in Errors.
 * The log tests write to a temporary file that is removed after each test, and compare its lines
 * with what a listener heard.
 */
namespace VorpoBalloon.Engine.Tests;

public class FailureTests : EngineTest
{
    sealed class Faulty : Component
    {
        public string FailIn { get; set; } = "";

        /// <summary>
        /// Each override passes its own name, so a single FailIn value selects the callback that
        /// throws, and the message names it for the checks on Errors.
        /// </summary>
        void Maybe(string callback)
        {
            if (callback == FailIn) throw new InvalidOperationException($"{callback} broke");
        }

        protected internal override void Awake() => Maybe("Awake");
        protected internal override void OnEnable() => Maybe("OnEnable");
        protected internal override void Start() => Maybe("Start");
        protected internal override void Update(float dt) => Maybe("Update");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_callback_that_throws_is_logged_and_everything_else_goes_on(string callback)
    {
        Scene("s", () =>
        {
            var faulty = new GameObject("faulty");
            // FailIn is set after AddComponent but still inside the builder, in time for even
            // Awake to fail. The Recorder on the same object then shows whether its neighbour's
            // exception cut it off.
            faulty.AddComponent<Faulty>().FailIn = callback;
            faulty.AddComponent<Recorder>();
            WithRecorder("other");
        });
        World.Scenes.LoadSceneNow("s");
        Frames(2);
        // Destruction takes effect late in the next step: the journal has a third Update for
        // "faulty" before its OnDisable and OnDestroy.
        GameObject.Destroy(World.FindObject("faulty")!);
        World.Step(Dt);

        Assert.Equal(
            ["Awake:faulty", "OnEnable:faulty", "Awake:other", "OnEnable:other",
             "Start:faulty", "Start:other", "Update:faulty", "Update:other",
             "Update:faulty", "Update:other",
             "Update:faulty", "Update:other", "OnDisable:faulty", "OnDestroy:faulty"],
            Journal);
        // A component that throws is not switched off: Update fails in each of the three steps,
        // while the other callbacks run once and so fail once.
        Assert.Equal(callback == "Update" ? 3 : 1, Errors.Count);
        Assert.All(Errors, e => Assert.Contains($"Faulty.{callback} on 'faulty'", e));
        Assert.All(Errors, e => Assert.Contains($"{callback} broke", e));
    }

    [Fact]
    public void A_scene_whose_objects_fail_to_unload_still_gives_way_to_the_next()
    {
        Scene("one", () => new GameObject("faulty").AddComponent<Faulty>().FailIn = "OnDestroy");
        Scene("two", () => WithRecorder("next"));
        World.Scenes.LoadSceneNow("one");

        World.Scenes.LoadScene("two");
        // LoadScene leaves the switch to this step, which unloads "one", loads "two" and still
        // gives the new object its Start and first Update.
        World.Step(Dt);

        Assert.Single(Errors);
        Assert.Null(World.FindObject("faulty"));
        Assert.Equal(["Awake:next", "OnEnable:next", "Start:next", "Update:next"], Journal);
    }

    [Fact]
    public void A_loaded_listener_that_throws_is_logged_and_the_frame_goes_on()
    {
        Scene("one", () => WithRecorder("a"));
        // Added before the listener that collects names. An exception would end a plain multicast
        // call here, so "one" reaches the second listener only if each is called separately.
        World.Scenes.Loaded += _ => throw new InvalidOperationException("listener broke");
        var later = new List<string>();
        World.Scenes.Loaded += later.Add;

        World.Scenes.LoadScene("one");
        World.Step(Dt);

        Assert.Contains(Errors, e => e.Contains("listener broke"));
        Assert.Equal(["Awake:a", "OnEnable:a", "Start:a", "Update:a"], Journal);
        Assert.Equal(["one"], later);
    }
}

public sealed class LogTests : EngineTest, IDisposable
{
    /// <summary>
    /// The random directory name keeps parallel tests apart. Nothing here creates the directory, so
    /// opening the log file has to.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), "vorpo-log-" + Guid.NewGuid().ToString("N"), "game.log");

    public void Dispose()
    {
        // The file is closed before its directory is deleted, since an open file can block
        // deletion on some systems. The directory may be missing, as some cases never open a file.
        Log.CloseFile();
        var directory = Path.GetDirectoryName(path)!;
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void Lines_after_opening_a_file_go_there_with_errors_marked_until_it_is_closed()
    {
        var heard = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string message) => heard.Add((level, message));
        Log.Written += Listen;
        try
        {
            Log.Info("before");
            Log.ToFile(path);
            Log.Info("hello");
            Log.Error("bad");
            Log.CloseFile();
            Log.Info("after");
        }
        finally
        {
            // Unsubscribes even when a log call throws.
            Log.Written -= Listen;
        }

        // The file holds only what was logged between opening and closing, with errors prefixed.
        // Listeners get every line, with the bare message and the level as a separate value.
        Assert.Equal(["hello", "ERROR bad"], File.ReadAllLines(path));
        Assert.Equal([(LogLevel.Info, "before"), (LogLevel.Info, "hello"), (LogLevel.Error, "bad"), (LogLevel.Info, "after")], heard);
    }

    [Theory]
    [InlineData(false, new[] { "said", "ERROR bad" })]
    [InlineData(true, new[] { "DEBUG detail", "said", "ERROR bad" })]
    public void Debug_lines_reach_the_listeners_but_a_file_only_when_it_asks_for_them(bool withDebug, string[] expected)
    {
        var heard = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string message) => heard.Add((level, message));
        Log.Written += Listen;
        try
        {
            // The flag filters the file only: the listener hears "detail" in both cases.
            Log.ToFile(path, withDebug);
            Log.Debug("detail");
            Log.Info("said");
            Log.Error("bad");
            Log.CloseFile();
        }
        finally
        {
            Log.Written -= Listen;
        }

        Assert.Equal(expected, File.ReadAllLines(path));
        Assert.Equal([(LogLevel.Debug, "detail"), (LogLevel.Info, "said"), (LogLevel.Error, "bad")], heard);
    }

    /// <summary>What a caller asks before it formats a debug line: whether anything would take it.</summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void Debug_lines_are_taken_by_a_listener_or_a_file_opened_for_them(bool listening, bool? fileWithDebug, bool takes)
    {
        // A separate log book is needed because the base class already listens to the world's log,
        // and that listener would count as taking debug lines in every case.
        var log = new LogBook();
        if (listening) log.Written += (_, _) => { };
        // A null flag means that no file is opened at all, unlike false, which opens one without
        // debug lines.
        if (fileWithDebug is { } withDebug) log.ToFile(path, withDebug);

        Assert.Equal(takes, log.TakesDebug);
        log.CloseFile();
        // Once the file is closed, only a listener can still take debug lines.
        Assert.Equal(listening, log.TakesDebug);
    }

    [Fact]
    public void Opening_the_same_file_again_starts_it_afresh()
    {
        Log.ToFile(path);
        Log.Info("first run");
        // Opened again without closing first: the call must let go of the open file and drop its
        // contents.
        Log.ToFile(path);
        Log.Info("second run");
        Log.CloseFile();

        Assert.Equal(["second run"], File.ReadAllLines(path));
    }
}

public class RandomSourceTests : EngineTest
{
    [Fact]
    public void A_seed_repeats_the_sequence_and_values_stay_in_range()
    {
        RandomSource.Seed(5);
        var first = Enumerable.Range(0, 200).Select(_ => RandomSource.Range(-2f, 3f)).ToArray();
        RandomSource.Seed(5);
        var second = Enumerable.Range(0, 200).Select(_ => RandomSource.Range(-2f, 3f)).ToArray();
        // Continues the same seeded sequence, so the outcome is repeatable. The integer maximum is
        // exclusive: Range(1, 4) yields 1, 2 and 3, and 200 draws are plenty to meet all three.
        var ints = Enumerable.Range(0, 200).Select(_ => RandomSource.Range(1, 4)).ToArray();

        Assert.Equal(first, second);
        Assert.All(first, x => Assert.InRange(x, -2f, 3f));
        Assert.Equal([1, 2, 3], ints.Distinct().Order());
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_range_gives_its_minimum(int min, int max)
    {
        // Covers equal bounds and reversed ones: for (5, 2) the result is 5, the first argument,
        // not the smaller number. The cast on the next line selects the float overload.
        Assert.Equal(min, RandomSource.Range(min, max));
        Assert.Equal((float)min, RandomSource.Range((float)min, max));
    }
}
