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

/// <summary>
/// The phone services that the engagement parts of the game talk to. A launch on the desktop gets our own
/// stand-ins, which keep what they are told in files of the data directory for a person to read.
/// </summary>
public static class Services
{
    /// <summary>The report file of both services, in the data directory.</summary>
    public const string ReportFileName = "analytics.jsonl";

    public static IAnalyticsService Analytics { get; private set; } = null!;
    public static IEngagementService Engagement { get; private set; } = null!;
    public static IAddressOpener Addresses { get; private set; } = null!;
    public static IReviewPrompt Review { get; private set; } = null!;

    internal static void UseStandIns(GameSettings settings)
    {
        var reports = ReportFile.Open(Path.Combine(settings.DataDirectory, ReportFileName));
        Analytics = new AnalyticsRecorder(reports);
        Engagement = new EngagementRecorder(reports);
        Addresses = settings.OpensAddresses ? new SystemBrowser() : new LoggedAddresses();
        Review = new StarRatingPrompt();
    }

    /// <summary>Waits until every report made so far is written.</summary>
    internal static void FlushReports() => ReportFile.Current?.Flush();
}
