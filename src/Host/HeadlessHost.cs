using VorpoBalloon.Game;

namespace VorpoBalloon.Host;

/// <summary>Runs the game with no window and no sound: the given number of frames, then the launch ends.</summary>
static class HeadlessHost
{
    /// <returns>The process exit code.</returns>
    public static int Run(HostOptions options, GameSettings settings)
    {
        new GameRunner(settings, options.Script, options.FixedDt ?? GameRunner.DefaultFrameDuration).RunFrames(options.Frames!.Value);
        return 0;
    }
}
