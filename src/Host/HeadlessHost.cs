using VorpoBalloon.Engine;
using VorpoBalloon.Game;
using VorpoBalloon.Replay;

namespace VorpoBalloon.Host;

/// <summary>
/// Runs the game with no window and no sound: the given number of frames of the fixed frame duration
/// (1/60 s unless the options name another), each advancing the game by as many steps as are due.
/// </summary>
static class HeadlessHost
{
    /// <param name="output">Where <c>--stats</c> writes its line.</param>
    /// <returns>The process exit code.</returns>
    public static int Run(HostOptions options, GameSettings settings, World world, TextWriter output)
    {
        var stats = options.Stats ? new FrameStats(output) : null;
        var runner = new GameRunner(settings, options.Script, options.FixedDt ?? GameRunner.DefaultFrameDuration, world);
        if (settings.WatchRecord != null) return Watch(runner, options.Frames, output);
        runner.RunFrames(options.Frames!.Value, stats == null ? null : stats.FrameEnded);
        stats?.Report();
        return 0;
    }

    /// <summary>
    /// Plays the watched run to its loss (or for <paramref name="frames"/> frames), printing each round's
    /// verdict and the run's score; a run that cannot be watched (or not as it was copied) is an error that
    /// says why, and the exit code is 1.
    /// </summary>
    static int Watch(GameRunner runner, int? frames, TextWriter output)
    {
        if (RunWatch.Current is not { } watch)
        {
            Log.Error(RunWatch.Refused ?? "The run given to watch did not start.");
            return 1;
        }
        watch.Told += output.WriteLine;
        // Never longer than a replay may play: a watch that started plays to its loss well within it.
        var limit = frames ?? ReplayLimits.Default.MaxSteps;
        for (var i = 0; i < limit && !watch.Over && !runner.World.QuitRequested; i++) runner.Advance(runner.FixedDt);
        return 0;
    }
}
