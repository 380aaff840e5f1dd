using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The game's side of the engagement-tracking service: Started once at launch, then told of the player's
/// named actions and of the app going away and coming back. One tracker lives for the launch, made on first use.
/// </summary>
public sealed class EngagementTracker : Component
{
    public const string ObjectName = "EngagementTracker";

    /// <summary>The campaign the service files this game's players under.</summary>
    public const string Campaign = "vorpo_balloon";

    static readonly WorldLocal<EngagementTracker?> instance = new();

    /// <summary>Set by <see cref="StartTracking"/>; before it the service hears of no pause or resume.</summary>
    public bool Started { get; private set; }

    public static EngagementTracker Instance => instance.MadeOnFirstUse(ObjectName);

    /// <summary>Starts the service, its log at debug level with <paramref name="debug"/> and silent without.</summary>
    public void StartTracking(bool debug)
    {
        if (Started) return;
        Started = true;
        PlatformServices.Engagement.Start(debug, Campaign);
    }

    public void TrackAction(string action) => PlatformServices.Engagement.TrackAction(action);

    protected override void OnApplicationPause(bool paused)
    {
        if (!Started) return;
        if (paused) PlatformServices.Engagement.Pause();
        else PlatformServices.Engagement.Resume();
    }
}
