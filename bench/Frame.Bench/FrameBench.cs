using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace VorpoBalloon.Frame.Bench;

/// <summary>One way of running both programs: the game's script and frame duration, capped at 60 fps or not.</summary>
sealed record Scenario(string Name, bool Capped, int Frames, string[] GameArguments)
{
    // The game's own screen, not the start-up flow's: the round's start screen, the pump, the flight.
    // Frames after the 600 warm-up frames that --stats leaves out: 3,600 when idle, the steady state whose
    // collections count. A fixed frame duration puts the counted
    // frames where the scenario wants them, however fast frames are drawn: pumping from 2.1 s to 5.6 s of
    // game time (the balloon pops at 6.5 s), flying from 5.4 s to 14.4 s (a 5 s pump flies for 10 s).
    public static readonly Scenario[] All =
    [
        new("idle", false, 4200, ["--skip-splash"]),
        new("pumping", false, 1600, ["--skip-splash", "--fixed-dt", "0.0035", "--input", "press@0.5"]),
        new("flight", false, 1600, ["--skip-splash", "--fixed-dt", "0.009", "--input", "press@0.2 release@5.2"]),
        new("idle", true, 1200, ["--skip-splash"]),
    ];

    /// <summary>
    /// A first launch through the start-up flow against a backend that takes connections and never answers,
    /// in each start-up mode: from 10 s to 16.7 s of the counted frames a request is always in flight (the
    /// configuration's 7 s, then the sign-up's), which must cost the window no frame rate.
    /// </summary>
    public static Scenario[] SilentBackend(string url) =>
    [
        new("start-up, silent backend, sequenced", false, 1000, ["--backend", url, "--platform", "off", "--startup", "sequenced"]),
        new("start-up, silent backend, parallel", false, 1000, ["--backend", url, "--platform", "off", "--startup", "parallel"]),
        new("start-up, silent backend, sequenced", true, 1000, ["--backend", url, "--platform", "off", "--startup", "sequenced"]),
    ];
}

/// <summary>A backend that takes every connection and never answers, for as long as the bench runs.</summary>
sealed class SilentBackend
{
    readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
    readonly List<System.Net.Sockets.Socket> held = new();

    public SilentBackend()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (true) held.Add(await listener.AcceptSocketAsync());
        });
    }

    public string Url => $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
}

/// <summary>What one run's --stats line said.</summary>
sealed record RunStats(long Frames, double MeanMs, double P95Ms, int Gen0, int Gen1, int Gen2, double BytesPerFrame, double CpuMs)
{
    public static RunStats Parse(string line)
    {
        var values = line["stats:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => pair[0], pair => double.Parse(pair[1], CultureInfo.InvariantCulture));
        return new RunStats((long)values["frames"], values["mean_ms"], values["p95_ms"], (int)values["gen0"], (int)values["gen1"],
            (int)values["gen2"], values["bytes_per_frame"], values["cpu_ms_per_frame"]);
    }
}

static class Medians
{
    public static double Median<T>(this IEnumerable<T> items, Func<T, double> value)
    {
        var sorted = items.Select(value).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

/// <summary>Runs the game and the empty program, built beside the bench, one after the other and taking turns to go first.</summary>
sealed class FrameBench(string directory)
{
    // What --stats prints once the first frame is shown, in the game and in the empty program alike.
    const string FirstFrameLine = "stats: first frame shown";

    readonly string game = Path.Combine(directory, "VorpoBalloon");
    readonly string empty = Path.Combine(directory, "VorpoBalloon.Frame.Empty");

    public (List<RunStats> Game, List<RunStats> Empty) Frames(Scenario scenario, int rounds)
    {
        var common = new List<string> { "--frames", scenario.Frames.ToString(CultureInfo.InvariantCulture), "--stats" };
        if (!scenario.Capped) common.Add("--uncapped");
        var games = new List<RunStats>();
        var empties = new List<RunStats>();
        for (var round = 0; round < rounds; round++)
        {
            void RunGame() => games.Add(RunStats.Parse(StatsLine(Run(game, [.. common, .. scenario.GameArguments], dataDirectory: null).Output)));
            void RunEmpty() => empties.Add(RunStats.Parse(StatsLine(Run(empty, common, dataDirectory: null, freshDataDirectory: false).Output)));
            if (round % 2 == 0)
            {
                RunGame();
                RunEmpty();
            }
            else
            {
                RunEmpty();
                RunGame();
            }
        }
        return (games, empties);
    }

    /// <summary>
    /// Median seconds from starting each program to its first frame shown (its "first frame" line), and to its
    /// exit after that one frame and a screenshot: a returning player's launch (one data directory for all,
    /// used once before the timed launches), or a first launch (a fresh data directory each).
    /// </summary>
    public (Launch Game, Launch Empty) Launches(int count, bool firstLaunch)
    {
        var games = new List<Launch>();
        var empties = new List<Launch>();
        var shot = Path.Combine(Path.GetTempPath(), $"frame-bench-{Environment.ProcessId}.png");
        string[] arguments = ["--frames", "1", "--stats", "--screenshot", shot];
        var returning = firstLaunch ? null : Directory.CreateTempSubdirectory("frame-bench-");
        try
        {
            Launch RunGame() => Run(game, arguments, returning?.FullName).Launch;
            Launch RunEmpty() => Run(empty, arguments, dataDirectory: null, freshDataDirectory: false).Launch;
            if (returning != null) RunGame();
            for (var i = 0; i < count; i++)
            {
                if (i % 2 == 0)
                {
                    games.Add(RunGame());
                    empties.Add(RunEmpty());
                }
                else
                {
                    empties.Add(RunEmpty());
                    games.Add(RunGame());
                }
            }
        }
        finally
        {
            returning?.Delete(recursive: true);
            File.Delete(shot);
        }
        return (new Launch(games.Median(l => l.FirstFrame), games.Median(l => l.Exit)), new Launch(empties.Median(l => l.FirstFrame), empties.Median(l => l.Exit)));
    }

    static string StatsLine(string output) =>
        output.Split('\n').LastOrDefault(l => l.StartsWith("stats:", StringComparison.Ordinal))?.Trim()
        ?? throw new InvalidOperationException("The run printed no stats line:\n" + output);

    /// <param name="dataDirectory">The game's data directory; none makes a fresh one for the run (a first launch, with its sign-up and a new database), unless <paramref name="freshDataDirectory"/> is off (the empty program takes none).</param>
    static (string Output, Launch Launch) Run(string program, IEnumerable<string> arguments, string? dataDirectory, bool freshDataDirectory = true)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var data = dataDirectory == null && freshDataDirectory ? Directory.CreateTempSubdirectory("frame-bench-") : null;
        if ((dataDirectory ?? data?.FullName) is { } directory)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(directory);
            // The game's own backend keeps its database beside the data, in the run's folder too: a first
            // launch meets a new database, a returning one its own.
            if (!start.ArgumentList.Contains("--backend"))
            {
                start.ArgumentList.Add("--backend-dir");
                start.ArgumentList.Add(Path.Combine(directory, "backend"));
            }
        }
        try
        {
            var output = new StringBuilder();
            var firstFrame = double.NaN;
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (double.IsNaN(firstFrame) && line == FirstFrameLine) firstFrame = clock.Elapsed.TotalSeconds;
                output.AppendLine(line);
            }
            process.WaitForExit();
            var exit = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', start.ArgumentList)} exited with {process.ExitCode}:\n{output}\n{errors.Result}");
            return (output.ToString(), new Launch(firstFrame, exit));
        }
        finally
        {
            data?.Delete(recursive: true);
        }
    }
}

/// <summary>Seconds from a program's start to its first frame shown, and to its exit.</summary>
sealed record Launch(double FirstFrame, double Exit);
