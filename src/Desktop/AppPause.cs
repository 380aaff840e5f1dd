using VorpoBalloon.Engine;

namespace VorpoBalloon.Desktop;

/// <summary>The window's side of pausing the app: away while minimised or hidden, back when shown again.</summary>
static class AppPause
{
    /// <summary>
    /// Focus alone does not count: on a display without a window manager (Xvfb) the window never gets focus,
    /// and the game has to run there.
    /// </summary>
    public static bool IsAway(bool minimised, bool hidden) => minimised || hidden;

    /// <summary>
    /// Pauses or resumes the world as the window comes and goes. On the way back the hold control takes the
    /// buttons' real state, since a release while the window was away may never have reached it.
    /// </summary>
    /// <returns>Whether the frame runs.</returns>
    public static bool Follow(World world, PointerInput input, bool away, bool mouseDown, bool spaceDown)
    {
        if (away == world.Paused) return !away;
        world.SetPaused(away);
        if (!away) input.Resume(world.Input, mouseDown, spaceDown);
        return !away;
    }
}
