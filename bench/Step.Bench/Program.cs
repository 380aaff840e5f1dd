using System.Diagnostics;
using System.Globalization;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;

// The headless step of the game, side by side with an empty world's step in the same run: time per step,
// bytes allocated per step and gen-0 collections, at the start screen (idle), while pumping, in flight and
// over whole rounds played one after another.
// Run with: dotnet run -c Release --project bench/Step.Bench [-- --steps 3600]

var steps = args.Length == 2 && args[0] == "--steps" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3600;
var rows = new List<(string phase, Measure measure)>();


var data = Path.Combine(Path.GetTempPath(), "vorpo-step-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var runner = new GameRunner(new GameSettings { DataDirectory = data, Seed = 1, FirstScene = Scenes.Game });
    var world = runner.World;
    void Step() => runner.Advance(GameRunner.StepDuration);

    // Long enough for the runtime to have compiled the step's code fully, not only its quick first version.
    var warmUp = Stopwatch.StartNew();
    while (warmUp.Elapsed < TimeSpan.FromSeconds(2)) Step();
    rows.Add(("game, idle", Measure.Of(steps, Step)));

    world.Input.Click(world.FindObject(InputScript.StartButton)!.GetComponent<Button>()!);
    Repeat(2, Step);
    world.Input.HoldKeyDown();
    // The balloon pops after about six seconds of pumping: a round gives five seconds of it.
    Repeat(30, Step);
    rows.Add(("game, pumping", Measure.Of(270, Step)));

    world.Input.HoldKeyUp();
    Repeat(30, Step);
    rows.Add(("game, flight", Measure.Of(600, Step)));

    // Rounds one after another, as a player plays them: start when asked, pump 2.5 s, let go, watch it fly.
    var cycle = 0;
    rows.Add(("game, rounds", Measure.Of(steps, () =>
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
        Step();
    })));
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

static void Repeat(int count, Action step)
{
    for (var i = 0; i < count; i++) step();
}

readonly record struct Measure(int Steps, double MicrosecondsPerStep, double BytesPerStep, int Gen0)
{
    public static Measure Of(int steps, Action step)
    {
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) step();
        clock.Stop();
        return new Measure(steps, clock.Elapsed.TotalMicroseconds / steps,
            (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / steps, GC.CollectionCount(0) - gen0);
    }
}
