using System.Diagnostics;
using System.Globalization;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

// The headless step of the game, side by side with an empty world's step in the same run: time per step,
// bytes allocated per step and gen-0 collections, at the start screen (idle), while pumping, in flight, on the
// end screen of the lost round and over whole rounds played one after another.
// Run with: dotnet run -c Release --project bench/Step.Bench [-- --steps 3600]

var steps = args.Length == 2 && args[0] == "--steps" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3600;
var rows = new List<(string phase, Measure measure)>();

var data = Path.Combine(Path.GetTempPath(), "vorpo-step-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var runner = new GameRunner(new GameSettings { DataDirectory = data, Seed = 1, FirstScene = Scenes.Game });
    var world = runner.World;
    void Step() => runner.Advance(GameRunner.StepDuration);

    // Back at the start screen with a fresh run, as the menu's home button leaves a round.
    void Home()
    {
        VorpoBalloonGame.resetGameInfo();
        world.Scenes.LoadScene(Scenes.Game);
        Repeat(300, Step);
    }

    // At the start screen (idle), then a round started there: five seconds of pumping, near the pop, a flight
    // up to its verdict (whose step, the lost run kept and sent, is no step of the flight) and its end screen.
    List<(string, Measure)> PlayPhases()
    {
        var phases = new List<(string, Measure)> { ("game, idle", Measure.Of(steps, Step)) };
        world.Input.Click(world.FindObject(InputScript.StartButton)!.GetComponent<Button>()!);
        Repeat(2, Step);
        world.Input.HoldKeyDown();
        // The balloon pops after about six seconds of pumping: a round gives five seconds of it.
        Repeat(30, Step);
        phases.Add(("game, pumping", Measure.Of(270, Step)));
        world.Input.HoldKeyUp();
        Repeat(30, Step);
        phases.Add(("game, flight", Measure.While(() => GameManager.Instance!.isPlaying, Step)));
        Repeat(10, Step);
        phases.Add(("game, end screen", Measure.Of(600, Step)));
        return phases;
    }

    // Rounds for two seconds, long enough for the runtime to have compiled the step's code fully, not only its
    // quick first version; then the phases once, so that the sounds made on first use are made.
    var warmRounds = PlayRounds(runner);
    var warmUp = Stopwatch.StartNew();
    // Whole rounds, so that the hold key is up again when the phases begin.
    while (warmUp.Elapsed < TimeSpan.FromSeconds(2)) Repeat(600, warmRounds);
    Home();
    PlayPhases();
    Home();
    rows.AddRange(PlayPhases());
    rows.Add(("game, rounds", Measure.Of(steps, PlayRounds(runner))));
}
finally
{
    if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
}

var empty = new World();
Repeat(100_000, () => empty.Step(GameRunner.StepDuration));
rows.Insert(0, ("empty world", Measure.Of(steps, () => empty.Step(GameRunner.StepDuration))));

var baseline = rows[0].measure.MicrosecondsPerStep;
Console.WriteLine($"{"phase",-16} {"steps",6} {"us/step",9} {"x empty",8} {"bytes/step",11} {"gen0",5}");
foreach (var (phase, m) in rows)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{phase,-16} {m.Steps,6} {m.MicrosecondsPerStep,9:0.00} {m.MicrosecondsPerStep / baseline,8:0} {m.BytesPerStep,11:0.0} {m.Gen0,5}"));

// One step of rounds played one after another: start (or restart) when asked, pump 2.5 s, let go, watch it fly.
static Action PlayRounds(GameRunner runner)
{
    var world = runner.World;
    var cycle = 0;
    return () =>
    {
        switch (cycle++ % 600)
        {
            case 0:
                if (world.FindObject(InputScript.StartButton) is { ActiveInHierarchy: true } start)
                    world.Input.Click(start.GetComponent<Button>()!);
                break;
            case 2: world.Input.HoldKeyDown(); break;
            case 152: world.Input.HoldKeyUp(); break;
        }
        runner.Advance(GameRunner.StepDuration);
    };
}

static void Repeat(int count, Action step)
{
    for (var i = 0; i < count; i++) step();
}

readonly record struct Measure(int Steps, double MicrosecondsPerStep, double BytesPerStep, int Gen0)
{
    public static Measure Of(int steps, Action step)
    {
        // A timestamp rather than a stopwatch, which would be 40 bytes of the measure's own among the steps'.
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++) step();
        var elapsed = Stopwatch.GetElapsedTime(start);
        return new Measure(steps, elapsed.TotalMicroseconds / steps,
            (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / steps, GC.CollectionCount(0) - gen0);
    }

    /// <summary>Steps while <paramref name="going"/> holds after them; the step that ends it is not counted.</summary>
    public static Measure While(Func<bool> going, Action step)
    {
        var gen0 = GC.CollectionCount(0);
        long bytes = 0, ticks = 0;
        var steps = 0;
        while (true)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            step();
            var elapsed = Stopwatch.GetTimestamp() - start;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (!going()) break;
            bytes += allocated;
            ticks += elapsed;
            steps++;
        }
        return new Measure(steps, Stopwatch.GetElapsedTime(0, ticks).TotalMicroseconds / steps, (double)bytes / steps, GC.CollectionCount(0) - gen0);
    }
}
