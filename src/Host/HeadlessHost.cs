using VorpoBalloon.Engine;
using VorpoBalloon.Game;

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
        new GameRunner(settings, options.Script, options.FixedDt ?? GameRunner.DefaultFrameDuration, world).RunFrames(options.Frames!.Value, stats == null ? null : stats.FrameEnded);
        stats?.Report();
        return 0;
    }
}
