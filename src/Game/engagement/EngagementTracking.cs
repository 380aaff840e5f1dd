using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Our stand-in for a mobile engagement-tracking service: on the desktop there is no such service,
/// so named actions are written to the engine's log, where an operator can count them.
/// </summary>
public static class EngagementTracking
{
    public static void trackAction(string action) => Log.Info("engagement action: " + action);
}
