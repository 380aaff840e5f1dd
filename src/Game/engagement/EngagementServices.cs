namespace VorpoBalloon.Game;

/// <summary>A custom-event analytics service: events are sent and forgotten.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name, IDictionary<string, object> parameters);
}

/// <summary>An engagement-tracking service: started once, then named actions and the app's pauses and resumes.</summary>
public interface IEngagementService
{
    /// <param name="debug">The service logs at debug level; without it, not at all.</param>
    void Start(bool debug, string campaign);
    void TrackAction(string action);
    void Pause();
    void Resume();
}
