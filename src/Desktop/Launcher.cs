using System.Runtime;
using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Host;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Desktop;

/// <summary>Reads the command line, sets up the log and runs the game in a window or headless.</summary>
static class Launcher
{
    const string CompileProfile = "launch.jitprofile";

    /// <returns>The process exit code: 0 done, 1 failed while running, 2 bad command line.</returns>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"VorpoBalloon: {e.Message}");
            errors.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help)
        {
            output.Write(HostOptions.Usage);
            return 0;
        }
        if (!options.Headless) CompileAhead(options.DataDirectory);

        void PrintError(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.WriteLine(message);
        }

        // The launch's world exists from here on, so the log can be opened and the backend can log into it
        // before the game boots in it.
        var world = new World();
        Log.Written += PrintError;
        try
        {
            if (options.LogPath != null && !OpenLog(options.LogPath, options.LogDebug, errors)) return 2;
            // Without an address of its own, the game brings its backend along, inside this process. It starts
            // beside the first frames, not before them; requests made meanwhile wait for it.
            using var backend = options.BackendUrl == null ? EmbeddedBackend.Begin(options.BackendDirectory, world.Log, options.RankedScores ?? RankedScores.All, formerDirectory: options.DataDirectory) : null;
            // On the console, not in the log: the port changes from run to run, the log of a script does not.
            if (backend != null) output.WriteLine("Backend service at " + backend.BaseUrl);
            var settings = new GameSettings
            {
                DataDirectory = options.DataDirectory,
                Seed = options.Seed,
                BackendUrl = options.BackendUrl ?? backend?.BaseUrl,
                BackendReady = backend?.Ready ?? Task.CompletedTask,
                // A watched run plays at once, with the stored account, as a quick game does.
                FirstScene = options.SkipSplash || options.WatchRecord != null ? Scenes.DemoSplash : Scenes.Splash,
                WatchRecord = options.WatchRecord,
                WatchOwner = options.WatchOwner,
                WatchScore = options.WatchScore,
                PerformInitializationInSequence = options.SequencedStartup,
                MoreGamesUrl = options.MoreGamesUrl,
                PushAppId = options.PushAppId,
                // A run that nobody watches writes addresses to the log instead of opening a browser.
                OpensAddresses = !options.Headless && options.Script == null,
                PlatformDirectory = options.PlatformSignIn ? options.PlatformDirectory : null,
            };
            return options.Headless ? HeadlessHost.Run(options, settings, world, output) : WindowHost.Run(options, settings, world, output);
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            Log.Written -= PrintError;
            Log.CloseFile();
        }
    }

    /// <summary>
    /// A window launch is mostly first calls, each compiled as it comes. The runtime records which methods a
    /// launch compiled (a file in the data directory) and, at the next launch, compiles them on other cores
    /// ahead of the calls: the first frame comes about 20 ms sooner. A data directory that cannot be written
    /// only leaves the launch compiling as before; the game says so later, when it opens its preferences.
    /// </summary>
    static void CompileAhead(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            ProfileOptimization.SetProfileRoot(dataDirectory);
            ProfileOptimization.StartProfile(CompileProfile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }

    static bool OpenLog(string path, bool withDebug, TextWriter errors)
    {
        try
        {
            Log.ToFile(path, withDebug);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"VorpoBalloon: --log: '{path}' cannot be written ({e.Message}).");
            return false;
        }
    }
}
