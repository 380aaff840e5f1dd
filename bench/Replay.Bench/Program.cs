using System.Diagnostics;
using System.Globalization;
using VorpoBalloon.Engine;
using VorpoBalloon.Replay;
using VorpoBalloon.Rules;

// Replays per second on one core, beside the same steps of an empty engine world in the same run: typical
// records of one, five and ten won rounds before the loss, each replayed again and again on this one thread;
// the bytes this thread allocates for a replay, for a replay's boot (a run up to its first round set up) and
// for one round's set-up, as a new round makes it; and one step of the rules in flight, and its garbage.
// Beside each replay, the same record's replay judged for its timing as the service judges it (HumanTiming).
// Run with: dotnet run -c Release --project bench/Replay.Bench [-- --seconds 5]

var seconds = args.Length == 2 && args[0] == "--seconds" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;

// A record that wins `wins` rounds and then loses, found round by round with the replayer itself (each round
// pumped 1000 steps after the last release, once any flight and countdown are over): a hold that
// leaves the run unlost (no pop: it stays below the top speed) won its round; the last round's short hold loses.
static (string record, long steps) Run(int wins)
{
    var inputs = new List<RunInput> { new(10, RunInputKind.Click, "StartButton") };
    for (var round = 0; round < wins; round++)
    {
        var start = inputs[^1].Step + (round == 0 ? 20 : 1000);
        var won = Enumerable.Range(0, 80).Select(i => 120 + i * 3).Select(hold =>
                inputs.Concat([new(start, RunInputKind.Press, "Controller"), new(start + hold, RunInputKind.Release, "Controller")]).ToList())
            .FirstOrDefault(trial => RunReplayer.Replay(new RunRecord(7, false, trial).Encode(),
                ReplayLimits.Default with { MaxSteps = (int)trial[^1].Step + 1000 }).End == ReplayEnd.NoEnd)
            ?? throw new InvalidOperationException($"No hold time wins round {round + 1}.");
        inputs = won;
    }
    var last = inputs[^1].Step + (wins == 0 ? 20 : 1000);
    inputs.AddRange([new(last, RunInputKind.Press, "Controller"), new(last + 60, RunInputKind.Release, "Controller")]);
    var text = new RunRecord(7, false, inputs).Encode();
    var end = RunReplayer.Replay(text, ReplayLimits.Default);
    if (end.End != ReplayEnd.Lost) throw new InvalidOperationException($"The record of {wins} wins is not lost: {end}");
    return (text, long.Parse(end.Detail.Split(' ')[3], CultureInfo.InvariantCulture));
}

Console.WriteLine($"{"run",-14} {"steps",6} {"chars",6} {"replays/s",10} {"ms/replay",10} {"us/step",8} {"empty us/step",14} {"KB/replay",10} {"gen0/replay",12} {"judged/s",10} {"judged/replay",14}");
foreach (var wins in new[] { 0, 4, 9 })
{
    var (record, steps) = Run(wins);
    var replays = Measure(seconds, () => RunReplayer.Replay(record, ReplayLimits.Default));
    var empty = new World();
    var emptySteps = Measure(seconds / 5, () => empty.Step(World.StepDuration));
    var (bytes, gen0) = Allocated(20, () => RunReplayer.Replay(record, ReplayLimits.Default));
    var judged = Measure(seconds, () => HumanTiming.Judge(record, ReplayLimits.Default, default));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{wins + 1 + " round(s)",-14} {steps,6} {record.Length,6} {replays,10:0.0} {1000 / replays,10:0.00} {1e6 / replays / steps,8:0.00} {1e6 / emptySteps,14:0.000} {bytes / 1024,10:0.0} {gen0,12:0.00} {judged,10:0.0} {replays / judged,14:0.00}"));
}

// A replay's boot: a run of the rules up to its first round, set up.
var (bootBytes, _) = Allocated(50, () =>
{
    var run = new Run();
    run.BeginRun(7, default);
    run.BeginRound().SetUp();
});
// A round's set-up, as a new round of a run makes it: a fresh level table, its range drawn, the column laid out.
var rounds = new Run();
rounds.BeginRun(7, default);
var (loadBytes, loadGen0) = Allocated(50, () => rounds.BeginRound().SetUp());
Console.WriteLine();
Console.WriteLine($"{"piece",-14} {"KB",10} {"gen0",6}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"boot",-14} {bootBytes / 1024,10:0.0}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"round set-up",-14} {loadBytes / 1024,10:0.0} {loadGen0,6:0.00}"));

// One step of the rules with the balloon in flight: a launch at the longest hold that does not pop flies some
// 700 steps while the column moves and recycles. Each batch of steps flies a fresh launch, made outside the
// measure, since nothing outside the rules may hold a balloon's speed up.
const int StepsPerFlight = 600;
static Run Launched()
{
    var run = new Run();
    run.BeginRun(7, default);
    run.BeginRound().SetUp();
    run.Click(RunRecord.StartButton);
    run.Press(RunRecord.ControllerArea);
    for (var i = 0; i < LaunchHeights.LongestHold; i++) run.Step();
    run.Release(RunRecord.ControllerArea);
    return run;
}
var flightSteps = 0L;
var flightBytes = 0L;
var flightTime = TimeSpan.Zero;
var clock = new Stopwatch();
var warming = Stopwatch.StartNew();
while (warming.Elapsed.TotalSeconds < Math.Min(1, seconds / 2)) Launched().Step();
while (flightTime.TotalSeconds < seconds / 5)
{
    var flight = Launched();
    if (!flight.Round!.Flying) throw new InvalidOperationException("The longest hold does not fly.");
    var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    clock.Restart();
    for (var i = 0; i < StepsPerFlight; i++) flight.Step();
    clock.Stop();
    flightBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    flightTime += clock.Elapsed;
    flightSteps += StepsPerFlight;
    if (!flight.Round.Flying) throw new InvalidOperationException($"The flight ended within {StepsPerFlight} steps.");
}
var stepsPerSecond = flightSteps / flightTime.TotalSeconds;
Console.WriteLine();
Console.WriteLine($"{"rules step",-14} {"ns/step",10} {"bytes/step",11}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"in flight",-14} {1e9 / stepsPerSecond,10:0.0} {(double)flightBytes / flightSteps,11:0.00}"));

// Bytes this thread allocated and gen-0 collections, per run of the work, after one run to warm it up.
static (double bytes, double gen0) Allocated(int runs, Action work)
{
    work();
    var gen0 = GC.CollectionCount(0);
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < runs; i++) work();
    return ((double)(GC.GetAllocatedBytesForCurrentThread() - before) / runs, (double)(GC.CollectionCount(0) - gen0) / runs);
}

static double Measure(double seconds, Action work)
{
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < Math.Min(1, seconds / 2)) work();
    var count = 0;
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        work();
        count++;
    }
    return count / clock.Elapsed.TotalSeconds;
}
