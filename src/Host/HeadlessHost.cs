using VorpoBalloon.Engine;
using VorpoBalloon.Game;

namespace VorpoBalloon.Host;

/// <summary>
/// Runs the game with no window and no sound: the given number of frames of the fixed frame duration
/// (1/60 s unless the options name another), each advancing the game by as many steps as are due.
/// </summary>
static class HeadlessHost
{
    /// <returns>The process exit code.</returns>
    public static int Run(HostOptions options, GameSettings settings, World world)
    {
        new GameRunner(settings, options.Script, options.FixedDt ?? GameRunner.DefaultFrameDuration, world).RunFrames(options.Frames!.Value);
        return 0;
    }
}
