/*
 * Reads the options, drives FrameBench through the chosen scenarios and both kinds of launch, and
 * prints Markdown tables on standard output. Frame rows are printed as each scenario finishes,
 * while their allocation figures are held back for a second table after the launch rows. Timings
 * are medians over the runs, and each ratio divides the game's median by the empty program's. An
 * unknown option ends with exit code 2, and a run that fails throws out of FrameBench and stops
 * the bench.
 */
using System.Diagnostics;
using System.Globalization;
using VorpoBalloon.Frame.Bench;

// Runs the game and the empty Raylib-cs program side by side, alternating, and prints what a frame and a launch
// cost each, and the ratios. Run it under a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release
// --project bench/Frame.Bench.
var rounds = 3;
var launches = 10;
var framesToo = true;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a value option that comes last to the default case, so a lone "--rounds"
        // prints the options instead of reading past the array.
        case "--rounds" when i + 1 < args.Length:
            rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--launches" when i + 1 < args.Length:
            launches = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--launches-only":
            framesToo = false;
            break;
        default:
            Console.Error.WriteLine("Options: --rounds N (runs of each program per measure, default 3), --launches N (default 10), --launches-only");
            return 2;
    }
}

// FrameBench looks for both programs in this folder, so they must be built into the bench's own
// output.
var bench = new FrameBench(AppContext.BaseDirectory);
Console.WriteLine($"Frame bench: {rounds} rounds, {launches} launches, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY") ?? "(none)"}");
Console.WriteLine();
Console.WriteLine("| measure | game | empty program | ratio |");
Console.WriteLine("|---|---:|---:|---:|");
var allocation = new List<string>();
// Its constructor starts listening on a port the system picks, so it has to exist before Url can
// be put into the scenarios.
var silent = new SilentBackend();
foreach (var scenario in framesToo ? [.. Scenario.All, .. Scenario.SilentBackend(silent.Url)] : Array.Empty<Scenario>())
{
    var (game, empty) = bench.Frames(scenario, rounds);
    // The cap holds the frame time near 16.7 ms whatever the work, so capped rows compare CPU time
    // and uncapped rows compare mean frame time.
    Console.WriteLine(scenario.Capped
        ? $"| CPU per frame at 60 fps, {scenario.Name} (mean frame) | {game.Median(s => s.CpuMs):0.00} ms ({game.Median(s => s.MeanMs):0.00}) | {empty.Median(s => s.CpuMs):0.00} ms ({empty.Median(s => s.MeanMs):0.00}) | {game.Median(s => s.CpuMs) / empty.Median(s => s.CpuMs):0.00} |"
        : $"| uncapped frame, {scenario.Name} (p95) | {game.Median(s => s.MeanMs):0.00} ms ({game.Median(s => s.P95Ms):0.00}) | {empty.Median(s => s.MeanMs):0.00} ms ({empty.Median(s => s.P95Ms):0.00}) | {game.Median(s => s.MeanMs) / empty.Median(s => s.MeanMs):0.00} |");
    // Frames and collections are summed over the rounds, as a single run may have too few
    // collections to compare; bytes per frame stay a median.
    allocation.Add($"| {scenario.Name}{(scenario.Capped ? " at 60 fps" : "")} | {game.Sum(s => s.Frames)} | {game.Median(s => s.BytesPerFrame):0} B | {game.Sum(s => s.Gen0)} / {game.Sum(s => s.Gen1)} / {game.Sum(s => s.Gen2)} | {empty.Median(s => s.BytesPerFrame):0} B | {empty.Sum(s => s.Gen0)} |");
}
foreach (var first in new[] { false, true })
{
    var (gameLaunch, emptyLaunch) = bench.Launches(launches, first);
    var which = first ? "first launch" : "launch";
    Console.WriteLine($"| window {which} to first frame shown (median of {launches}) | {gameLaunch.FirstFrame:0.000} s | {emptyLaunch.FirstFrame:0.000} s | {gameLaunch.FirstFrame / emptyLaunch.FirstFrame:0.00} |");
    Console.WriteLine($"| window {which} to exit after the first frame and its screenshot | {gameLaunch.Exit:0.000} s | {emptyLaunch.Exit:0.000} s | {gameLaunch.Exit / emptyLaunch.Exit:0.00} |");
}
if (!framesToo) return 0;
Console.WriteLine();
Console.WriteLine("| allocation after warm-up | game frames | game per frame | game gen0 / gen1 / gen2 | empty per frame | empty gen0 |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");
foreach (var line in allocation) Console.WriteLine(line);
return 0;
