namespace VorpoBalloon.Game;

/// <summary>
/// The phone's services that the game calls on, as this build fills them. Set at boot; a phone build sets its
/// own sign-in and prompt here, and nothing else in the game changes.
/// </summary>
public static class PlatformServices
{
    public static IPlatformSignIn SignIn { get; set; } = new NoGameServices();
    public static ISingleFieldPrompt Prompt { get; set; } = new InGamePrompt();

    // The engagement services. On the desktop our own stand-ins, which keep what they are told in files
    // of the data directory for a person to read; set at boot.
    public static IAnalyticsService Analytics { get; set; } = null!;
    public static IEngagementService Engagement { get; set; } = null!;
    public static IAddressOpener Addresses { get; set; } = null!;
    public static IReviewPrompt Review { get; set; } = null!;
    public static IPushService Push { get; set; } = null!;
    public static ILocalNotificationService LocalNotifications { get; set; } = null!;

    /// <summary>The desktop's stand-ins for the engagement services, over the launch's data directory.</summary>
    internal static void UseEngagementStandIns(GameSettings settings)
    {
        var reports = ReportFile.Open(Path.Combine(settings.DataDirectory, ReportFile.FileName));
        Analytics = new AnalyticsRecorder(reports);
        Engagement = new EngagementRecorder(reports);
        Addresses = settings.OpensAddresses ? new SystemBrowser() : new LoggedAddresses();
        Review = new StarRatingPrompt();
        Push = PushStandIn.Create(settings.DataDirectory);
        LocalNotifications = new NotificationSchedule(Path.Combine(settings.DataDirectory, NotificationSchedule.FileName));
    }
}
